using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Qa;

/// <summary>
/// The layout checks as a tester runs them: a script starts a game scene in a window shape, resizes through the
/// others mid-picture, and the run reports' layout must show no loose piece on an outline, on another piece or
/// outside the view, and nothing of the picture under a button.
/// </summary>
public sealed class LayoutScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-layout-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static readonly (int W, int H)[] Shapes =
        { (720, 1280), (600, 900), (1024, 768), (1280, 720), (1600, 900), (1920, 1080), (2560, 1080) };

    public static TheoryData<int, int, string> Starts()
    {
        var data = new TheoryData<int, int, string>();
        string[] themes = { "GAME Animales", "GAME Espacio", "GAME Numeros", "GAME Yummy", "GAME Formas", "GAME Letras", "GAME Actividades" };
        for (int i = 0; i < Shapes.Length; i++) data.Add(Shapes[i].W, Shapes[i].H, themes[i]);
        return data;
    }

    private sealed record R(double X, double Y, double W, double H)
    {
        public static R Of(JsonNode n) => new((double)n["x"]!, (double)n["y"]!, (double)n["w"]!, (double)n["h"]!);
        public bool Hits(R o, double slack = 1) =>
            X + slack < o.X + o.W && o.X < X + W - slack && Y + slack < o.Y + o.H && o.Y < Y + H - slack;
        public override string ToString() => $"[{X:0},{Y:0} {W:0}x{H:0}]";
    }

    private static List<string> Faults(JsonObject report)
    {
        var faults = new List<string>();
        int w = (int)report["window"]!["w"]!, h = (int)report["window"]!["h"]!;
        var layout = report["layout"]!;
        var buttons = layout["interactive"]!.AsArray()
            .Where(b => (string)b!["name"]! is "HomeButton" or "PreviousButton" or "NextButton" && (bool)b["active"]!)
            .Select(b => ((string)b!["name"]!, R.Of(b["rect"]!))).ToList();
        if (buttons.Count != 3) faults.Add($"{w}x{h}: {buttons.Count} corner buttons in the report");
        var loose = layout["pieces"]!.AsArray().Where(p => !(bool)p!["placed"]!).Select(p => ((string)p!["name"]!, R.Of(p["rect"]!))).ToList();
        var outlines = layout["outlines"]!.AsArray().Select(o => ((string)o!["name"]!, R.Of(o["rect"]!))).ToList();
        foreach (var (name, r) in loose)
        {
            if (r.X < -1 || r.Y < -1 || r.X + r.W > w + 1 || r.Y + r.H > h + 1) faults.Add($"{w}x{h}: {name} {r} leaves the view");
            foreach (var (o, or) in outlines) if (r.Hits(or)) faults.Add($"{w}x{h}: {name} {r} on {o} {or}");
            foreach (var (q, qr) in loose) if (string.CompareOrdinal(name, q) < 0 && r.Hits(qr)) faults.Add($"{w}x{h}: {name} on {q}");
        }
        var all = layout["pieces"]!.AsArray().Select(p => ((string)p!["name"]!, R.Of(p["rect"]!))).Concat(outlines);
        foreach (var (name, r) in all)
            foreach (var (b, br) in buttons)
                if (r.Hits(br)) faults.Add($"{w}x{h}: {name} {r} under {b} {br}");
        return faults;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void Starting_in_a_shape_and_resizing_through_the_others_leaves_a_clean_layout(int width, int height, string scene)
    {
        var script = new System.Text.StringBuilder("wait 1\n").Append(System.Globalization.CultureInfo.InvariantCulture, $"report {Path.Combine(_dir, "r0.json")}\n");
        int k = 1;
        foreach (var (w, h) in Shapes)
        {
            if ((w, h) == (width, height)) continue;
            script.Append(System.Globalization.CultureInfo.InvariantCulture, $"resize {w} {h}\nwait 0.6\nreport {Path.Combine(_dir, $"r{k++}.json")}\n");
        }
        var file = Path.Combine(_dir, "s.txt");
        File.WriteAllText(file, script.ToString());
        var data = Directory.CreateDirectory(Path.Combine(_dir, "run-" + Guid.NewGuid().ToString("N"))).FullName;   // inside the folder Dispose removes
        using var log = Log.Capture();
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = data, Seed = 1, Script = file, Scene = scene, WindowWidth = width, WindowHeight = height,
            Frames = 3000, Country = "US", ConsentRegion = "not-eea",
        })
        { InstallLogSinks = false };
        Assert.Equal(0, host.Run());
        var faults = new List<string>();
        var expected = new List<(int, int)> { (width, height) };
        expected.AddRange(Shapes.Where(s => s != (width, height)));
        for (int i = 0; i < k; i++)
        {
            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, $"r{i}.json")))!.AsObject();
            Assert.Equal(scene, (string)report["scene"]!);
            Assert.Equal(expected[i], ((int)report["window"]!["w"]!, (int)report["window"]!["h"]!));
            Assert.NotEmpty(report["layout"]!["pieces"]!.AsArray());
            faults.AddRange(Faults(report));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
