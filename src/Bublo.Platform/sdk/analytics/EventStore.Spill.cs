using System.Globalization;
using System.Text.Json;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.Analytics;

/// <summary>
/// Records the database would not take by the end of a run (another program held it the whole time) are kept in
/// a file beside it and written first by the next run that can, instead of being dropped.
/// </summary>
public sealed partial class EventStore
{
    public const string UnwrittenFileName = "analytics.db.unwritten.json";
    private const long MaxSpillBytes = 64L * 1024 * 1024;

    private string? SpillPath => FilePath == null ? null : FilePath + ".unwritten.json";
    private long _spillCount = -1;

    // at construction, before anything of this run: the kept records go first, in their order
    private void LoadSpill()
    {
        var path = SpillPath;
        if (path == null || SafeFile.KindOf(path) == FileKind.Missing) return;
        List<StoreRecord> records;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllBytes(path, MaxSpillBytes));
            records = doc.RootElement.EnumerateArray().Select(ReadRecord).OfType<StoreRecord>().ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            Log.Warning($"[Analytics] the records kept from an earlier run in {path} cannot be read ({e.Message}); they are dropped");
            TryDelete(path);
            return;
        }
        foreach (var r in records)
        {
            Interlocked.Increment(ref _submitted);
            _queue.Add(r);
        }
        _spillCount = records.Count;
        Log.Info($"[Analytics] {records.Count} records an earlier run could not write are written first");
    }

    // once every kept record is in the database the file goes
    private void SpillWritten(int justWritten)
    {
        if (_spillCount < 0 || Interlocked.Read(ref _written) + Interlocked.Read(ref _dropped) + justWritten < _spillCount) return;
        _spillCount = -1;
        TryDelete(SpillPath!);
    }

    /// <summary>Keeps what could not be written for the next run; false when there is nowhere to keep it.</summary>
    private bool Spill(List<StoreRecord> pending)
    {
        var path = SpillPath;
        if (path == null) return false;
        try
        {
            SafeFile.WriteAtomic(path, static (s, list) =>
            {
                using var w = new Utf8JsonWriter(s);
                w.WriteStartArray();
                foreach (var r in list) WriteRecord(w, r);
                w.WriteEndArray();
            }, pending, durable: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Analytics] cannot keep the unwritten records in {path}: {e.Message}");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[Analytics] cannot remove {path}: {e.Message}"); }
    }

    private static void WriteParams(Utf8JsonWriter w, AnalyticsParameter[]? ps)
    {
        if (ps == null) return;
        w.WriteStartArray("params");
        foreach (var p in ps)
        {
            w.WriteStartObject();
            w.WriteString("n", p.Name ?? "");
            w.WriteString("k", KindName(p.Kind));
            switch (p.Kind)
            {
                case ParameterKind.Text: w.WriteString("v", p.TextValue ?? ""); break;
                // round-trip text keeps NaN and the infinities
                case ParameterKind.Double: w.WriteString("v", p.DoubleValue.ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteNumber("v", p.LongValue); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static AnalyticsParameter[]? ReadParams(JsonElement o)
    {
        if (!o.TryGetProperty("params", out var ps)) return null;
        return ps.EnumerateArray().Select(p =>
        {
            string n = p.GetProperty("n").GetString() ?? "";
            var v = p.GetProperty("v");
            return p.GetProperty("k").GetString() switch
            {
                "text" => new AnalyticsParameter(n, v.GetString() ?? ""),
                "double" => new AnalyticsParameter(n, double.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                _ => new AnalyticsParameter(n, v.GetInt64()),
            };
        }).ToArray();
    }

    private static void WriteRecord(Utf8JsonWriter w, StoreRecord r)
    {
        w.WriteStartObject();
        w.WriteString("time", Stamp(r.Time));
        if (r.Once != null) w.WriteString("once", r.Once);
        switch (r)
        {
            case EventRecord e:
                w.WriteString("type", "event");
                w.WriteString("name", e.Name);
                if (e.QueueKey != null) w.WriteString("queue_key", e.QueueKey);
                WriteParams(w, e.Parameters);
                break;
            case QueueRecord q:
                w.WriteString("type", "queue");
                w.WriteString("key", q.Key);
                w.WriteString("name", q.Name);
                WriteParams(w, q.Parameters);
                break;
            case DequeueRecord dq:
                w.WriteString("type", "dequeue");
                w.WriteString("key", dq.Key);
                break;
            case AttributionRecord a:
                w.WriteString("type", "attribution");
                w.WriteString("name", a.Name);
                w.WriteStartArray("args");
                foreach (var kv in a.Args)
                {
                    w.WriteStartObject();
                    w.WriteString("n", kv.Key);
                    switch (StorableValue(kv.Value))
                    {
                        case long l: w.WriteNumber("i", l); break;
                        case double d: w.WriteString("d", d.ToString("R", CultureInfo.InvariantCulture)); break;
                        case string s: w.WriteString("s", s); break;
                        default: w.WriteNull("s"); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                break;
            case AdRevenueRecord ad:
                w.WriteString("type", "revenue");
                w.WriteString("platform", ad.Platform);
                w.WriteString("currency", ad.Currency);
                w.WriteString("revenue", ad.Revenue.ToString("R", CultureInfo.InvariantCulture));
                w.WriteString("network", ad.Network);
                break;
            case DeleteEventsRecord d:
                w.WriteString("type", "delete");
                w.WriteStartArray("names");
                foreach (var n in d.Names) w.WriteStringValue(n);
                w.WriteEndArray();
                break;
            case KeyValueRecord kv:
                w.WriteString("type", "value");
                w.WriteString("table", kv.Table.ToString());
                w.WriteString("key", kv.Key);
                w.WriteString("value", kv.Value);
                break;
        }
        w.WriteEndObject();
    }

    private static StoreRecord? ReadRecord(JsonElement o)
    {
        var time = DateTime.Parse(o.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        string S(string name) => o.GetProperty(name).GetString() ?? "";
        StoreRecord? r = S("type") switch
        {
            "event" => new EventRecord(time, S("name"), ReadParams(o) ?? Array.Empty<AnalyticsParameter>(), o.TryGetProperty("queue_key", out var k) ? k.GetString() : null),
            "queue" => new QueueRecord(time, S("key"), S("name"), ReadParams(o)),
            "dequeue" => new DequeueRecord(time, S("key")),
            "attribution" => new AttributionRecord(time, S("name"), o.GetProperty("args").EnumerateArray().Select(a =>
                new KeyValuePair<string, object>(a.GetProperty("n").GetString() ?? "",
                    a.TryGetProperty("i", out var i) ? i.GetInt64()
                    : a.TryGetProperty("d", out var d) ? double.Parse(d.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : (object)(a.GetProperty("s").GetString() ?? ""))).ToArray()),
            "revenue" => new AdRevenueRecord(time, S("platform"), S("currency"), double.Parse(S("revenue"), NumberStyles.Float, CultureInfo.InvariantCulture), S("network")),
            "delete" => new DeleteEventsRecord(time, o.GetProperty("names").EnumerateArray().Select(n => n.GetString() ?? "").ToArray()),
            "value" => new KeyValueRecord(time, Enum.Parse<KeyValueTable>(S("table")), S("key"), S("value")),
            _ => null,
        };
        return r != null && o.TryGetProperty("once", out var once) ? r with { Once = once.GetString() } : r;
    }
}
