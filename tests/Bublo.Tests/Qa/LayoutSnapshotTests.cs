using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Qa;

/// <summary>
/// The rectangles of everything that takes input, from the run report's layout, for the main screens at three
/// window shapes, held against reviewed snapshots in Snapshots/layout. A change writes a .received file beside the
/// approved one and fails; review the difference and approve it with tools/approve_snapshots.sh.
/// </summary>
public sealed class LayoutSnapshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-snapshot-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string, string?, int, int> Cases()
    {
        var data = new TheoryData<string, string, string?, int, int>();
        (string Name, string Scene, string? Panel)[] screens =
        {
            ("menu", "MainMenu", "none"), ("game", "GAME Numeros", null), ("settings", "MainMenu", "settings"),
            ("parents", "MainMenu", "info"), ("store", "NVK_CrossPromoStore", null),
        };
        foreach (var (name, scene, panel) in screens)
            foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (2560, 1080) })
                data.Add(name, scene, panel, w, h);
        return data;
    }

    private static string SnapshotFolder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Bublo.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "tests", "Bublo.Tests", "Snapshots", "layout");
    }

    private string Layout(string scene, string? panel, int width, int height)
    {
        var report = Path.Combine(_dir, "report.json");
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, "wait 4\nreport " + report + "\n");
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = Path.Combine(_dir, "data"), Seed = 11, Scene = scene, OpenPanel = panel,
            WindowWidth = width, WindowHeight = height, Language = "EN", Country = "US", ConsentRegion = "not-eea", Script = script, Frames = 2000,
        })
        { InstallLogSinks = false };
        int code;
        using (Log.Capture()) code = host.Run();
        Assert.Equal(0, code);
        var interactive = JsonNode.Parse(File.ReadAllText(report))!["layout"]!["interactive"]!.AsArray();
        // whole pixels, in reading order: a snapshot a person can review line by line. Only the places: whether a
        // cell takes input yet depends on when its picture arrived
        var lines = interactive
            .Select(i => (Name: (string)i!["name"]!, R: i["rect"]!))
            .Select(i => (i.Name, X: Px(i.R["x"]), Y: Px(i.R["y"]), W: Px(i.R["w"]), H: Px(i.R["h"])))
            .OrderBy(i => i.Y).ThenBy(i => i.X).ThenBy(i => i.Name, StringComparer.Ordinal)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{i.Name} {i.X},{i.Y} {i.W}x{i.H}"));
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{scene} {panel ?? "-"} {width}x{height}\n"));
        foreach (var l in lines) text.Append(l).Append('\n');
        return text.ToString();
    }

    private static long Px(JsonNode? n) => (long)Math.Round((double)n!, MidpointRounding.AwayFromZero);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Screens_lay_out_as_approved(string name, string scene, string? panel, int width, int height)
    {
        var received = Layout(scene, panel, width, height);
        var folder = SnapshotFolder();
        var file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{name}-{width}x{height}"));
        var approved = File.Exists(file + ".approved.txt") ? File.ReadAllText(file + ".approved.txt") : null;
        if (approved == received)
        {
            File.Delete(file + ".received.txt");
            return;
        }
        File.WriteAllText(file + ".received.txt", received);
        Assert.Fail(approved == null
            ? $"no approved layout for {name} at {width}x{height}: review {file}.received.txt and approve it (tools/approve_snapshots.sh)"
            : $"the layout of {name} at {width}x{height} changed: compare {file}.received.txt with the approved one and approve it if it is right (tools/approve_snapshots.sh)");
    }
}
