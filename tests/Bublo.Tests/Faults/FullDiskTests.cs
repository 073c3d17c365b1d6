using Bublo.Game;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.RemoteConfig;
using Bublo.Platform.Sdk.SharedPrefs;

namespace Bublo.Tests.Faults;

/// <summary>A disk that refuses writes: reported once, the old files stay, the game goes on.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-full-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A stream whose writes fail as on a full disk.</summary>
    private sealed class FullStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_reported_once_and_never_throws_at_close()
    {
        var console = new StringWriter();
        var sink = FileLogSink.OnStream(Path.Combine(_dir, "bublo.log"), new FullStream(), console);
        for (int i = 0; i < 50; i++) sink.Write(i % 2 == 0 ? LogLevel.Warning : LogLevel.Info, new string('x', 2000));
        sink.Flush();
        sink.Dispose();   // used to throw the IOException of its last flush after "quit with exit code 0"
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("[FileLogSink] cannot write", line);
        Assert.Contains("No space left on device", line);
    }

    /// <summary>A temporary file created where the write asks, whose writes fail as on a full disk.</summary>
    private sealed class FullDiskFile(string path) : FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None)
    {
        public override void Write(byte[] buffer, int offset, int count) => throw Full();
        public override void Write(ReadOnlySpan<byte> buffer) => throw Full();
        public override void WriteByte(byte value) => throw Full();
        private IOException Full() => new("No space left on device : '" + Name + "'");
    }

    private static Stream FullDisk(string tmp) => new FullDiskFile(tmp);

    public static TheoryData<string> Stores() => new() { "preferences", "shared preferences", "image cache", "kept remote configuration" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_store_on_a_full_disk_reports_once_keeps_its_old_file_and_leaves_no_temporary_file(string store)
    {
        using var log = Log.Capture();
        string file;
        Action write;
        switch (store)
        {
            case "preferences":
                file = Path.Combine(_dir, "prefs.json");
                var prefs = new Preferences(file);
                prefs.SetInt("PP_TotalCompletedPuzzles", 40);
                Assert.True(prefs.Save());
                prefs.OpenForWrite = FullDisk;
                write = () => { prefs.SetInt("PP_TotalCompletedPuzzles", prefs.GetInt("PP_TotalCompletedPuzzles") + 1); Assert.False(prefs.Save()); };
                break;
            case "shared preferences":
                var shared = new SharedPreferencesStore(_dir);
                shared.SaveString("k", "old");
                file = Path.Combine(_dir, SharedPreferencesStore.FileName);
                shared.OpenForWrite = FullDisk;
                write = () => shared.SaveString("k", shared.GetString("k", "") + "+");
                break;
            case "image cache":
                var cache = new DiskCache(_dir, 1 << 20, TestClock.New());
                cache.Write("http://127.0.0.1/a.png", new byte[] { 1, 2, 3 });
                file = cache.PathOf("http://127.0.0.1/a.png");
                cache.OpenForWrite = FullDisk;
                write = () => cache.Write("http://127.0.0.1/a.png", new byte[] { 4, 5, 6, 7 });
                break;
            default:
                file = Path.Combine(_dir, RemoteConfigSdk.CacheFileName);
                File.WriteAllText(file, "{\"AdSettings\":\"old\"}");
                var source = Path.Combine(_dir, "new.json");
                File.WriteAllText(source, "{\"AdSettings\":\"new\"}");
                write = () => Assert.True(new RemoteConfigSdk(RemoteConfigSource.FromFile(source), file, SdkLatency.None(TestClock.New())) { OpenForWrite = FullDisk }
                    .FetchAndActivateAsync().Wait(TimeSpan.FromSeconds(30)));
                break;
        }
        var before = File.ReadAllBytes(file);
        // preferences and images are written again and again; the kept configuration once a run
        int writes = store == "kept remote configuration" ? 1 : 3;
        for (int i = 0; i < writes; i++)
        {
            write();
            Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(file)!, "*.tmp"));
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Single(log.Lines, l => l.Level != LogLevel.Info && l.Message.Contains("No space left on device") && l.Message.Contains(_dir));
    }

    [Fact]
    public void A_preference_save_that_works_again_after_failing_says_so()
    {
        var file = Path.Combine(_dir, "prefs.json");
        using var log = Log.Capture();
        var prefs = new Preferences(file) { OpenForWrite = FullDisk };
        prefs.SetInt("a", 1);
        Assert.False(prefs.Save());
        prefs.SetInt("a", 2);
        Assert.False(prefs.Save());
        prefs.OpenForWrite = null;
        Assert.True(prefs.Save());
        Assert.Equal(2, new Preferences(file).GetInt("a"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(file));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains(file + " saved again"));
    }

    [Fact]
    public void The_next_start_removes_temporary_files_of_interrupted_writes_and_nothing_else()
    {
        var leftovers = new[]
        {
            Path.Combine(_dir, "remote_config_active.json.tmp"),
            Path.Combine(_dir, "prefs.json.tmp"),
            Path.Combine(_dir, "cache", "art", "0a1b.png.4242.tmp"),
            Path.Combine(_dir, "imagecache", "0a1b.img.tmp"),
        };
        var kept = new[] { Path.Combine(_dir, "notes.txt"), Path.Combine(_dir, "imagecache", "0a1b.img") };
        foreach (var f in leftovers.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, f.EndsWith(".tmp", StringComparison.Ordinal) ? Array.Empty<byte>() : new byte[] { 1 });
        }
        using var log = Log.Capture();
        var host = new GameHost(new LaunchOptions { Headless = true, Frames = 2, DataDirectory = _dir }) { InstallLogSinks = false };
        Assert.Equal(0, host.Run());
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Assert.Contains(log.Messages, m => m.Contains("removed 4 leftover temporary file(s)"));
    }
}
