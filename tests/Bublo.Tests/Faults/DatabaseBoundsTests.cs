using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Tests.Analytics;
using Microsoft.Data.Sqlite;

namespace Bublo.Tests.Faults;

/// <summary>The database on a small disk and a database another program holds for a whole run.</summary>
public sealed class DatabaseBoundsTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_write_ahead_log_stays_small_however_much_is_written()
    {
        using var dir = new TempDir();
        var path = dir.File(EventStore.FileName);
        using var store = new EventStore(path, TestClock.New());
        long largest = 0;
        for (int batch = 0; batch < 40; batch++)
        {
            for (int i = 0; i < 50; i++)
                store.AddEvent("picture_completed", new[] { new AnalyticsParameter("theme", "Numeros"), new AnalyticsParameter("language", "EN"), new AnalyticsParameter("n", (long)i) });
            Assert.True(store.Flush(Long));
            if (File.Exists(path + "-wal")) largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
        }
        Assert.Equal(2000, store.WrittenCount);
        // the kept size and one batch's pages, not SQLite's default of 4 MB between checkpoints
        Assert.InRange(largest, 1, 192 * 1024);
    }

    [Fact]
    public void Records_the_database_never_took_in_a_run_are_kept_for_the_next_one_in_order()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var path = dir.File(EventStore.FileName);
        using (var first = new EventStore(path, TestClock.New()))
        {
            first.AddEvent("before", Array.Empty<AnalyticsParameter>());
            Assert.True(first.Flush(Long));
        }
        using (var holder = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            holder.Open();
            using (var c = holder.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE"; c.ExecuteNonQuery(); }
            var run = new EventStore(path, TestClock.New()) { RetryInterval = TimeSpan.FromMilliseconds(20) };
            for (int i = 0; i < 15; i++) run.AddEvent("held_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new[] { new AnalyticsParameter("d", 0.5) });
            run.AddAttributionEvent("held_attr", new[] { new KeyValuePair<string, object>("n", 3L) });
            run.Dispose();
            // the writer may still be in its last wait on the held file when the close stops waiting for it
            // the count and its log line come from the writer's thread one after the other: wait for both
            static bool Said(LogCapture log) => log.Lines.Any(l => l.Message.Contains("kept in") && l.Message.Contains("for the next run"));
            Assert.True(SpinWait.SpinUntil(() => run.KeptForNextRunCount == 16 && Said(log), Long));
            Assert.Equal(0, run.DroppedCount);
        }
        Assert.True(File.Exists(dir.File(EventStore.UnwrittenFileName)));

        using var next = new EventStore(path, TestClock.New());
        Assert.True(next.Flush(Long));
        var names = EventReader.ReadLast(next.ConnectionString, 100).Select(e => e.Name).ToList();
        Assert.Equal(new[] { "before" }.Concat(Enumerable.Range(0, 15).Select(i => "held_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))), names);
        Assert.Equal(0.5, (double)EventReader.ReadLast(next.ConnectionString, 1)[0].Parameters[0].Value!);
        Assert.False(File.Exists(dir.File(EventStore.UnwrittenFileName)));
    }

    [Fact]
    public void An_empty_log_left_by_a_run_on_a_full_disk_does_not_push_out_the_previous_one()
    {
        using var dir = new TempDir();
        var logs = Path.Combine(dir.Path, "logs");
        Directory.CreateDirectory(logs);
        File.WriteAllText(Path.Combine(logs, "bublo.prev.log"), "the run before");
        File.WriteAllText(Path.Combine(logs, "bublo.log"), "");
        FileLogSink.Open(logs)!.Dispose();
        Assert.Equal("the run before", File.ReadAllText(Path.Combine(logs, "bublo.prev.log")));
        File.WriteAllText(Path.Combine(logs, "bublo.log"), "the last run");
        FileLogSink.Open(logs)!.Dispose();
        Assert.Equal("the last run", File.ReadAllText(Path.Combine(logs, "bublo.prev.log")));
    }
}
