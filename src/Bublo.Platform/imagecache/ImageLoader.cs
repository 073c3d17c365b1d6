using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;
using Bublo.Platform.Ui;

namespace Bublo.Platform.ImageCache;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>Limits of the image library; the defaults suit icons and banners of a few hundred pixels.</summary>
public sealed class ImageLoaderSettings
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Largest answer accepted for one image.</summary>
    public long MaxImageBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>Bound of the disk cache folder.</summary>
    public long MaxCacheBytes { get; init; } = 32 * 1024 * 1024;
    /// <summary>Disk cache folder; empty means "imagecache" in the engine's data folder (no disk cache when that is unset too).</summary>
    public string CacheDirectory { get; init; } = "";
    /// <summary>Wait after an address's first failure before it is fetched again; doubles with each failure.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Longest wait between tries of a failing address.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>For tests: the HTTP handler under the shared client.</summary>
    public HttpMessageHandler? Handler { get; init; }
}

/// <summary>
/// Loads image addresses into UI images: fetch and decode off the main thread, upload on it, keep decoded
/// sprites in memory and downloaded bytes on disk. An engine service; see <see cref="Load"/>.
/// </summary>
public sealed class ImageLoader : IDisposable
{
    private readonly Engine _engine;
    private readonly ImageSource _source;
    private readonly DiskCache? _disk;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ImageRequest>> _waiting = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _cts = new();
    private readonly Dictionary<string, FailedAddress> _failed = new(StringComparer.Ordinal);

    /// <summary>An address that gave no image: tried again only after its back-off; never again when it was not found.</summary>
    private sealed class FailedAddress
    {
        public int Failures;
        public bool Permanent;
        public double RetryAt;
        public string Reason = "";
    }

    public ImageLoader(Engine engine, ImageLoaderSettings? settings = null)
    {
        _engine = engine;
        Settings = settings ?? new ImageLoaderSettings();
        var assets = string.IsNullOrEmpty(engine.Options.AssetsDirectory) ? Resources.FindAssetsRoot() : engine.Options.AssetsDirectory;
        _source = new ImageSource(assets, Settings.Timeout, Settings.MaxImageBytes, Settings.Handler);
        var dir = Settings.CacheDirectory;
        if (string.IsNullOrEmpty(dir) && !string.IsNullOrEmpty(engine.Options.DataDirectory))
            dir = Path.Combine(engine.Options.DataDirectory, "imagecache");
        if (!string.IsNullOrEmpty(dir)) _disk = new DiskCache(dir, Settings.MaxCacheBytes, engine.TimeProvider) { MaxEntryBytes = Settings.MaxImageBytes };
    }

    public ImageLoaderSettings Settings { get; }
    public DiskCache? Disk => _disk;
    public ImageSource Source => _source;

    /// <summary>Fetches that went to the network or the assets folder (not the memory or disk cache).</summary>
    public int FetchCount => Volatile.Read(ref _fetchCount);
    private int _fetchCount;

    /// <summary>Fetches of this run that gave no image (main thread).</summary>
    public int FailedFetchCount { get; private set; }
    /// <summary>Requests answered from the memory of a failure, without a fetch (main thread).</summary>
    public int HeldBackCount { get; private set; }

    public static ImageLoader Install(Engine engine, ImageLoaderSettings? settings = null)
    {
        engine.GetService<ImageLoader>()?.Dispose();
        var loader = new ImageLoader(engine, settings);
        engine.SetService(loader);
        return loader;
    }

    public static ImageLoader Of(Engine engine) => engine.GetService<ImageLoader>() ?? Install(engine);

    /// <summary>Starts describing a request; finish it with <see cref="ImageRequest.Start"/>.</summary>
    public ImageRequest Load(string? address) => new(this, address ?? "");

    /// <summary>True when the address is already decoded and uploaded.</summary>
    public bool IsInMemory(string address) => _sprites.ContainsKey(address.Trim());

    internal void Begin(ImageRequest request)
    {
        var address = request.Address.Trim();
        var uri = ImageSource.Parse(address);
        if (uri == null)
        {
            request.Fail(address.StartsWith("http:", StringComparison.OrdinalIgnoreCase)
                ? $"not fetched: '{address}' is plain http (https only)"
                : $"not an image address: '{address}'");
            return;
        }
        if (_sprites.TryGetValue(address, out var ready))
        {
            request.Succeed(ready);
            return;
        }
        if (_failed.TryGetValue(address, out var failed) && (failed.Permanent || Now < failed.RetryAt))
        {
            // a store screen asks for its icons again and again; a failing server is not asked each time
            HeldBackCount++;
            request.Fail(failed.Reason, logged: false);
            return;
        }
        if (_waiting.TryGetValue(address, out var list)) { list.Add(request); return; }
        _waiting[address] = new List<ImageRequest> { request };

        var ct = _cts.Token;
        var dispatcher = _engine.Dispatcher;
        dispatcher.BeginWork();
        _ = Task.Run(async () =>
        {
            try
            {
                FetchOutcome outcome;
                try { outcome = await FetchAndDecode(address, uri, ct).ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    outcome = new FetchOutcome(null, $"{e.GetType().Name}: {e.Message}", ImageFailure.Io);
                }
                if (!ct.IsCancellationRequested) dispatcher.Post(() => Complete(address, outcome));
            }
            finally { dispatcher.EndWork(); }
        }, CancellationToken.None);
    }

    private readonly record struct FetchOutcome(DecodedImage? Image, string Error, ImageFailure Failure = ImageFailure.None);

    private double Now => _engine.Time.RealtimeAsDouble;

    private async Task<FetchOutcome> FetchAndDecode(string address, Uri uri, CancellationToken ct)
    {
        bool remote = ImageSource.IsRemote(uri);
        if (remote && _disk?.TryRead(address) is byte[] cached)
        {
            var fromDisk = ImageDecoder.Decode(cached, Name(uri));
            // a cut-off file on disk is damage, not a picture: fetch it again
            if (fromDisk is { Complete: true }) return new FetchOutcome(fromDisk, "");
        }
        Interlocked.Increment(ref _fetchCount);
        var result = await _source.FetchAsync(uri, ct).ConfigureAwait(false);
        if (result.Bytes == null) return new FetchOutcome(null, $"{result.Failure}: {result.Message}", result.Failure);
        var image = ImageDecoder.Decode(result.Bytes, Name(uri));
        if (image == null) return new FetchOutcome(null, $"{ImageFailure.NotAnImage}: {result.Bytes.Length} bytes that are not an image", ImageFailure.NotAnImage);
        if (remote && image.Complete) _disk?.Write(address, result.Bytes);
        return new FetchOutcome(image, "");
    }

    private static string Name(Uri uri) => Path.GetFileNameWithoutExtension(uri.AbsolutePath) is { Length: > 0 } n ? n : "image";

    private void Complete(string address, FetchOutcome outcome)
    {
        if (!_waiting.Remove(address, out var list)) return;
        Sprite? sprite = null;
        string error = outcome.Error;
        if (outcome.Image != null)
        {
            sprite = ArtLibrary.Of(_engine).Upload(outcome.Image);
            _sprites[address] = sprite;
            _failed.Remove(address);
        }
        else error = RememberFailure(address, outcome);
        foreach (var r in list)
        {
            if (sprite != null) r.Succeed(sprite);
            else r.Fail(error);
        }
    }

    private string RememberFailure(string address, FetchOutcome outcome)
    {
        FailedFetchCount++;
        if (!_failed.TryGetValue(address, out var f)) _failed[address] = f = new FailedAddress();
        f.Failures++;
        f.Permanent = outcome.Failure == ImageFailure.NotFound;
        // 5 s, 10 s, 20 s ... up to the cap
        double delay = Math.Min(Settings.MaxRetryDelay.TotalSeconds, Settings.FirstRetryDelay.TotalSeconds * Math.Pow(2, Math.Min(f.Failures - 1, 30)));
        f.RetryAt = Now + delay;
        f.Reason = f.Permanent ? outcome.Error + " (not asked again in this run)" : $"{outcome.Error} (next try in {(int)delay} s or later)";
        return f.Reason;
    }

    public void Dispose()
    {
        _cts.Cancel();
        _source.Dispose();
    }
}

/// <summary>One image address going into one image, with a fade, an error image and callbacks.</summary>
public sealed class ImageRequest
{
    private readonly ImageLoader _loader;
    private Image? _image;
    private RawImage? _raw;
    private float _fade = 0.3f;
    private Sprite? _error;
    private Action<Sprite>? _loaded;
    private Action<string>? _failed;
    private bool _started;

    internal ImageRequest(ImageLoader loader, string address)
    {
        _loader = loader;
        Address = address;
    }

    public string Address { get; }

    public ImageRequest Into(Image image) { _image = image; return this; }
    public ImageRequest Into(RawImage image) { _raw = image; return this; }
    /// <summary>Seconds over which the picture fades in; 0 shows it at once.</summary>
    public ImageRequest SetFadeTime(float seconds) { _fade = Math.Max(0f, seconds); return this; }
    /// <summary>Shown in the image when the address gives no picture.</summary>
    public ImageRequest SetErrorImage(Sprite? sprite) { _error = sprite; return this; }
    public ImageRequest WithLoadedAction(Action<Sprite> action) { _loaded = action; return this; }
    public ImageRequest WithErrorAction(Action<string> action) { _failed = action; return this; }

    public void Start()
    {
        if (_started) return;
        _started = true;
        _loader.Begin(this);
    }

    internal void Succeed(Sprite sprite)
    {
        Show(sprite, _fade);
        _loaded?.Invoke(sprite);
    }

    internal void Fail(string reason, bool logged = true)
    {
        if (logged) Log.Warning($"[ImageCache] no image from '{Address}': {reason}");
        if (_error != null) Show(_error, 0);
        _failed?.Invoke(reason);
    }

    private void Show(Sprite sprite, float fade)
    {
        Graphic? g = null;
        if (_image != null && Component.Alive(_image)) { _image.Sprite = sprite; g = _image; }
        if (_raw != null && Component.Alive(_raw)) { _raw.Texture = sprite.Texture; g = _raw; }
        if (g == null || fade <= 0) return;
        var target = g.Color.A;
        g.Color = g.Color.WithAlpha(0);
        var graphic = g;
        Tweener.To(graphic, () => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), target, fade).SetLink(graphic);
    }
}
