using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Qa;

/// <summary>A tap (press and release inside one frame) on each menu, panel and game button reaches it, in a wide and a tall window.</summary>
public sealed class TapReachesButtonsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-taps-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (JsonObject Report, JsonObject? Mid) Run(string script, int width, int height)
    {
        var mid = Path.Combine(_dir, $"m{Guid.NewGuid():N}.json");
        script = script.Replace("{mid}", mid, StringComparison.Ordinal);
        var data = Directory.CreateDirectory(Path.Combine(_dir, "run-" + Guid.NewGuid().ToString("N"))).FullName;   // inside the folder Dispose removes
        var prefs = new Preferences(Path.Combine(data, "prefs.json"));
        prefs.SetInt("PP_NoShow", 1);   // no rate prompt over the panels
        prefs.Save();
        var file = Path.Combine(_dir, $"s{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "wait-scene MainMenu 20\nwait 1.5\n" + script);
        var report = Path.Combine(_dir, $"r{Guid.NewGuid():N}.json");
        using var log = Log.Capture();
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = data, Seed = 1, Script = file, Report = report, Frames = 6000,
            Country = "US", ConsentRegion = "not-eea", WindowWidth = width, WindowHeight = height,
        })
        { InstallLogSinks = false };
        Assert.Equal(0, host.Run());
        var before = File.Exists(mid) ? JsonNode.Parse(File.ReadAllText(mid))!.AsObject() : null;
        return (JsonNode.Parse(File.ReadAllText(report))!.AsObject(), before);
    }

    private static List<string> Panels(JsonObject r) => r["panels"]!.AsArray().Select(p => (string)p!).ToList();

    public static TheoryData<string, string, int, int> Taps()
    {
        var data = new TheoryData<string, string, int, int>();
        var rows = new (string Script, string Expect)[]
        {
            ("tap @SettingsButton\nwait 1\n", "panel settings"),
            ("tap @ParentsButton\nwait 1\n", "panel gate"),
            ("tap @SettingsButton\nwait 1\ntap @CloseButton\nwait 1\n", "no panel"),
            ("tap @SettingsButton\nwait 1\ntap @SoundButton\nwait 0.5\n", "sound off"),
            ("tap @SettingsButton\nwait 1\nreport {mid}\ntap @NextLanguage\nwait 0.5\n", "language changed"),
            ("tap @Theme_Numeros\nwait-scene \"GAME Numeros\" 20\nwait 2\ntap @HomeButton\nwait-scene MainMenu 20\n", "scene MainMenu"),
            ("tap @Theme_Numeros\nwait-scene \"GAME Numeros\" 20\nwait 2\nreport {mid}\ntap @NextButton\nwait 1\n", "next picture"),
        };
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280) })
            foreach (var (script, expect) in rows) data.Add(script, expect, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_reaches_the_button(string script, string expect, int width, int height)
    {
        var (r, mid) = Run(script, width, height);
        Assert.True((bool)r["script"]!["finished"]!, r["script"]!.ToJsonString());
        switch (expect)
        {
            case "panel settings": Assert.Contains("settings", Panels(r)); break;
            case "panel gate": Assert.Contains("gate", Panels(r)); break;
            case "no panel": Assert.Empty(Panels(r)); break;
            case "sound off": Assert.Equal(0, (int)r["prefs"]!["PP_Audio"]!); break;
            case "language changed": Assert.NotEqual((string?)mid!["language"], (string?)r["language"]); break;
            case "scene MainMenu": Assert.Equal("MainMenu", (string)r["scene"]!); break;
            case "next picture": Assert.Equal((int)mid!["game"]!["picture"]! + 1, (int)r["game"]!["picture"]!); break;
        }
    }
}
