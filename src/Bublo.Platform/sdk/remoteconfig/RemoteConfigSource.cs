using System.Text.Json;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.RemoteConfig;

/// <summary>Where the remote configuration comes from: a JSON object of keys to text values in a file or at an http(s) address.</summary>
public sealed class RemoteConfigSource
{
    public const string ShippedRelativePath = "config/remote_config.json";
    public const int MaxDocumentBytes = 4 * 1024 * 1024;

    /// <summary>Redirects followed at most, each to https only (plain http only to this machine).</summary>
    public const int MaxRedirects = 5;

    // redirects are followed by hand, so each one is checked and the time-out covers them all
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public string? FilePath { get; }
    public Uri? Url { get; }
    /// <summary>Longest a whole read may take, redirects included, for files as for addresses.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>The clock of the time-out: the engine's (the remote-configuration stand-in sets it).</summary>
    public TimeProvider? Time { get; set; }
    /// <summary>Told while a read is under way on another thread (a headless run paces its frames by it).</summary>
    public MainThreadDispatcher? Dispatcher { get; set; }

    private RemoteConfigSource(string? file, Uri? url) { FilePath = file; Url = url; }

    public static RemoteConfigSource FromFile(string path) => new(Path.GetFullPath(path), null);
    public static RemoteConfigSource FromUrl(Uri url) => new(null, url);

    /// <summary>
    /// The source named on the command line (a file or an http/https address), else the shipped document
    /// under <paramref name="assetsRoot"/>. Any other scheme is refused with a log line. Plain http stays allowed
    /// here, as the person running the game typed it (a local test server); a redirect from it never leads to
    /// plain http on another machine.
    /// </summary>
    public static RemoteConfigSource FromOption(string? option, string assetsRoot)
    {
        var shipped = FromFile(Path.Combine(assetsRoot, ShippedRelativePath));
        if (string.IsNullOrWhiteSpace(option)) return shipped;
        if (Uri.TryCreate(option, UriKind.Absolute, out var uri) && !uri.IsFile && option.Contains("://", StringComparison.Ordinal))
        {
            if (uri.Scheme == Uri.UriSchemeHttps) return FromUrl(uri);
            if (uri.Scheme == Uri.UriSchemeHttp)
            {
                if (!uri.IsLoopback) Log.Warning($"[RemoteConfig] {uri} is plain http: for testing only, the document travels unencrypted");
                return FromUrl(uri);
            }
            Log.Error($"[RemoteConfig] refusing the address scheme \"{uri.Scheme}\" (only http and https); using the shipped configuration");
            return shipped;
        }
        return FromFile(option);
    }

    public override string ToString() => Url?.ToString() ?? FilePath ?? "(none)";

    /// <summary>
    /// Reads the document's text, at most <see cref="MaxDocumentBytes"/> of it, within <see cref="Timeout"/>;
    /// throws <see cref="IOException"/>, <see cref="HttpRequestException"/>, <see cref="TimeoutException"/> or,
    /// for bytes that are not UTF-8, <see cref="InvalidDataException"/>.
    /// </summary>
    public async Task<string> ReadAsync()
    {
        // started here, before the first await, so the time-out runs from the call
        using var cts = new CancellationTokenSource(Timeout, Time ?? throw new InvalidOperationException("the source has no clock for its time-out"));
        var dispatcher = Dispatcher;
        dispatcher?.BeginWork();
        try
        {
            if (Url != null) return await ReadHttpAsync(Url, cts.Token).ConfigureAwait(false);
            // a device or a FIFO can block in open or read where no token reaches, so the file is read on its
            // own thread and abandoned at the time-out; the token stops it at its next chunk
            return await FileReader(cts.Token).WaitAsync(cts.Token).ConfigureAwait(false);
        }
        // this try's time-out, or an earlier one's reader that this try waited on
        catch (OperationCanceledException)
        {
            throw new TimeoutException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{this} gave no whole document within {Timeout.TotalSeconds:0.#} s"));
        }
        finally { dispatcher?.EndWork(); }
    }

    private readonly object _readerGate = new();
    private Task<string>? _fileReader;

    /// <summary>Reader threads started for this source so far.</summary>
    internal int FileReadersStarted { get; private set; }

    // fetches are retried after a time-out; a reader still stuck in the OS is waited on again rather than joined
    // by a new thread per try
    private Task<string> FileReader(CancellationToken token)
    {
        lock (_readerGate)
        {
            if (_fileReader is { IsCompleted: false } stuck) return stuck;
            var path = FilePath!;
            FileReadersStarted++;
            return _fileReader = Task.Factory.StartNew(() => ReadFile(path, token), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    private static string ReadFile(string path, CancellationToken token)
    {
        // a stream, never the length up front: devices, FIFOs and growing files have none that holds
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        return ReadBounded(fs, path, token);
    }

    private static string ReadBounded(Stream body, string what, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = body.Read(chunk)) > 0)
        {
            token.ThrowIfCancellationRequested();
            if (buffer.Length + n > MaxDocumentBytes) throw new IOException($"{what} is larger than {MaxDocumentBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return Decode(buffer, what);
    }

    // strict: a replacement character in place of a bad byte would pass as a changed but valid document
    private static readonly System.Text.Encoding StrictUtf8 = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static string Decode(MemoryStream bytes, string what)
    {
        bytes.Position = 0;
        using var reader = new StreamReader(bytes, StrictUtf8, detectEncodingFromByteOrderMarks: true);
        try { return reader.ReadToEnd(); }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new InvalidDataException($"{what} is not UTF-8 text", e);
        }
    }

    private static bool IsRedirect(System.Net.HttpStatusCode code) => (int)code is 301 or 302 or 303 or 307 or 308;

    private static async Task<string> ReadHttpAsync(Uri start, CancellationToken token)
    {
        var uri = start;
        for (int redirects = 0; ; redirects++)
        {
            using var resp = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (IsRedirect(resp.StatusCode))
            {
                if (redirects >= MaxRedirects) throw new HttpRequestException($"more than {MaxRedirects} redirects");
                if (resp.Headers.Location is not Uri location) throw new HttpRequestException($"{uri} redirects without saying where");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!Device.OutgoingAddress.MayFetch(next))
                    throw new HttpRequestException($"{uri} redirects to {next}; only https addresses are followed");
                uri = next;
                continue;
            }
            resp.EnsureSuccessStatusCode();
            if (resp.Content.Headers.ContentLength > MaxDocumentBytes) throw new IOException($"{uri}: response larger than {MaxDocumentBytes} bytes");
            await using var body = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxDocumentBytes) throw new IOException($"{uri}: response larger than {MaxDocumentBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return Decode(buffer, uri.ToString());
        }
    }

    /// <summary>
    /// The text values of a JSON object. Null when the document is not JSON, not an object or holds a text that is
    /// not valid Unicode; values that are not texts are skipped with a log line.
    /// </summary>
    public static Dictionary<string, string>? Parse(string json, string origin)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Error($"[RemoteConfig] {origin} is not a JSON document: {e.Message}");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"[RemoteConfig] {origin} is not a JSON object of keys to texts (found {doc.RootElement.ValueKind})");
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                foreach (var prop in doc.RootElement.EnumerateObject())
                {
                    if (prop.Value.ValueKind == JsonValueKind.String) values[prop.Name] = prop.Value.GetString()!;
                    else Log.Warning($"[RemoteConfig] {origin}: key \"{prop.Name}\" holds {prop.Value.ValueKind}, not a text; skipped");
                }
            }
            catch (InvalidOperationException e)
            {
                // an escaped lone surrogate in a key or a value: no text can hold it
                Log.Error($"[RemoteConfig] {origin} holds text that is not valid Unicode: {e.Message}");
                return null;
            }
            return values;
        }
    }
}
