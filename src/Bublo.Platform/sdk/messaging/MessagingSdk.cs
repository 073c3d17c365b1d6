using System.Security.Cryptography;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.Messaging;

/// <summary>An incoming push message.</summary>
public sealed class RemoteMessage
{
    public string From { get; init; } = "";
    public string MessageId { get; init; } = "";
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// Desktop push messaging: the device token is made once (random, URL-safe) and kept in the data folder.
/// Token and message events are raised on the main thread, in the frame after they happen.
/// </summary>
public sealed class MessagingSdk
{
    public const string TokenFileName = "messaging_token.txt";
    public const int TokenLength = 64;

    private readonly MainThreadDispatcher _dispatcher;
    private readonly object _gate = new();
    private string? _token;

    public MessagingSdk(string? tokenPath, MainThreadDispatcher dispatcher, SdkLatency latency)
    {
        TokenPath = tokenPath;
        _dispatcher = dispatcher;
        Latency = latency;
    }

    public string? TokenPath { get; }
    public SdkLatency Latency { get; }
    /// <summary>When set, token requests never complete (a device without push service).</summary>
    public bool WithholdToken { get; set; }

    public event Action<string>? TokenReceived;
    public event Action<RemoteMessage>? MessageReceived;

    /// <summary>Requests the token; completes on the thread pool. <see cref="TokenReceived"/> follows on the main thread.</summary>
    public Task<string> GetTokenAsync()
    {
        if (WithholdToken) return new TaskCompletionSource<string>().Task;
        return Latency.Answer(() =>
        {
            var token = LoadOrCreateToken();
            _dispatcher.Post(() => TokenReceived?.Invoke(token));
            return token;
        });
    }

    /// <summary>Delivers a message as the push service would (debug tools, tests).</summary>
    public void Deliver(RemoteMessage message) => _dispatcher.Post(() => MessageReceived?.Invoke(message));

    /// <summary>A token as it may appear in a log: its first 6 characters and its length.</summary>
    public static string Redact(string? token) =>
        string.IsNullOrEmpty(token) ? "(none)" : $"{token[..Math.Min(6, token.Length)]}… ({token.Length} chars)";

    private string LoadOrCreateToken()
    {
        lock (_gate)
        {
            if (_token != null) return _token;
            if (TokenPath != null && SafeFile.KindOf(TokenPath) != FileKind.Missing)
            {
                try
                {
                    var kept = SafeFile.ReadAllText(TokenPath, 4096).Trim();
                    if (IsWellFormed(kept)) return _token = kept;
                    Log.Warning($"[Messaging] the kept token in {TokenPath} is malformed; making a new one");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
                {
                    Log.Warning($"[Messaging] cannot read {TokenPath}: {e.Message}; making a new one");
                }
            }
            _token = NewToken();
            if (TokenPath != null)
            {
                try { AtomicFile.WriteAllText(TokenPath, _token); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"[Messaging] cannot keep the token in {TokenPath}: {e.Message}; it lasts this run only");
                }
            }
            Log.Info($"[Messaging] new device token {Redact(_token)}");
            return _token;
        }
    }

    private static string NewToken()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return RandomNumberGenerator.GetString(alphabet, TokenLength);
    }

    private static bool IsWellFormed(string t)
    {
        if (t.Length < 32 || t.Length > 4096) return false;
        foreach (char c in t)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_' && c != ':') return false;
        return true;
    }
}
