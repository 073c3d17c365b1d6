using BenchmarkDotNet.Attributes;
using Bublo.Game.Parents;
using Bublo.Platform.Sdk.Analytics;
using Microsoft.Data.Sqlite;

namespace Bublo.Bench;

/// <summary>Opening the parents' play summary on a data folder with years of stored events.</summary>
[MemoryDiagnoser]
public class PlaySummaryBench
{
    private string _dir = "";
    private string _cs = "";
    private readonly DateTime _now = new(2026, 6, 15, 18, 0, 0, DateTimeKind.Utc);

    [Params(100_000)]
    public int Events { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("bublo-summary-bench-").FullName;
        using (var store = EventStore.ForDataDirectory(_dir, TimeProvider.System))
        {
            // the store makes the schema and its indexes
            store.SetValue(KeyValueTable.GlobalProperties, "bench", "1");
            store.Flush(TimeSpan.FromSeconds(10));
        }
        _cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir, EventStore.FileName), Pooling = false }.ToString();
        Fill(_cs, Events, _now);
    }

    /// <summary>Three years of play, a picture every few minutes, sessions and other events between them.</summary>
    internal static void Fill(string cs, int count, DateTime now)
    {
        using var conn = new SqliteConnection(cs);
        conn.Open();
        using var tx = conn.BeginTransaction();
        using var ev = conn.CreateCommand();
        ev.Transaction = tx;
        ev.CommandText = "INSERT INTO events(time, name) VALUES($t, $n); SELECT last_insert_rowid();";
        var t = ev.Parameters.Add(new SqliteParameter { ParameterName = "$t" });
        var n = ev.Parameters.Add(new SqliteParameter { ParameterName = "$n" });
        using var p = conn.CreateCommand();
        p.Transaction = tx;
        p.CommandText = "INSERT INTO event_params(event_id, name, type, value) VALUES($e, $n, $k, $v)";
        var pe = p.Parameters.Add(new SqliteParameter { ParameterName = "$e" });
        var pn = p.Parameters.Add(new SqliteParameter { ParameterName = "$n" });
        var pk = p.Parameters.Add(new SqliteParameter { ParameterName = "$k" });
        var pv = p.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        string[] themes = { "Numeros", "Letras", "Formas", "Animales" };
        var span = TimeSpan.FromDays(3 * 365);
        for (int i = 0; i < count; i++)
        {
            var at = now - span + span * ((double)i / count);
            int kind = i % 10;
            string name = kind < 6 ? PlayEvents.PictureCompleted : kind < 8 ? PlayEvents.SessionEnd : kind < 9 ? PlayEvents.SessionStart : "pop_puzzles_completed";
            t.Value = EventStore.Stamp(at);
            n.Value = name;
            long id = (long)ev.ExecuteScalar()!;
            void Param(string key, string type, object value)
            {
                pe.Value = id; pn.Value = key; pk.Value = type; pv.Value = value;
                p.ExecuteNonQuery();
            }
            if (name == PlayEvents.PictureCompleted) Param(PlayEvents.ThemeParam, "text", themes[i % themes.Length]);
            if (name == PlayEvents.SessionEnd) Param(PlayEvents.LengthParam, "int", 300L + i % 600);
            Param(PlayEvents.LanguageParam, "text", i % 7 == 0 ? "RU" : "EN");
        }
        tx.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public PlaySummary OpenSummary() => PlaySummaryReader.Read(_cs, _now, TimeZoneInfo.Utc);
}
