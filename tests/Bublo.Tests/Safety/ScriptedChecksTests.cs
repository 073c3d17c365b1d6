using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Safety;

/// <summary>Ads, links and prompts checked as a tester runs them: whole headless runs driven by scripts, read from their reports.</summary>
public sealed class ScriptedChecksTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-trust-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed record Run(int Code, JsonObject Report, string Dir)
    {
        public void Passed() => Assert.True(Code == 0, $"exit {Code}: {Report["script"]?["failure"]}\n{Report["error_lines"]?.ToJsonString()}");

        public JsonObject Mid(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, name)))!.AsObject();
    }

    /// <summary>Runs a script headless with a remote configuration that has no ad-free phase.</summary>
    // the runs' clock starts here, so the years typed at the gate do not depend on the machine's date
    private static readonly DateTimeOffset Start = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);
    private static readonly int Year = Start.Year;

    private Run RunScript(string script, Action<Preferences>? prefs = null, string? consentRegion = "not-eea", string? dataDir = null,
        IReadOnlyDictionary<string, string>? environment = null, int width = 1280, int height = 720, Action<Engine>? configure = null)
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
            Country = "US", ConsentRegion = consentRegion, Language = "EN", Frames = 20000, WindowWidth = width, WindowHeight = height,
            StartTime = Start,
        })
        { InstallLogSinks = false, ReadEnvironment = name => environment?.GetValueOrDefault(name) };
        if (configure != null) host.Configured += configure;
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
        var run = RunScript(ToStoreCell + "\n" + TypeYear(Year - age));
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

    [Theory]
    [InlineData(40, 1)]
    [InlineData(6, 0)]
    public void The_rate_prompt_s_review_sheet_comes_only_after_a_grown_up_s_year(int age, int sheets)
    {
        var run = RunScript("wait-scene MainMenu 20\nwait-visible @LaterButton 30\nclick @RateButton\nwait 1\nreport asked.json\n"
            + TypeYear(Year - age) + "wait 2\n", p => p.SetInt("PP_TotalCompletedPuzzles", 1));
        run.Passed();
        var asked = run.Mid("asked.json");
        Assert.Equal((1, 0), (Int(asked["gate"]!["shown"]), Int(asked["rate"]!["review_requests"])));
        Assert.Equal(sheets, Int(run.Report["rate"]!["sheets_shown"]));
        Assert.Equal(sheets, Int(run.Report["rate"]!["review_requests"]));
        Assert.Empty(run.Report["links"]!["opened"]!.AsArray());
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

    private static IEnumerable<(string Name, JsonObject Rect)> Controls(JsonObject report) =>
        report["layout"]!["interactive"]!.AsArray().Select(n => ((string)n!["name"]!, n["rect"]!.AsObject()));

    private static bool Overlap(JsonObject a, JsonObject b) =>
        (double)a["x"]! < (double)b["x"]! + (double)b["w"]! && (double)b["x"]! < (double)a["x"]! + (double)a["w"]!
        && (double)a["y"]! < (double)b["y"]! + (double)b["h"]! && (double)b["y"]! < (double)a["y"]! + (double)a["h"]!;

    [Theory]
    [InlineData("Animales", 1280, 720)]
    [InlineData("Numeros", 1280, 720)]
    [InlineData("Animales", 720, 1280)]
    public void A_banner_that_arrives_late_covers_no_control(string theme, int width, int height)
    {
        var run = RunScript($"wait-scene MainMenu 20\nwait-visible @Theme_{theme} 20\nwait 1\nclick @Theme_{theme}\nwait-scene \"GAME {theme}\" 20\n"
            + "wait-visible @Piece0 10\nreport early.json\nwait 14\n",
            environment: new Dictionary<string, string> { [Bublo.Platform.Sdk.MobileAds.MobileAdsOptions.HoldFillVariable] = "10" }, width: width, height: height);
        run.Passed();
        Assert.False((bool)run.Mid("early.json")["ads"]!["banner"]!["showing"]!);
        var banner = run.Report["ads"]!["banner"]!.AsObject();
        Assert.True((bool)banner["showing"]!);
        var strip = banner["rect"]!.AsObject();
        var under = Controls(run.Report).Where(c => c.Name != "Strip" && Overlap(c.Rect, strip)).Select(c => c.Name).ToList();
        Assert.True(under.Count == 0, "under the banner: " + string.Join(", ", under) + " " + run.Report["layout"]!.ToJsonString());
    }

    private static List<string> Names(JsonNode? array) => array!.AsArray().Select(n => (string)n!).ToList();
    private static List<string> Urls(JsonNode? array) => array!.AsArray().Select(n => (string)n!["url"]!).ToList();
    private const string TestPage = "https://developers.google.com/admob";

    [Fact]
    public void A_tap_on_the_banner_or_on_learn_more_opens_nothing_until_a_grown_up_s_year()
    {
        int year = Year;
        var run = RunScript(IntoNumbers + "wait-visible @Strip 20\nclick @Strip\nwait 1\nreport asked.json\nclick 0.04,0.5\nwait 1\nreport refused.json\n"
            + "click @Strip\nwait 1\n" + TypeYear(year - 40) + "wait 3\nreport opened.json\n"
            + PlayPicture() + "wait 4\nclick @HomeButton\nwait-scene MainMenu 20\nwait-visible @LearnMore 20\nclick @LearnMore\nwait 1\nreport ad_asked.json\n"
            + TypeYear(year - 6) + "report ad_refused.json\nwait 3.5\nclick @Close\nwait 1\n");
        run.Passed();
        var asked = run.Mid("asked.json");
        Assert.Equal("gate", Names(asked["panels"]).Last());
        Assert.Empty(asked["links"]!["opened"]!.AsArray());
        Assert.False((bool)asked["paused"]!);
        Assert.True((bool)asked["focused"]!);
        var refused = run.Mid("refused.json");
        Assert.DoesNotContain("gate", Names(refused["panels"]));
        Assert.Equal(new[] { TestPage }, Urls(refused["links"]!["refused"]));
        Assert.Empty(refused["links"]!["opened"]!.AsArray());
        Assert.Equal(new[] { TestPage }, Urls(run.Mid("opened.json")["links"]!["opened"]));

        var adAsked = run.Mid("ad_asked.json");
        Assert.Equal(new[] { "ad:Interstitial", "gate" }, Names(adAsked["panels"]).TakeLast(2));
        Assert.Single(adAsked["links"]!["opened"]!.AsArray());
        var adRefused = run.Mid("ad_refused.json");
        Assert.DoesNotContain("gate", Names(adRefused["panels"]));
        Assert.Equal(2, adRefused["links"]!["refused"]!.AsArray().Count);
        Assert.Single(run.Report["links"]!["opened"]!.AsArray());
        Assert.Equal(1, Int(Format(run.Report, "interstitial")["closed"]));
    }

    [Fact]
    public void A_pass_in_the_parents_area_is_forgotten_when_the_area_closes()
    {
        var run = RunScript("wait-scene MainMenu 20\nwait-visible @ParentsButton 20\nwait 1\nclick @ParentsButton\nwait 1\n"
            + TypeYear(Year - 40) + "report area.json\nkey Escape\nwait 1\n" + ToStoreCell + "\n");
        run.Passed();
        Assert.Contains("info", Names(run.Mid("area.json")["panels"]));
        var asked = run.Mid("asked.json");
        Assert.Contains("gate", Names(asked["panels"]));
        Assert.Empty(asked["links"]!["opened"]!.AsArray());
        Assert.Equal(1, Int(asked["gate"]!["passed"]));
    }

    [Fact]
    public void Going_home_and_to_more_games_with_no_picture_played_brings_no_full_screen_ad()
    {
        var run = RunScript(IntoNumbers + "wait 3\nclick @HomeButton\nwait-scene MainMenu 20\nwait 4\n"
            + "wait-visible @MoreGamesButton 20\nclick @MoreGamesButton\nwait-scene NVK_CrossPromoStore 20\nwait 3\nkey Escape\nwait-scene MainMenu 20\nwait 4\n"
            + "click @Theme_Numeros\nwait-scene \"GAME Numeros\" 20\nwait 3\nclick @HomeButton\nwait-scene MainMenu 20\nwait 5\n");
        run.Passed();
        Assert.True(Int(Format(run.Report, "interstitial")["loaded"]) > 0);
        Assert.Equal(0, Int(Format(run.Report, "interstitial")["shown"]));
    }

    [Fact]
    public void An_interstitial_in_a_tall_window_has_its_close_control_inside()
    {
        var run = RunScript(IntoNumbers + PlayPicture() + "wait 4\nclick @HomeButton\nwait-scene MainMenu 20\nwait-visible @TestAdBadge 20\n"
            + "resize 720 1280\nwait 1\nreport tall.json\nwait 3\nclick @Close\nwait 1\n");
        run.Passed();
        var tall = run.Mid("tall.json");
        Assert.Equal(720, Int(tall["window"]!["w"]));
        var ad = tall["ads"]!["fullscreen"]!.AsObject();
        Assert.Equal("Interstitial", (string)ad["kind"]!);
        foreach (var name in new[] { "rect", "close" })
        {
            var r = ad[name]!.AsObject();
            Assert.True((double)r["x"]! >= 0 && (double)r["y"]! >= 0 && (double)r["x"]! + (double)r["w"]! <= 720 && (double)r["y"]! + (double)r["h"]! <= 1280, name + " " + r.ToJsonString());
        }
        Assert.Null(run.Report["ads"]!["fullscreen"]);
    }

    [Fact]
    public void The_rest_scene_shows_no_banner_and_tab_round_it_and_the_game_never_lands_on_an_ad()
    {
        var s = new StringBuilder(IntoNumbers + "wait-visible @Strip 20\n");
        for (int i = 0; i < 6; i++) s.Append(System.Globalization.CultureInfo.InvariantCulture, $"key Tab\nwait 0.2\nreport game{i}.json\n");
        s.Append("wait-scene Rest 60\nwait 2\nreport rest.json\n");
        for (int i = 0; i < 4; i++) s.Append(System.Globalization.CultureInfo.InvariantCulture, $"key Tab\nwait 0.2\nreport rest{i}.json\n");
        s.Append("click @ParentsButton\nwait 1\n" + TypeYear(Year - 40) + "wait-visible @ExtendButton 5\nclick @ExtendButton\nwait-scene MainMenu 20\nwait 6\n");
        var run = RunScript(s.ToString(), configure: e =>
        {
            var t = Bublo.Game.Parents.RestTimer.Of(e)!;
            t.MinuteSeconds = 1;   // fifteen minutes of the limit last fifteen seconds
            t.SetLimit(15);
        });
        run.Passed();
        var ads = new[] { "Strip", "LearnMore", "Close" };
        var focused = Enumerable.Range(0, 6).Select(i => (string?)run.Mid($"game{i}.json")["keys"]!["focus"])
            .Concat(Enumerable.Range(0, 4).Select(i => (string?)run.Mid($"rest{i}.json")["keys"]!["focus"])).ToList();
        Assert.Contains("NextButton", focused);
        Assert.Contains("ParentsButton", focused);
        Assert.DoesNotContain(focused, f => ads.Contains(f));
        // the rest scene and a game scene under the banner pass the same contrast and target audit as every screen
        foreach (var name in new[] { "game0.json", "game5.json", "rest.json", "rest0.json" })
        {
            var a11y = run.Mid(name)["a11y"]!;
            Assert.True((int)a11y["failures"]! == 0, name + ": " + a11y.ToJsonString());
        }
        var rest = run.Mid("rest.json");
        Assert.Equal("Rest", (string)rest["scene"]!);
        Assert.False((bool)rest["ads"]!["banner"]!["showing"]!);
        Assert.False((bool)rest["ads"]!["banner"]!["wanted"]!);
        Assert.Equal("MainMenu", (string)run.Report["scene"]!);
        Assert.Equal(0, Int(Format(run.Report, "interstitial")["shown"]));
    }
}
