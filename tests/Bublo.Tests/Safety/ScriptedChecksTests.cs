using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Safety;

/// <summary>Ads, links and prompts checked as a tester runs them: whole headless runs driven by scripts, read from their reports.</summary>
[Collection(WholeGameRuns.Name)]
public sealed class ScriptedChecksTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-trust-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed record Run(int Code, JsonObject Report, string Dir)
    {
        public void Passed() => Assert.True(Code == 0, $"exit {Code}: {Report["script"]?["failure"]}");

        public JsonObject Mid(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, name)))!.AsObject();
    }

    /// <summary>Runs a script headless with a remote configuration that has no ad-free phase.</summary>
    private Run RunScript(string script, Action<Preferences>? prefs = null, string? consentRegion = "not-eea", string? dataDir = null)
    {
        var data = dataDir ?? Directory.CreateDirectory(Path.Combine(_dir, "run-" + Guid.NewGuid().ToString("N"))).FullName;
        if (prefs != null)
        {
            var p = new Preferences(Path.Combine(data, "prefs.json"));
            prefs(p);
            p.Save();
        }
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.FindAssetsRoot(), "config", "remote_config.json")))!.AsObject();
        config["AdSettings"] = PlayWorld.NoAdFreePhase;
        var rc = Path.Combine(data, "rc.json");
        File.WriteAllText(rc, config.ToJsonString());
        // "report NAME" steps write beside the script
        script = script.Replace("report ", "report " + data + Path.DirectorySeparatorChar);
        var file = Path.Combine(data, "script.txt");
        File.WriteAllText(file, script);
        var report = Path.Combine(data, "report.json");
        using var log = Log.Capture();
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = data, Seed = 3, Script = file, Report = report, RemoteConfig = rc,
            Country = "US", ConsentRegion = consentRegion, Language = "EN", Frames = 20000,
        })
        { InstallLogSinks = false };
        int code = host.Run();
        var json = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : new JsonObject();
        return new Run(code, json, data);
    }

    /// <summary>Places the three pieces, then sweeps a held finger over the picture until every bubble is popped.</summary>
    private static string PlayPicture()
    {
        var s = new StringBuilder("wait-visible @Piece0 10\nwait 1\n");
        for (int i = 0; i < 3; i++) s.Append(System.Globalization.CultureInfo.InvariantCulture, $"drag @Piece{i} @Slot{i}\nwait 0.4\n");
        s.Append("wait 2\n");
        bool right = true;
        for (int row = 0; row < 21; row++, right = !right)
        {
            string y = (0.24 + row * 0.03).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            s.Append(right ? $"sweep 0.36,{y} 0.64,{y} 0.6\n" : $"sweep 0.64,{y} 0.36,{y} 0.6\n");
        }
        return s.ToString();
    }

    private const string IntoNumbers = "wait-scene MainMenu 20\nwait 1\nclick @Theme_Numeros\nwait-scene \"GAME Numeros\" 20\n";

    private static JsonObject Format(JsonObject report, string name) => report["ads"]!["formats"]![name]!.AsObject();
    private static int Int(JsonNode? n) => (int)n!;

    [Fact]
    public void Three_pictures_then_home_one_interstitial_after_the_celebration_and_no_banner_in_the_menu()
    {
        var run = RunScript(IntoNumbers + PlayPicture() + "wait 4\n" + PlayPicture() + "wait 4\n" + PlayPicture()
            + "wait-visible @TestAdBadge 20\nwait 3.5\nclick @Close\nwait 1\nclick @HomeButton\nwait-scene MainMenu 20\nwait 3\n");
        run.Passed();
        var r = run.Report;
        Assert.Equal(3, Int(r["game"]!["pictures_completed"]));
        Assert.Equal("MainMenu", (string)r["scene"]!);
        Assert.False((bool)r["ads"]!["banner"]!["showing"]!);
        Assert.False((bool)r["ads"]!["banner"]!["wanted"]!);
        Assert.Equal(1, Int(Format(r, "interstitial")["shown"]));
        Assert.Equal(0, Int(r["ads"]!["opened_over_busy_screen"]));
        Assert.Equal(0, Int(Format(r, "app_open")["requested"]));
        Assert.Equal(0, Int(Format(r, "app_open")["shown"]));
    }

    [Fact]
    public void Leaving_and_coming_back_in_the_menu_and_in_a_game_shows_no_full_screen_ad()
    {
        const string away = "focus out\nwait 1\nfocus in\nwait 1\nminimize\nwait 1\nrestore\nwait 2\n";
        var run = RunScript("wait-scene MainMenu 20\nwait 2\n" + away + away + "click @Theme_Numeros\nwait-scene \"GAME Numeros\" 20\nwait 2\n" + away + away);
        run.Passed();
        foreach (var f in new[] { "interstitial", "app_open", "rewarded", "rewarded_interstitial" })
            Assert.Equal(0, Int(Format(run.Report, f)["shown"]));
        Assert.Empty(run.Report["panels"]!.AsArray());
    }

    [Fact]
    public void Escape_during_an_interstitial_changes_nothing_under_it()
    {
        var run = RunScript(IntoNumbers + PlayPicture() + """
            wait 4
            click @HomeButton
            wait-scene MainMenu 20
            wait-visible @TestAdBadge 20
            key Escape
            wait 1
            report early.json
            wait 3
            key Escape
            wait 1
            """);
        run.Passed();
        var early = run.Mid("early.json");
        Assert.Equal("MainMenu", (string)early["scene"]!);
        Assert.Equal(new[] { "ad:Interstitial" }, early["panels"]!.AsArray().Select(p => (string)p!));
        Assert.Equal("MainMenu", (string)run.Report["scene"]!);
        Assert.Empty(run.Report["panels"]!.AsArray());
        Assert.Equal(1, Int(Format(run.Report, "interstitial")["closed"]));
    }

    private const string ToStoreCell = """
        wait-scene MainMenu 20
        wait-visible @Icon 20
        wait 2
        click @Icon
        wait-scene NVK_CrossPromoStore 20
        wait-visible @NVK_CrossPromoStoreFeatured 20
        wait 2
        click @NVK_CrossPromoStoreFeatured
        wait 1
        report asked.json
        """;

    private static string TypeYear(int year)
    {
        var s = new StringBuilder();
        foreach (char c in year.ToString(System.Globalization.CultureInfo.InvariantCulture)) s.Append(System.Globalization.CultureInfo.InvariantCulture, $"click @Key{c}\nwait 0.2\n");
        return s.Append("wait 1\n").ToString();
    }

    [Theory]
    [InlineData(40, 1)]
    [InlineData(6, 0)]
    public void A_store_link_from_the_store_scene_opens_only_after_a_grown_up_s_year(int age, int opened)
    {
        var run = RunScript(ToStoreCell + "\n" + TypeYear(DateTime.Now.Year - age));
        run.Passed();
        var asked = run.Mid("asked.json");
        Assert.Equal(1, Int(asked["gate"]!["shown"]));
        Assert.Empty(asked["links"]!["opened"]!.AsArray());
        Assert.Contains("gate", asked["panels"]!.AsArray().Select(p => (string)p!));
        var r = run.Report;
        Assert.Equal(opened, r["links"]!["opened"]!.AsArray().Count);
        Assert.Equal(opened, Int(r["gate"]!["passed"]));
        Assert.Equal(1 - opened, Int(r["gate"]!["failed"]));
        Assert.Empty(r["panels"]!.AsArray());
    }

    [Fact]
    public void Rate_prompt_never_on_a_first_launch_and_ten_seconds_into_the_second_after_a_picture()
    {
        var first = RunScript("wait-scene MainMenu 20\nwait 20\n");
        first.Passed();
        Assert.Equal(0, Int(first.Report["rate"]!["prompt_shown"]));

        var second = RunScript("wait-scene MainMenu 20\nwait 9\nreport early.json\nwait 2\n", p => p.SetInt("PP_TotalCompletedPuzzles", 1));
        second.Passed();
        Assert.Equal(0, Int(second.Mid("early.json")["rate"]!["prompt_shown"]));
        Assert.Equal(1, Int(second.Report["rate"]!["prompt_shown"]));
        Assert.Contains("rate", second.Report["panels"]!.AsArray().Select(p => (string)p!));
    }

    [Fact]
    public void Rate_prompt_waits_while_the_consent_form_is_open()
    {
        var run = RunScript("wait-scene MainMenu 20\nwait-visible @ConsentButton 20\nwait 15\nreport waiting.json\nclick @ConsentButton\nwait 2\n",
            p => p.SetInt("PP_TotalCompletedPuzzles", 1), consentRegion: "eea");
        run.Passed();
        var waiting = run.Mid("waiting.json");
        Assert.Equal(0, Int(waiting["rate"]!["prompt_shown"]));
        Assert.Contains("consent", waiting["panels"]!.AsArray().Select(p => (string)p!));
        Assert.True(Int(run.Report["rate"]!["prompt_shown"]) == 1, run.Report.ToJsonString());
        Assert.DoesNotContain("consent", run.Report["panels"]!.AsArray().Select(p => (string)p!));
    }
}
