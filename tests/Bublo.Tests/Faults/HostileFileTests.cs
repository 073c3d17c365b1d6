using System.Runtime.InteropServices;
using Bublo.Game;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Qa;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.Messaging;

namespace Bublo.Tests.Faults;

/// <summary>Files planted in the data folder, or given on the command line, that are not what they claim: links, devices, FIFOs, huge files.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-hostile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo(byte[] path, uint mode);

    private static void Fifo(string path) =>
        Assert.Equal(0, MkFifo(System.Text.Encoding.UTF8.GetBytes(path + "\0"), 0x1B6));

    /// <summary>Puts a hostile thing under <paramref name="path"/>: a link to /dev/zero, a FIFO nobody writes, or a file past the limit.</summary>
    private static void Plant(string kind, string path, long limit)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo": Fifo(path); break;
            default:
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(limit + 1);
                break;
        }
    }

    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var what in new[] { "prefs", "cache entry", "token", "script" })
            foreach (var kind in new[] { "zero", "fifo", "huge" })
                d.Add(what, kind);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_planted_link_device_fifo_or_huge_file_is_refused_before_it_is_read(string what, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var log = Log.Capture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        switch (what)
        {
            case "prefs":
            {
                var path = Path.Combine(_dir, "prefs.json");
                Plant(kind, path, Preferences.MaxFileBytes);
                var prefs = new Preferences(path);
                Assert.Empty(prefs.Keys);
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path));
                // kept aside, and the next save makes a store of ours
                prefs.SetInt("a", 1);
                Assert.True(prefs.Save());
                Assert.Equal(FileKind.Regular, SafeFile.KindOf(path));
                Assert.Single(Directory.EnumerateFileSystemEntries(_dir, "prefs.json.corrupt-*"));
                break;
            }
            case "cache entry":
            {
                var cache = new DiskCache(Path.Combine(_dir, "imagecache"), 1 << 20, TestClock.New()) { MaxEntryBytes = 1000 };
                var path = cache.PathOf("https://example.com/a.png");
                Plant(kind, path, cache.MaxEntryBytes);
                Assert.Null(cache.TryRead("https://example.com/a.png"));
                Assert.Contains(log.Lines, l => l.Message.Contains("[ImageCache] cached entry refused"));
                Assert.False(Path.Exists(path));
                break;
            }
            case "token":
            {
                var path = Path.Combine(_dir, MessagingSdk.TokenFileName);
                Plant(kind, path, 4096);
                var token = await new MessagingSdk(path, new MainThreadDispatcher(), SdkLatency.None(TestClock.New())).GetTokenAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.NotEmpty(token);
                Assert.Contains(log.Lines, l => l.Message.Contains("[Messaging] cannot read"));
                break;
            }
            default:
            {
                var path = Path.Combine(_dir, "steps.txt");
                Plant(kind, path, Script.MaxBytes);
                var e = Assert.Throws<ScriptFormatException>(() => Script.Load(path));
                Assert.StartsWith(path + ":0:", e.Message);
                break;
            }
        }
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L * 1024 * 1024, "read far more than the limit");
    }

    [Theory]
    [InlineData("wait 1e12", "at most 3600")]
    [InlineData("wait-frames 2147483647", "at most 216000")]
    [InlineData("drag 0.1,0.1 0.5,0.5 1e12", "at most 60")]
    [InlineData("sweep 0.1,0.1 0.5,0.5 61", "at most 60")]
    [InlineData("wait-visible @MenuButton 3601", "at most 3600")]
    [InlineData("wait-scene MainMenu 1e300", "at most 3600")]
    public void Script_numbers_past_their_bounds_are_refused_with_file_and_line(string step, string why)
    {
        var e = Assert.Throws<ScriptFormatException>(() => Script.Parse("wait 1\n" + step + "\n", "s.txt"));
        Assert.StartsWith("s.txt:2:", e.Message);
        Assert.Contains(why, e.Message);
        // the bounds themselves still pass
        Script.Parse("wait 3600\nwait-frames 216000\ndrag 0.1,0.1 0.5,0.5 60\nwait-scene MainMenu 3600\n", "ok.txt");
    }

    [Fact]
    public void A_link_planted_under_the_temporary_name_is_never_written_through()
    {
        var target = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(target, "untouched");
        var prefsPath = Path.Combine(_dir, "prefs.json");
        var cache = new DiskCache(Path.Combine(_dir, "imagecache"), 1 << 20, TestClock.New());
        var entry = cache.PathOf("https://example.com/a.png");
        var report = Path.Combine(_dir, "report.json");
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        foreach (var f in new[] { prefsPath, entry, report }) File.CreateSymbolicLink(f + ".tmp", target);

        var prefs = new Preferences(prefsPath);
        prefs.SetInt("PP_TotalCompletedPuzzles", 9);
        Assert.True(prefs.Save());
        cache.Write("https://example.com/a.png", new byte[] { 1, 2, 3 });
        using (var world = new TestWorld()) Assert.True(RunReport.For(world.Engine).Write(report, 0));

        Assert.Equal("untouched", File.ReadAllText(target));
        Assert.Equal(9, new Preferences(prefsPath).GetInt("PP_TotalCompletedPuzzles"));
        Assert.Equal(new byte[] { 1, 2, 3 }, cache.TryRead("https://example.com/a.png"));
        Assert.StartsWith("{", File.ReadAllText(report));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("device")]
    public void A_report_onto_a_special_file_is_refused_and_leaves_no_temporary_file(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var target = Path.Combine(_dir, "out");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(target); break;
            case "fifo": Fifo(target); break;
            default:
                // a character device of our own: /dev/null itself is never put at risk
                if (Mknod(System.Text.Encoding.UTF8.GetBytes(target + "\0"), 0x2000 | 0x1B6, (1UL << 8) | 3) != 0) return;
                break;
        }
        using var log = Log.Capture();
        using (var world = new TestWorld()) Assert.False(RunReport.For(world.Engine).Write(target, 0));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is not a regular file"));
        Assert.Equal(kind == "folder" ? FileKind.Directory : FileKind.Other, SafeFile.KindOf(target));
        Assert.Equal(new[] { "out" }, Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
    private static extern int Mknod(byte[] path, uint mode, ulong dev);

    [Fact]
    public void Recording_onto_the_script_being_replayed_is_refused()
    {
        var script = Path.Combine(_dir, "steps.txt");
        File.WriteAllText(script, "wait 1\n");
        using var log = Log.Capture();
        var host = new Bublo.GameHost(new LaunchOptions { Headless = true, Script = script, Record = Path.Combine(_dir, ".", "steps.txt"), DataDirectory = _dir })
        { InstallLogSinks = false };
        Assert.Equal(1, host.Run());
        Assert.Equal("wait 1\n", File.ReadAllText(script));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("would write over the --script"));
    }

    [Fact]
    public void A_data_folder_too_long_for_the_database_is_refused_at_start_and_one_that_fits_keeps_its_events()
    {
        string Deep(int length)
        {
            var d = _dir;
            while (d.Length < length) d = Path.Combine(d, new string('d', Math.Min(200, Math.Max(1, length - d.Length - 1))));
            return d[..length];
        }
        using var log = Log.Capture();
        var tooLong = Deep(500);
        var host = new Bublo.GameHost(new LaunchOptions { Headless = true, Frames = 3, DataDirectory = tooLong }) { InstallLogSinks = false };
        Assert.Equal(1, host.Run());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("give a shorter --data-dir"));
        Assert.False(Directory.Exists(tooLong));

        var fits = Deep(DataFolder.MaxPathBytes);
        var store = Bublo.Platform.Sdk.Analytics.EventStore.ForDataDirectory(fits, TestClock.New());
        Directory.CreateDirectory(fits);
        store.AddEvent("e", Array.Empty<Bublo.Platform.Sdk.Analytics.AnalyticsParameter>());
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, store.WrittenCount);
        store.Dispose();
    }
}
