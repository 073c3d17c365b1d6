using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

public sealed class ResourcesAndDataTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-res-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private Resources MakeResources(TestWorld w)
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "tables"));
        File.WriteAllText(Path.Combine(assets, "tables", "Texts.csv"), "key,EN\nhi,Hello");
        File.WriteAllBytes(Path.Combine(assets, "blob.bin"), new byte[] { 1, 2, 3 });
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
        // a sibling folder whose name starts like the assets folder must not count as inside
        Directory.CreateDirectory(Path.Combine(_dir, "assets-evil"));
        File.WriteAllText(Path.Combine(_dir, "assets-evil", "x.txt"), "evil");
        return new Resources(w.Engine, assets);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("tables/../../secret.txt")]
    [InlineData("../assets-evil/x.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void Paths_leaving_the_assets_folder_are_refused(string relative)
    {
        using var w = new TestWorld();
        var r = MakeResources(w);
        Assert.Null(r.PathOf(relative));
        Assert.False(r.Exists(relative));
        Assert.Null(r.LoadText(relative));
        Assert.Null(r.LoadBytes(relative));
    }

    [Fact]
    public void Text_and_bytes_load_by_relative_path_and_missing_files_log_and_return_null()
    {
        using var w = new TestWorld();
        var r = MakeResources(w);
        Assert.Equal("key,EN\nhi,Hello", r.LoadText("tables/Texts.csv"));
        Assert.Equal(new byte[] { 1, 2, 3 }, r.LoadBytes("blob.bin"));
        Assert.True(r.Exists("tables/./Texts.csv"));

        Assert.Null(r.LoadBytes("nope.bin"));
        Assert.True(w.Log.Contains("not found: nope.bin"));
        Assert.Null(r.LoadText("tables")); // a folder is not a file
    }

    [Fact]
    public void FindAssetsRoot_walks_up_to_the_nearest_assets_folder()
    {
        var deep = Path.Combine(_dir, "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(_dir, "assets"));
        Assert.Equal(Path.Combine(_dir, "assets"), Resources.FindAssetsRoot(deep));
        // the real build finds the repository's (or the published) assets folder
        Assert.EndsWith("assets", Resources.FindAssetsRoot());
    }

    [Theory]
    [InlineData(DataFolder.Os.Linux, "/x/data", "/home/kid", "/x/data/BubloPop")]
    [InlineData(DataFolder.Os.Linux, "", "/home/kid", "/home/kid/.local/share/BubloPop")]
    [InlineData(DataFolder.Os.Linux, "relative/dir", "/home/kid", "/home/kid/.local/share/BubloPop")]
    [InlineData(DataFolder.Os.MacOS, "/ignored", "/Users/kid", "/Users/kid/Library/Application Support/BubloPop")]
    public void Data_folder_follows_the_os_conventions(DataFolder.Os os, string xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.DefaultFor(os, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Data_folder_on_windows_is_under_appdata()
    {
        var appData = Path.Combine("C:", "Users", "kid", "AppData", "Roaming");
        Assert.Equal(Path.Combine(appData, "BubloPop"), DataFolder.DefaultFor(DataFolder.Os.Windows, k => k == "APPDATA" ? appData : null));
    }

    [Fact]
    public void Data_folder_override_wins()
    {
        Assert.Equal(_dir, DataFolder.Resolve(_dir));
        Assert.EndsWith("BubloPop", DataFolder.Resolve(null));
    }

    [Fact]
    public void File_log_keeps_the_previous_run_and_takes_lines_from_many_threads()
    {
        var logs = Path.Combine(_dir, "logs");
        using (var first = FileLogSink.Open(logs)!)
            first.Write(LogLevel.Info, "first run");

        var sink = FileLogSink.Open(logs)!;
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) sink.Write(LogLevel.Info, $"t{t} line {i}");
        });
        sink.Write(LogLevel.Warning, "careful");
        // warnings are flushed at once, readable while the file is still open
        var live = ReadShared(sink.FilePath);
        Assert.Contains("WARN  careful", live);
        sink.Dispose();

        var lines = File.ReadAllLines(sink.FilePath);
        Assert.Equal(8 * 200 + 1, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO |WARN |ERROR) ", l));
        Assert.Contains("first run", File.ReadAllText(Path.Combine(logs, "bublo.prev.log")));
        Assert.DoesNotContain("first run", string.Join("\n", lines));
    }

    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }
}
