using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Microsoft.Data.Sqlite;

namespace Bublo.Tests.Analytics;

public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bublo-store-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class EventStoreTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    [Fact]
    public void Locked_file_keeps_events_in_memory_bounded_then_writes_them()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var path = dir.File(EventStore.FileName);
        using var store = new EventStore(path, TestClock.New()) { MaxInMemory = 5, RetryInterval = TimeSpan.FromMilliseconds(50) };
        store.AddEvent("warm_up", Array.Empty<AnalyticsParameter>());
        Assert.True(store.Flush(Long));

        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using (var lockCmd = other.CreateCommand()) { lockCmd.CommandText = "BEGIN EXCLUSIVE"; lockCmd.ExecuteNonQuery(); }
            for (int i = 0; i < 8; i++) store.AddEvent("during_lock", new[] { new AnalyticsParameter("i", (long)i) });
            Assert.False(store.Flush(TimeSpan.FromSeconds(2.5)));
            Assert.True(log.Contains("is busy or locked"));
            Assert.Equal(3, store.DroppedCount);
            Assert.Contains(log.Messages, m => m.Contains("3 oldest records dropped"));
            using var end = other.CreateCommand();
            end.CommandText = "ROLLBACK";
            end.ExecuteNonQuery();
        }
        Assert.True(store.Flush(Long));
        var stored = EventReader.ReadLast(store.ConnectionString, 10);
        Assert.Equal(new[] { 3L, 4L, 5L, 6L, 7L }, stored.Skip(1).Select(e => (long)e.Parameters[0].Value!));
    }

    [Fact]
    public void Damaged_file_is_moved_aside_and_a_new_one_made()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var path = dir.File(EventStore.FileName);
        System.IO.File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
        using (var store = new EventStore(path, TestClock.New()))
        {
            store.AddEvent("after_damage", new[] { new AnalyticsParameter("ok", "yes") });
            Assert.True(store.Flush(Long));
            Assert.Equal("after_damage", Assert.Single(EventReader.ReadLast(store.ConnectionString, 5)).Name);
        }
        Assert.Contains(log.Messages, m => m.Contains("is damaged") && m.Contains("moved aside"));
        Assert.Single(Directory.GetFiles(dir.Path, EventStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void Reader_prints_the_last_events_with_their_parameters()
    {
        using var dir = new TempDir();
        using (var store = EventStore.ForDataDirectory(dir.Path, TestClock.New()))
        {
            for (int i = 0; i < 4; i++) store.AddEvent("e" + i, new[] { new AnalyticsParameter("n", (long)i), new AnalyticsParameter("s", "x"), new AnalyticsParameter("d", 1.5) });
            Assert.True(store.Flush(Long));
        }
        var output = new StringWriter();
        Assert.Equal(0, EventReader.PrintLast(dir.Path, 2, output));
        var lines = output.ToString().Trim().Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("e2  n=2  s=\"x\"  d=1.5", lines[1].TrimEnd());
        Assert.Contains("e3", lines[2]);
    }
}
