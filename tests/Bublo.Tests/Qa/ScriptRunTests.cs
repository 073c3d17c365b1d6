using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Engine;
using Bublo.Platform.Qa;

namespace Bublo.Tests.Qa;

/// <summary>Whole headless runs of the game driven by scripts, as a tester runs them.</summary>
public sealed class ScriptRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-qa-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed record Run(int Code, JsonObject Report, GameHost Host, LogCapture Log);

    /// <summary>Runs a script headless in a fresh data folder (with the rate prompt already declined) and reads its report.</summary>
    private Run RunScript(string script, int seed = 1, string? record = null, int? frames = 6000, string consentRegion = "not-eea")
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "run-" + Guid.NewGuid().ToString("N"))).FullName;   // inside the folder Dispose removes
        var prefs = new Preferences(Path.Combine(data, "prefs.json"));
        prefs.SetInt("PP_NoShow", 1);
        prefs.Save();
        var file = Path.Combine(_dir, $"s{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        var report = Path.Combine(_dir, $"r{Guid.NewGuid():N}.json");
        var log = Log.Capture();
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = data, Seed = seed, Script = file, Report = report, Record = record, Frames = frames,
            // the region is the script's choice, never the machine's
            Country = "US", ConsentRegion = consentRegion,
        })
        { InstallLogSinks = false };
        int code = host.Run();
        log.Dispose();
        var json = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : new JsonObject();
        return new Run(code, json, host, log);
    }

    private const string IntoTheGame = """
        # menu → numbers
        wait-scene MainMenu 20
        wait 1
        click @Theme_Numeros
        wait-scene "GAME Numeros" 20
        wait-visible @Piece0 10
        wait 2
        """;

    private static string Assemble(JsonObject report)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in report["layout"]!["pieces"]!.AsArray())
        {
            string name = (string)p!["name"]!;
            sb.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"drag @{name} @Slot{name["Piece".Length..]}").AppendLine("wait 0.5");
        }
        return sb.ToString();
    }

    [Fact]
    public void A_script_plays_one_picture_by_names_and_goes_home_with_it_counted()
    {
        // the bubbles are known once the picture is assembled: a first run finds them, the same seed repeats them
        var probe = RunScript(IntoTheGame);
        Assert.Equal(0, probe.Code);
        var assemble = Assemble(probe.Report);
        var mid = RunScript(IntoTheGame + "\n" + assemble + "wait 3\n");
        var bubbles = mid.Report["layout"]!["bubbles"]!.AsArray().Select(b => (string)b!["name"]!).ToList();
        Assert.True(bubbles.Count >= 6, $"{bubbles.Count} bubbles out");
        Assert.All(mid.Report["layout"]!["pieces"]!.AsArray(), p => Assert.True((bool)p!["placed"]!));

        var full = IntoTheGame + "\n" + assemble + "wait 3\n"
            + string.Concat(bubbles.Select(b => $"click @{b}\n"))
            + "wait 3\nclick @HomeButton\nwait-scene MainMenu 20\nwait 1\n";
        var run = RunScript(full);
        Assert.Equal(0, run.Code);
        Assert.Equal("MainMenu", (string)run.Report["scene"]!);
        Assert.Equal(1, (int)run.Report["game"]!["pictures_completed"]!);
        Assert.Equal(0, (int)run.Report["exit_code"]!);
        Assert.True((bool)run.Report["script"]!["finished"]!);

        // the same session, recorded and replayed from the recording, ends in the same place
        var recorded = Path.Combine(_dir, "recorded.txt");
        var first = RunScript(full, record: recorded);
        Assert.Equal(0, first.Code);
        var text = File.ReadAllText(recorded);
        Assert.DoesNotContain("@", text);
        Assert.Contains("down ", text);
        var replay = RunScript(text);
        Assert.Equal(0, replay.Code);
        Assert.Equal((string)first.Report["scene"]!, (string)replay.Report["scene"]!);
        Assert.Equal((int)first.Report["game"]!["pictures_completed"]!, (int)replay.Report["game"]!["pictures_completed"]!);
    }

    [Fact]
    public void In_a_consent_region_a_script_answers_the_form_as_a_parent_would()
    {
        var run = RunScript("""
            wait-visible @DoNotConsentButton 20
            click @DoNotConsentButton
            wait-gone @ConsentForm 5
            wait-scene MainMenu 20
            wait 1
            tap @SettingsButton
            wait 1
            """, consentRegion: "eea");
        Assert.Equal(0, run.Code);
        Assert.True((bool)run.Report["script"]!["finished"]!);
        Assert.Equal("Obtained", (string)run.Report["consent"]!["status"]!);
        Assert.Contains("settings", run.Report["panels"]!.AsArray().Select(p => (string)p!));
    }

    [Fact]
    public void A_failure_reads_the_same_on_a_machine_with_a_decimal_comma()
    {
        using var german = new CultureScope("de-DE");
        var run = RunScript("wait-scene Nowhere 0.5\n");
        Assert.True((bool)run.Report["script"]!["failed"]!);
        Assert.Contains("timed out after 0.5 s", (string)run.Report["script"]!["failure"]!, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tap_inside_one_frame_opens_the_settings()
    {
        var run = RunScript("""
            wait-scene MainMenu 20
            wait 1
            tap @SettingsButton
            wait 1
            """);
        Assert.Equal(0, run.Code);
        Assert.Contains("settings", run.Report["panels"]!.AsArray().Select(p => (string)p!));
    }

    [Fact]
    public void Window_steps_reach_the_game_as_the_system_sends_them()
    {
        var mid = Path.Combine(_dir, "mid.json");
        var run = RunScript($"""
            wait-scene MainMenu 20
            resize 600 900
            focus out
            minimize
            wait 0.5
            report {mid}
            restore
            focus in
            wait 0.5
            """);
        Assert.Equal(0, run.Code);
        var m = JsonNode.Parse(File.ReadAllText(mid))!;
        Assert.Equal((600, 900), ((int)m["window"]!["w"]!, (int)m["window"]!["h"]!));
        Assert.Equal((false, true), ((bool)m["focused"]!, (bool)m["paused"]!));
        Assert.Null(m["exit_code"]);
        Assert.Equal((true, false), ((bool)run.Report["focused"]!, (bool)run.Report["paused"]!));
        Assert.Equal(600, (int)run.Report["window"]!["w"]!);
    }

    [Fact]
    public void A_target_that_is_not_there_fails_the_step_with_the_names_nearby_and_still_reports()
    {
        var run = RunScript("""
            wait-scene MainMenu 20
            wait 0.5
            click @SettingButton
            wait 5
            """);
        Assert.Equal(ScriptRunner.ExitStepFailed, run.Code);
        var failure = (string)run.Report["script"]!["failure"]!;
        Assert.Contains(":3:", failure);
        Assert.Contains("SettingsButton", failure);
        Assert.Equal(ScriptRunner.ExitStepFailed, (int)run.Report["exit_code"]!);
        Assert.Contains(run.Report["error_lines"]!.AsArray(), l => ((string)l!).Contains("@SettingButton"));
    }

    [Fact]
    public void A_wait_that_times_out_fails_and_frames_still_bound_the_run()
    {
        var timeout = RunScript("wait-scene \"GAME Animales\" 1\n");
        Assert.Equal(ScriptRunner.ExitStepFailed, timeout.Code);
        Assert.Contains("timed out", (string)timeout.Report["script"]!["failure"]!);

        var bounded = RunScript("wait 100\n", frames: 30);
        Assert.Equal(0, bounded.Code);
        Assert.Equal(30, (int)bounded.Report["frames"]!);
        Assert.False((bool)bounded.Report["script"]!["finished"]!);
    }

    [Theory]
    [InlineData("wait 1\njump @Play\n", 2, "unknown step 'jump'")]
    [InlineData("# comment\n\nwait soon\n", 3, "'soon' is not a number")]
    [InlineData("wait 1\nwait 1\nclick\n", 3, "'click' takes 1 argument")]
    [InlineData("tap 1.5,0.5\n", 1, "fractions of the window")]
    [InlineData("key Hyper\n", 1, "unknown key 'Hyper'")]
    [InlineData("wait-scene \"GAME Animales\n", 1, "quote is not closed")]
    public void A_malformed_script_exits_with_its_line_before_the_game_starts(string script, int line, string why)
    {
        var run = RunScript(script);
        Assert.Equal(ScriptRunner.ExitMalformed, run.Code);
        Assert.Null(run.Host.Engine);
        Assert.Equal(0, run.Host.FramesRun);
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains($":{line}: ") && l.Message.Contains(why));
    }
}
