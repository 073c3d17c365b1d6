using System.Text.Json;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.RemoteConfig;

/// <summary>Where the remote configuration comes from: a JSON object of keys to text values in a file or at an http(s) address.</summary>
public sealed class RemoteConfigSource
{
    public const string ShippedRelativePath = "config/remote_config.json";
    public const int MaxDocumentBytes = 4 * 1024 * 1024;

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    public string? FilePath { get; }
    public Uri? Url { get; }
    public TimeSpan HttpTimeout { get; set; } = TimeSpan.FromSeconds(10);

    private RemoteConfigSource(string? file, Uri? url) { FilePath = file; Url = url; }

    public static RemoteConfigSource FromFile(string path) => new(Path.GetFullPath(path), null);
    public static RemoteConfigSource FromUrl(Uri url) => new(null, url);

    /// <summary>
    /// The source named on the command line (a file or an http/https address), else the shipped document
    /// under <paramref name="assetsRoot"/>. Any other scheme is refused with a log line.
    /// </summary>
    public static RemoteConfigSource FromOption(string? option, string assetsRoot)
    {
        var shipped = FromFile(Path.Combine(assetsRoot, ShippedRelativePath));
        if (string.IsNullOrWhiteSpace(option)) return shipped;
        if (Uri.TryCreate(option, UriKind.Absolute, out var uri) && !uri.IsFile && option.Contains("://", StringComparison.Ordinal))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return FromUrl(uri);
            Log.Error($"[RemoteConfig] refusing the address scheme \"{uri.Scheme}\" (only http and https); using the shipped configuration");
            return shipped;
        }
        return FromFile(option);
    }

    public override string ToString() => Url?.ToString() ?? FilePath ?? "(none)";

    /// <summary>Reads the document's text; throws <see cref="IOException"/>, <see cref="HttpRequestException"/> or <see cref="TimeoutException"/>.</summary>
    public async Task<string> ReadAsync()
    {
        if (Url == null)
        {
            var info = new FileInfo(FilePath!);
            if (info.Exists && info.Length > MaxDocumentBytes) throw new IOException($"{FilePath} is larger than {MaxDocumentBytes} bytes");
            return await File.ReadAllTextAsync(FilePath!).ConfigureAwait(false);
        }
        using var cts = new CancellationTokenSource(HttpTimeout);
        try
        {
            using var resp = await Http.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            resp.EnsureSuccessStatusCode();
            if (resp.Content.Headers.ContentLength > MaxDocumentBytes) throw new IOException($"response larger than {MaxDocumentBytes} bytes");
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxDocumentBytes) throw new IOException($"response larger than {MaxDocumentBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no answer from {Url} within {HttpTimeout.TotalSeconds:0.#} s"));
        }
    }

    /// <summary>
    /// The text values of a JSON object. Null when the document is not JSON or not an object; values that
    /// are not texts are skipped with a log line.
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
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind == JsonValueKind.String) values[prop.Name] = prop.Value.GetString()!;
                else Log.Warning($"[RemoteConfig] {origin}: key \"{prop.Name}\" holds {prop.Value.ValueKind}, not a text; skipped");
            }
            return values;
        }
    }
}
