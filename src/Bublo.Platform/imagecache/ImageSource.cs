using System.Net;
using System.Net.Http.Headers;

namespace Bublo.Platform.ImageCache;

/// <summary>Why a fetch gave no image. Kept separate so callers and tests can tell failures apart.</summary>
public enum ImageFailure { None, BadAddress, NotFound, Http, Timeout, TooLarge, NotAnImage, Io }

/// <summary>Bytes of one address, or the reason there are none.</summary>
public readonly record struct FetchResult(byte[]? Bytes, ImageFailure Failure, string Message)
{
    public static FetchResult Ok(byte[] bytes) => new(bytes, ImageFailure.None, "");
    public static FetchResult Fail(ImageFailure f, string message) => new(null, f, message);
}

/// <summary>
/// Reads the bytes behind an image address: "https" over one shared HttpClient (plain "http" only from this
/// machine, see <see cref="Device.OutgoingAddress"/>), and "asset://" for files shipped under assets/. Any thread.
/// </summary>
public sealed class ImageSource : IDisposable
{
    public const string AssetScheme = "asset";

    private readonly string _assetsRoot;
    private readonly HttpClient _http;

    public ImageSource(string assetsRoot, TimeSpan timeout, long maxBytes, HttpMessageHandler? handler = null)
    {
        _assetsRoot = Path.GetFullPath(assetsRoot);
        MaxBytes = maxBytes;
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = timeout;
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("BubloPop", "1.0"));
    }

    public long MaxBytes { get; }

    public static bool IsRemote(Uri uri) => Device.OutgoingAddress.MayFetch(uri);

    /// <summary>Parses an address this source can read; null for anything else.</summary>
    public static Uri? Parse(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        return IsRemote(uri) || uri.Scheme == AssetScheme ? uri : null;
    }

    public async Task<FetchResult> FetchAsync(Uri uri, CancellationToken ct)
    {
        if (uri.Scheme == AssetScheme) return ReadAsset(uri);
        if (!IsRemote(uri))
            return FetchResult.Fail(ImageFailure.BadAddress, uri.Scheme == Uri.UriSchemeHttp ? "plain http is not fetched; https only" : "unsupported scheme " + uri.Scheme);
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            // a redirect that ended on an address it may not fetch gives no image
            if (response.RequestMessage?.RequestUri is Uri final && !IsRemote(final))
                return FetchResult.Fail(ImageFailure.BadAddress, $"redirected to {final}; https only");
            if (response.StatusCode == HttpStatusCode.NotFound) return FetchResult.Fail(ImageFailure.NotFound, "404 Not Found");
            if (!response.IsSuccessStatusCode)
                return FetchResult.Fail(ImageFailure.Http, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long declared && declared > MaxBytes)
                return FetchResult.Fail(ImageFailure.TooLarge, $"{declared} bytes declared, limit {MaxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            return await ReadBounded(stream, ct).ConfigureAwait(false);
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return FetchResult.Fail(ImageFailure.Timeout, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no answer within {_http.Timeout.TotalSeconds:0.#} s"));
        }
        catch (HttpRequestException e)
        {
            return FetchResult.Fail(ImageFailure.Http, e.Message);
        }
        catch (IOException e)
        {
            return FetchResult.Fail(ImageFailure.Io, e.Message);
        }
    }

    // the declared length can be missing or wrong, so the body itself is counted
    private async Task<FetchResult> ReadBounded(Stream stream, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxBytes) return FetchResult.Fail(ImageFailure.TooLarge, $"body over the limit of {MaxBytes} bytes");
            ms.Write(buffer, 0, n);
        }
        return FetchResult.Ok(ms.ToArray());
    }

    /// <summary>The file under assets/ an "asset://" address names; null when it would leave assets/.</summary>
    public string? AssetPath(Uri uri)
    {
        // host and path together: "asset://crosspromo/a.png" has host "crosspromo"
        var relative = Uri.UnescapeDataString(uri.Host + uri.AbsolutePath).TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains(':')) return null;
        string full;
        try { full = Path.GetFullPath(Path.Combine(_assetsRoot, relative)); }
        catch (ArgumentException) { return null; }
        return full.StartsWith(_assetsRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private FetchResult ReadAsset(Uri uri)
    {
        var path = AssetPath(uri);
        if (path == null) return FetchResult.Fail(ImageFailure.BadAddress, "asset address leaves assets/");
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return FetchResult.Fail(ImageFailure.NotFound, "no such asset");
            if (info.Length > MaxBytes) return FetchResult.Fail(ImageFailure.TooLarge, $"{info.Length} bytes, limit {MaxBytes}");
            return FetchResult.Ok(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FetchResult.Fail(ImageFailure.Io, e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}
