using System.Text;
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Game.App;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Access;

/// <summary>Whole headless runs played with keys alone, read from their reports.</summary>
public sealed class KeysOnlyPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-keys-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, JsonObject Report, string Dir) RunScript(string script, Action<Preferences>? prefs = null)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "run-" + Guid.NewGuid().ToString("N"))).FullName;
        var p = new Preferences(Path.Combine(data, "prefs.json"));
        prefs?.Invoke(p);
        p.Save();
        script = script.Replace("report ", "report " + data + Path.DirectorySeparatorChar);
        var file = Path.Combine(data, "script.txt");
        File.WriteAllText(file, script);
        var report = Path.Combine(data, "report.json");
        using var log = Log.Capture();
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = data, Seed = 3, Script = file, Report = report,
            Country = "US", ConsentRegion = "not-eea", Language = "EN", Frames = 20000,
        })
        { InstallLogSinks = false };
        int code = host.Run();
        var json = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : new JsonObject();
        return (code, json, data);
    }

    private static JsonObject Mid(string dir, string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!.AsObject();

    [Fact]
    public void Splash_to_a_theme_a_picture_home_and_another_theme_with_keys_only()
    {
        var s = new StringBuilder();
        // the first key shows the ring on the first button in reading order (the parents' lock); the next moves it,
        // to Bublo (whom a finger can tap too), then to the first theme
        s.Append("wait-scene MainMenu 30\nwait 2\nkey Right\nwait 0.2\nkey Right\nwait 0.2\nreport mascot.json\nkey Right\nwait 0.2\nreport menu.json\nkey Enter\n");
        s.Append("wait-scene \"GAME Numeros\" 20\nwait 3\n");
        // easy mode: each confirm flies the piece in the ring to its outline
        for (int i = 0; i < 3; i++) s.Append("key Enter\nwait 1.5\n");
        s.Append("wait 3\n");
        // and each confirm pops the bubble under the cursor, which then moves on to the next
        for (int i = 0; i < 20; i++) s.Append("key Enter\nwait 0.2\n");
        s.Append("wait 3\nreport picture.json\nkey Escape\nwait-scene MainMenu 20\nwait 2\n");
        s.Append("key Right\nwait 0.3\nkey Down\nwait 0.3\nkey Enter\nwait-scene \"GAME Animales\" 20\n");

        var (code, report, dir) = RunScript(s.ToString(), p => p.SetInt(ComfortSettings.EasyKeysKey, 1));

        Assert.True(code == 0, $"exit {code}: {report["script"]?["failure"]}");
        Assert.Equal("Pibo", (string?)Mid(dir, "mascot.json")["keys"]!["focus"]);
        Assert.Equal("Theme_Numeros", (string?)Mid(dir, "menu.json")["keys"]!["focus"]);
        Assert.Equal(1, (int)Mid(dir, "picture.json")["game"]!["pictures_completed"]!);
        Assert.Equal("GAME Animales", (string?)report["scene"]);
    }

    [Fact]
    public void A_press_of_the_bubble_cursor_pops_the_one_bubble_nearest_its_centre_within_its_ring()
    {
        var s = new StringBuilder("wait-scene MainMenu 30\nwait-visible @Theme_Numeros 10\nclick @Theme_Numeros\nwait-scene \"GAME Numeros\" 20\n");
        s.Append("wait-visible @Piece0 10\nwait 1\ndrag @Piece0 @Slot0\ndrag @Piece1 @Slot1\ndrag @Piece2 @Slot2\nwait 2.5\n");
        // off the first bubble's centre, then one press, then another with the cursor left where it was
        s.Append("keydown Right\nwait 0.15\nkeyup Right\nwait-frames 2\nreport before.json\nkey Enter\nwait 0.3\nreport after.json\n");

        var (code, report, dir) = RunScript(s.ToString());

        Assert.True(code == 0, $"exit {code}: {report["script"]?["failure"]}");
        var before = Mid(dir, "before.json");
        var after = Mid(dir, "after.json");
        var cursor = before["keys"]!["cursor"]!;
        var at = new System.Numerics.Vector2((float)cursor["x"]!, (float)cursor["y"]!);
        float ring = (float)cursor["r"]!;
        static System.Numerics.Vector2 Centre(JsonNode b) => new((float)b["rect"]!["x"]! + (float)b["rect"]!["w"]! / 2, (float)b["rect"]!["y"]! + (float)b["rect"]!["h"]! / 2);
        var nearest = before["layout"]!["bubbles"]!.AsArray().Where(b => !(bool)b!["popped"]!)
            .OrderBy(b => System.Numerics.Vector2.Distance(Centre(b!), at)).First()!;
        Assert.True(System.Numerics.Vector2.Distance(Centre(nearest), at) is > 1 and var d && d <= ring, "the cursor should sit off a bubble's centre, inside its ring");
        var popped = after["layout"]!["bubbles"]!.AsArray().Where(b => (bool)b!["popped"]!).Select(b => (string)b!["name"]!).ToList();
        Assert.Equal(new[] { (string)nearest["name"]! }, popped);
    }

    [Fact]
    public void The_parents_keypad_takes_digits_from_the_keyboard()
    {
        var (code, report, dir) = RunScript("wait-scene MainMenu 30\nwait 2\nkey Right\nwait 0.2\nkey Enter\nwait 1\nreport asked.json\n"
            + "key 1\nkey 9\nkey 8\nkey 0\nwait 1\nreport passed.json\n");

        Assert.True(code == 0, $"exit {code}: {report["script"]?["failure"]}");
        var asked = Mid(dir, "asked.json")["panels"]!.AsArray().Select(n => (string?)n).ToList();
        Assert.Contains("gate", asked);
        var passed = Mid(dir, "passed.json")["panels"]!.AsArray().Select(n => (string?)n).ToList();
        Assert.Contains("parents", passed);
        Assert.DoesNotContain("gate", passed);
    }
}
