using System.Collections.Concurrent;
using System.Globalization;
using Bublo.Platform.Engine;
using Microsoft.Data.Sqlite;

namespace Bublo.Platform.Sdk.Analytics;

/// <summary>
/// The stand-ins' SQLite database (analytics events, consents, attribution). Callers only queue records;
/// one writer thread drains the queue in batched transactions, so logging never waits on the disk. A locked
/// database keeps records in memory (bounded) until it can be written again; a damaged file is moved aside
/// and a fresh one made.
/// </summary>
public sealed partial class EventStore : IDisposable
{
    public const string FileName = "analytics.db";
    private const int BatchMax = 256;

    private readonly BlockingCollection<StoreRecord> _queue = new();
    private readonly Thread _writer;
    private readonly object _progress = new();
    private readonly SqliteConnection? _memoryKeeper;
    private long _submitted, _done, _dropped, _written;
    private volatile int _pending;
    private bool _disposed;

    /// <summary>The database file, or null for a store that lives in memory only (tests, no data folder).</summary>
    public string? FilePath { get; }
    public string ConnectionString { get; }

    /// <summary>Most records held in memory while the file cannot be written; older ones are dropped first.</summary>
    public int MaxInMemory { get; set; } = 10_000;
    /// <summary>How long one write waits on a busy file before it gives up for this round.</summary>
    public int BusyTimeoutSeconds { get; }
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    public long WrittenCount => Interlocked.Read(ref _written);
    public long DroppedCount => Interlocked.Read(ref _dropped);
    /// <summary>Records the writer holds because the last write failed.</summary>
    public int PendingInMemory => _pending;
    /// <summary>The thread that writes the queue (for checks that it ends with the store).</summary>
    public Thread WriterThread => _writer;

    /// <summary>The clock that stamps the rows: the engine's; tests give a fake one.</summary>
    public TimeProvider Time { get; set; }

    private DateTime Now => Time.GetUtcNow().UtcDateTime;

    public EventStore(string? filePath, TimeProvider time, int busyTimeoutSeconds = 1)
    {
        Time = time;
        FilePath = string.IsNullOrWhiteSpace(filePath) ? null : Path.GetFullPath(filePath);
        BusyTimeoutSeconds = Math.Max(1, busyTimeoutSeconds);
        if (FilePath == null)
        {
            ConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = "bublo-events-" + Guid.NewGuid().ToString("N"),
                Mode = SqliteOpenMode.Memory,
                Cache = SqliteCacheMode.Shared,
            }.ToString();
            // a shared in-memory database lives as long as one connection to it is open
            _memoryKeeper = new SqliteConnection(ConnectionString);
            _memoryKeeper.Open();
        }
        else
        {
            ConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = BusyTimeoutSeconds,
            }.ToString();
        }
        LoadSpill();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "EventStore writer" };
        _writer.Start();
    }

    /// <summary>A store in <paramref name="dataDirectory"/>, or in memory when none is given.</summary>
    public static EventStore ForDataDirectory(string? dataDirectory, TimeProvider time) =>
        new(string.IsNullOrWhiteSpace(dataDirectory) ? null : Path.Combine(dataDirectory, FileName), time);

    public void AddEvent(string name, AnalyticsParameter[] parameters) => Submit(new EventRecord(Now, name, parameters, null));

    /// <summary>
    /// Stores an event with its own time; with <paramref name="queueKey"/> it takes the place of that waiting event,
    /// in one transaction, so a kill never leaves it both sent and waiting, or neither.
    /// </summary>
    public void AddEvent(string name, AnalyticsParameter[] parameters, DateTime time, string? queueKey) =>
        Submit(new EventRecord(time, name, parameters, queueKey));

    /// <summary>Keeps an event that waits for the service on disk, under <paramref name="key"/>, with the time it was logged.</summary>
    public void Enqueue(string key, DateTime time, string name, AnalyticsParameter[]? parameters) =>
        Submit(new QueueRecord(time, key, name, parameters));

    /// <summary>Drops a waiting event that will never be sent (refused by the service's rules).</summary>
    public void Dequeue(string key) => Submit(new DequeueRecord(Now, key));
    public void AddAttributionEvent(string name, KeyValuePair<string, object>[] args) => Submit(new AttributionRecord(Now, name, args));
    public void AddAdRevenue(string platform, string currency, double revenue, string network) =>
        Submit(new AdRevenueRecord(Now, platform, currency, revenue, network));
    /// <summary>
    /// Deletes every event with one of these names, in order with the records submitted before it: sent and waiting
    /// analytics events with their parameters, and the attribution events.
    /// </summary>
    public void DeleteEvents(IReadOnlyCollection<string> names) => Submit(new DeleteEventsRecord(Now, names.ToArray()));
    /// <summary>Replaces the value under <paramref name="key"/> in one of the key-value tables.</summary>
    public void SetValue(KeyValueTable table, string key, string value) => Submit(new KeyValueRecord(Now, table, key, value));

    [ThreadStatic] private static string? _once;

    /// <summary>
    /// Within the scope, the events and attribution events submitted on this thread are stored once only under
    /// <paramref name="key"/>: submitted again (after a kill, by a later run) they are dropped. An event whose count
    /// is committed before it is sent can then always be sent again.
    /// </summary>
    public static OnceScope OnceOnly(string key) => new(key);

    public readonly struct OnceScope : IDisposable
    {
        private readonly string? _previous;

        internal OnceScope(string key)
        {
            _previous = _once;
            _once = key;
        }

        public void Dispose() => _once = _previous;
    }

    private void Submit(StoreRecord r)
    {
        if (_disposed) { Log.Warning("[Analytics] store closed; record dropped"); return; }
        if (_once != null && r is EventRecord { QueueKey: null } or QueueRecord or AttributionRecord) r = r with { Once = _once };
        Interlocked.Increment(ref _submitted);
        try { _queue.Add(r); }
        catch (InvalidOperationException) { MarkDone(1, dropped: true); }
    }

    /// <summary>Waits until everything queued so far is written (or dropped). False on time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Interlocked.Read(ref _submitted);
#pragma warning disable RS0030 // waiting on the writer thread: real elapsed time, whatever clock stamps the rows
        var waited = System.Diagnostics.Stopwatch.StartNew();
#pragma warning restore RS0030
        lock (_progress)
        {
            while (_done < target)
            {
#pragma warning disable RS0030 // the wait above
                var left = timeout - waited.Elapsed;
#pragma warning restore RS0030
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_progress, left);
            }
        }
        return true;
    }

    /// <summary>Records kept on disk for the next run at close.</summary>
    public long KeptForNextRunCount => Interlocked.Read(ref _kept);
    private long _kept;

    private void MarkKept(int n)
    {
        Interlocked.Add(ref _kept, n);
        lock (_progress)
        {
            _done += n;
            Monitor.PulseAll(_progress);
        }
    }

    private void MarkDone(int n, bool dropped)
    {
        if (n <= 0) return;
        if (dropped) Interlocked.Add(ref _dropped, n);
        else Interlocked.Add(ref _written, n);
        lock (_progress)
        {
            _done += n;
            Monitor.PulseAll(_progress);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        if (!_writer.Join(TimeSpan.FromSeconds(3)))
            Log.Warning("[Analytics] writer did not finish in time; unwritten records are lost");
        _memoryKeeper?.Dispose();
    }

    /// <summary>How event times are stored: UTC, sortable as text.</summary>
    public static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}

public enum KeyValueTable { Consents, GlobalProperties, AttributionState }

internal abstract record StoreRecord(DateTime Time)
{
    /// <summary>Stored only the first time this key is seen (<see cref="EventStore.OnceOnly"/>).</summary>
    public string? Once { get; init; }
}
internal sealed record EventRecord(DateTime Time, string Name, AnalyticsParameter[] Parameters, string? QueueKey) : StoreRecord(Time);
internal sealed record QueueRecord(DateTime Time, string Key, string Name, AnalyticsParameter[]? Parameters) : StoreRecord(Time);
internal sealed record DequeueRecord(DateTime Time, string Key) : StoreRecord(Time);
internal sealed record AttributionRecord(DateTime Time, string Name, KeyValuePair<string, object>[] Args) : StoreRecord(Time);
internal sealed record AdRevenueRecord(DateTime Time, string Platform, string Currency, double Revenue, string Network) : StoreRecord(Time);
internal sealed record DeleteEventsRecord(DateTime Time, string[] Names) : StoreRecord(Time);
internal sealed record KeyValueRecord(DateTime Time, KeyValueTable Table, string Key, string Value) : StoreRecord(Time);
