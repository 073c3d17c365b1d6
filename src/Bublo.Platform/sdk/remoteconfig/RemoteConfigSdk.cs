using System.Text.Json;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.RemoteConfig;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

public sealed class ConfigInfo
{
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Pending;
    public FetchFailureReason LastFetchFailureReason { get; internal set; } = FetchFailureReason.Invalid;
    public DateTime FetchTime { get; internal set; }
}

/// <summary>
/// Desktop remote configuration. Fetching reads the source on the thread pool; activating makes the
/// fetched values the ones <see cref="GetValue"/> answers and keeps them in the data folder. Until a fetch
/// succeeds, the values kept from an earlier run are the active ones. A fetched document that is not UTF-8
/// JSON, or that the document check refuses, is never activated: the active values stay.
/// </summary>
public sealed class RemoteConfigSdk
{
    public const string CacheFileName = "remote_config_active.json";

    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();
    private volatile IReadOnlyDictionary<string, string> _active = Empty;
    private volatile Dictionary<string, string>? _fetched;
    private Func<IReadOnlyDictionary<string, string>, string?>? _check;
    private Dictionary<string, string>? _kept;
    private readonly object _fetchGate = new();
    private readonly Queue<DateTime> _recentFetches = new();
    private int _failNext;
    private int _fetchCount, _fetchesEnded;

    public RemoteConfigSdk(RemoteConfigSource source, string? cachePath, SdkLatency latency)
    {
        Source = source;
        CachePath = cachePath;
        Latency = latency;
        source.Time ??= latency.Time;
        // a run that starts offline, or whose fetch is slow, still has what was last activated
        if (LoadCache() is { Count: > 0 } kept)
        {
            _active = _kept = kept;
            Log.Info($"[RemoteConfig] using the configuration activated in an earlier run ({kept.Count} keys) until a fetch succeeds");
        }
    }

    /// <summary>
    /// Says why a document may not be activated (null when it may): the readers of its keys would not read them.
    /// A refused fetch fails and the active values stay; a kept configuration it refuses is no longer used.
    /// </summary>
    public Func<IReadOnlyDictionary<string, string>, string?>? Check
    {
        get => _check;
        set
        {
            _check = value;
            if (_kept == null || !ReferenceEquals(_active, _kept) || Refusal(_kept) is not string refused) return;
            // written by hand or by an older build: no reader would take it
            _active = Empty;
            _kept = null;
            Log.Warning($"[RemoteConfig] the kept configuration {CachePath} is not used: {refused}");
        }
    }

    private string? Refusal(IReadOnlyDictionary<string, string> values)
    {
        try { return _check?.Invoke(values); }
        catch (Exception e) when (e is not OutOfMemoryException) { return e.GetType().Name + ": " + e.Message; }
    }

    public RemoteConfigSource Source { get; }
    public string? CachePath { get; }
    /// <summary>Opens the temporary file of the kept configuration's write; tests give a full disk.</summary>
    public Func<string, Stream>? OpenForWrite { get; set; }
    public SdkLatency Latency { get; }
    public ConfigInfo Info { get; } = new();

    /// <summary>More fetches than this within <see cref="ThrottleWindow"/> are refused as throttled.</summary>
    public int ThrottleLimit { get; set; } = 30;
    public TimeSpan ThrottleWindow { get; set; } = TimeSpan.FromMinutes(1);

    public int FetchCount => Volatile.Read(ref _fetchCount);
    /// <summary>Fetches ended, activation included (the document is read on a thread of its own).</summary>
    public int FetchesEnded => Volatile.Read(ref _fetchesEnded);
    public bool HasActiveValues => _active.Count > 0;
    public IEnumerable<string> Keys => _active.Keys;

    /// <summary>Makes the next <paramref name="count"/> fetches fail with <paramref name="reason"/>.</summary>
    public void FailNextFetches(int count, FetchFailureReason reason = FetchFailureReason.Error)
    {
        lock (_fetchGate) { _failNext = count; FailReason = reason; }
    }

    private FetchFailureReason FailReason { get; set; } = FetchFailureReason.Error;

    /// <summary>The active value under <paramref name="key"/>; a missing key reads as the empty text.</summary>
    public ConfigValue GetValue(string key) => new(key != null && _active.TryGetValue(key, out var v) ? v : "");

    // the delay starts on the caller's thread, so a fake time source sees it before it is advanced
    public async Task<bool> FetchAndActivateAsync()
    {
        try { return await FetchCore().ConfigureAwait(false) && Activate(); }
        finally { Interlocked.Increment(ref _fetchesEnded); }
    }

    public async Task FetchAsync()
    {
        try { await FetchCore().ConfigureAwait(false); }
        finally { Interlocked.Increment(ref _fetchesEnded); }
    }

    public Task<bool> ActivateAsync() => Task.FromResult(Activate());

    // chained rather than awaited, so a fake time source's advance runs the fetch in place
    private Task<bool> FetchCore()
    {
        Interlocked.Increment(ref _fetchCount);
        return Latency.Wait().ContinueWith(static (_, self) => ((RemoteConfigSdk)self!).FetchNow(), this,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    private async Task<bool> FetchNow()
    {
        FetchFailureReason? forced = null;
        lock (_fetchGate)
        {
            var now = Latency.Time.GetUtcNow().UtcDateTime;
            while (_recentFetches.Count > 0 && now - _recentFetches.Peek() > ThrottleWindow) _recentFetches.Dequeue();
            _recentFetches.Enqueue(now);
            if (_failNext > 0) { _failNext--; forced = FailReason; }
            else if (_recentFetches.Count > ThrottleLimit) forced = FetchFailureReason.Throttled;
        }
        if (forced is FetchFailureReason reason) return Fail(reason, "simulated");

        string text;
        try { text = await Source.ReadAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever goes wrong, the fetch ends as failed: an escaping exception would leave it pending for good
            return Fail(FetchFailureReason.Error, $"{Source}: {e.Message}");
        }
        var values = RemoteConfigSource.Parse(text, Source.ToString());
        if (values == null) return Fail(FetchFailureReason.Error, "unreadable document");
        if (Refusal(values) is string refused) return Fail(FetchFailureReason.Error, $"{Source} is not activated: {refused}");
        _fetched = values;
        Info.LastFetchFailureReason = FetchFailureReason.Invalid;
        Info.FetchTime = Latency.Time.GetUtcNow().UtcDateTime;
        Info.LastFetchStatus = LastFetchStatus.Success;
        return true;
    }

    private bool Fail(FetchFailureReason reason, string why)
    {
        Log.Warning($"[RemoteConfig] fetch failed ({reason}): {why}");
        Info.LastFetchFailureReason = reason;
        Info.LastFetchStatus = LastFetchStatus.Failure;
        var active = _active;
        Log.Info(active.Count > 0
            ? $"[RemoteConfig] the last activated configuration stays ({active.Count} keys)"
            : "[RemoteConfig] no configuration is active; each reader uses its own default");
        return false;
    }

    private bool Activate()
    {
        var fetched = Interlocked.Exchange(ref _fetched, null);
        if (fetched == null) return false;
        _active = fetched;
        SaveCache(fetched);
        return true;
    }

    private Dictionary<string, string>? LoadCache()
    {
        if (CachePath == null || SafeFile.KindOf(CachePath) == FileKind.Missing) return null;
        try
        {
            return RemoteConfigSource.Parse(SafeFile.ReadAllText(CachePath), CachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            Log.Warning($"[RemoteConfig] cannot read the kept configuration {CachePath}: {e.Message}");
            return null;
        }
    }

    private void SaveCache(Dictionary<string, string> values)
    {
        if (CachePath == null) return;
        try { AtomicFile.WriteAllText(CachePath, JsonSerializer.Serialize(values), OpenForWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[RemoteConfig] cannot keep the activated configuration in {CachePath}: {e.Message}");
        }
    }
}

/// <summary>A remote value; read it as text.</summary>
public readonly struct ConfigValue
{
    public ConfigValue(string value) => StringValue = value;
    public string StringValue { get; }
    public override string ToString() => StringValue;
}
