using System.Globalization;
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Game.Parents;
using Bublo.Game.Qa;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Tests.Analytics;
using Microsoft.Extensions.Time.Testing;

namespace Bublo.Tests.Parents;

/// <summary>Whole headless runs through the parents' play time pages and the rest scene.</summary>
public sealed class ParentsFlowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-parents-").FullName;
    // a fixed day; the gate's year is measured on it too
    private readonly HandClock _clock = new(new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);

    private const string PassGate = "click @Key1\nclick @Key9\nclick @Key8\nclick @Key5\n";

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, JsonObject Report, GameHost Host, IReadOnlyList<string> Log) Run(LaunchOptions o, Action<Engine>? configure = null, string? script = null)
    {
        o.Headless = true;
        o.DataDirectory = _dir;
        o.Language = "EN";
        o.ConsentRegion = "not-eea";
        o.Country = "US";
        o.Seed = 5;
        var report = Path.Combine(_dir, $"r{Guid.NewGuid():N}.json");
        o.Report = report;
        if (script != null)
        {
            o.Script = Path.Combine(_dir, $"s{Guid.NewGuid():N}.txt");
            File.WriteAllText(o.Script, script);
        }
        var host = new GameHost(o) { InstallLogSinks = false };
        host.Configured += e =>
        {
            var t = RestTimer.Of(e)!;
            t.Clock = _clock;
            // a minute of the limit lasts a second here
            t.MinuteSeconds = 1;
            configure?.Invoke(e);
        };
        int code;
        IReadOnlyList<string> lines;
        using (var log = Log.Capture())
        {
            code = host.Run();
            lines = log.Messages;
        }
        var json = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : new JsonObject();
        return (code, json, host, lines);
    }

    /// <summary>Sets the limit to run out while the third picture (the one with the celebration) is being popped, and notes the picture's state when the rest comes.</summary>
    private sealed class MidPictureLimit(RestTimer timer) : IFrameSystem
    {
        public int PicturesWhenReached = -1, PicturesAtRest = -1;
        public bool CutAPicture;
        private bool _resting;

        public void Tick(Engine engine)
        {
            var c = PopGameController.Instance;
            int done = QaCounters.For(engine).Get(QaCounters.PicturesCompleted);
            if (PicturesWhenReached < 0 && c != null && done == 2 && c.poppedPops_ > 0 && c.poppedPops_ < c.neededPops_)
            {
                // fifteen minutes of the limit end a tenth of a second from now
                timer.MinuteSeconds = (timer.UsedSeconds + 0.1) / 15;
                PicturesWhenReached = done;
            }
            if (!_resting && timer.Resting)
            {
                _resting = true;
                PicturesAtRest = done;
                // the scene still holds the picture the rest came after: untouched or complete, never half done
                CutAPicture = c != null && Component.Alive(c) && (c.placedPieces_ > 0 || c.poppedPops_ > 0) && c.poppedPops_ < c.neededPops_;
            }
        }
    }

    [Fact]
    public void The_limit_ends_play_after_the_picture_in_progress_a_restart_rests_again_and_the_gate_extends()
    {
        MidPictureLimit? watch = null;
        var first = Run(new LaunchOptions { Autoplay = 20, Theme = "Numeros", Frames = 3000 }, e =>
        {
            var t = RestTimer.Of(e)!;
            t.MinuteSeconds = 1000;
            t.SetLimit(15);
            watch = new MidPictureLimit(t);
            e.AddSystem(FramePhase.PostFrame, watch);
        });
        Assert.Equal(RestTimer.RestSceneName, (string)first.Report["scene"]!);
        Assert.Equal(2, watch!.PicturesWhenReached);
        Assert.Equal(3, watch.PicturesAtRest);
        Assert.False(watch.CutAPicture);
        Assert.Equal(3, QaCounters.For(first.Host.Engine!).Get(QaCounters.PicturesCompleted));
        // the celebration asked for an ad; it does not come over the sleeping Bublo
        Assert.Contains(first.Log, l => l.Contains("Time to rest; interstitial dropped."));

        // the same day: straight to the rest scene, and only the gate leads back
        var second = Run(new LaunchOptions { Frames = 6000 }, e => RestTimer.Of(e)!.MinuteSeconds = first.Host.Engine!.GetService<RestTimer>()!.MinuteSeconds,
            script: "wait-scene Rest 30\nwait 1\nkey Escape\nwait 1\nclick @ParentsButton\n" + PassGate
                + "wait-visible @ExtendButton 5\nclick @ExtendButton\nwait-scene MainMenu 20\nwait 1\n");
        Assert.Equal(0, second.Code);
        Assert.Equal("MainMenu", (string)second.Report["scene"]!);
        Assert.False((bool)second.Report["rest"]!["reached"]!);
        Assert.True((double)second.Report["rest"]!["extra_seconds"]! > 0);
    }

    [Fact]
    public void A_script_passes_the_gate_opens_the_summary_and_deletes_the_history_after_asking()
    {
        var run = Run(new LaunchOptions { Frames = 6000 }, script:
            "wait-scene MainMenu 20\nwait 1\nclick @ParentsButton\n" + PassGate
            + "wait-visible @PlayAndData 5\nclick @PlayAndData\nwait-visible @TabSummary 5\nreport " + Path.Combine(_dir, "open.json") + "\n"
            + "click @TabData\nclick @DeleteHistoryButton\nwait-visible @ConfirmDeleteButton 5\nclick @ConfirmDeleteButton\nwait-gone @ConfirmDeleteButton 5\n");
        Assert.Equal(0, run.Code);
        var open = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "open.json")))!;
        Assert.Contains("play_summary", open["panels"]!.AsArray().Select(p => (string)p!));
        Assert.Contains("data_page", run.Report["panels"]!.AsArray().Select(p => (string)p!));
    }

    [Theory]
    [InlineData("PlayAndData", "play_summary")]
    [InlineData("ComfortAndAccess", "comfort")]
    public void The_back_key_closes_a_page_opened_from_the_parents_area_and_leaves_the_area_open(string button, string page)
    {
        var back = Path.Combine(_dir, "back.json");
        var run = Run(new LaunchOptions { Frames = 6000 }, script:
            "wait-scene MainMenu 20\nwait 1\nclick @ParentsButton\n" + PassGate
            + $"wait-visible @{button} 5\nclick @{button}\nwait 0.5\nkey Escape\nwait 0.5\nreport {back}\nkey Escape\nwait 0.5\n");
        Assert.Equal(0, run.Code);
        var open = JsonNode.Parse(File.ReadAllText(back))!["panels"]!.AsArray().Select(p => (string)p!).ToList();
        Assert.DoesNotContain(page, open);
        Assert.Contains("info", open);
        Assert.DoesNotContain("info", run.Report["panels"]!.AsArray().Select(p => (string)p!));
    }

    [Fact]
    public void An_autoplay_run_shows_its_pictures_per_theme_and_its_play_time()
    {
        using var dir = new TempDir();
        var host = new Bublo.GameHost(new LaunchOptions
        {
            Headless = true, Autoplay = 2, Theme = "Formas", Language = "EN", DataDirectory = dir.Path, Seed = 3, Frames = 20000,
            Country = "US", ConsentRegion = "not-eea",
        })
        { InstallLogSinks = false };
        using (Bublo.Platform.Engine.Log.Capture()) Assert.Equal(0, host.Run());
        double gameSeconds = host.Engine!.Time.RealtimeAsDouble;

        // the summary as of the session's end, so the test does not read the wall clock
        var stored = PlayRecord.ReadStored(dir.Path, new FakeTimeProvider());
        var now = stored.LastSessionEndUtc!.Value;
        var json = PlaySummary.FromRecord(stored, now, TimeZoneInfo.Utc).ToJson();
        Assert.Equal(2, (int)json["themes"]!["Formas"]!);
        Assert.Single(json["themes"]!.AsObject());
        Assert.Equal(gameSeconds, (double)json["today_seconds"]!, 1.0);
        Assert.Equal(json["today_seconds"]!.GetValue<double>(), (double)json["last_session"]!["seconds"]!, 0.5);
        Assert.Equal("EN", json["languages"]!.AsArray().Single()!.GetValue<string>());
    }

    [Fact]
    public void A_parent_sets_school_days_weekends_one_day_and_a_bedtime_and_the_summary_shows_each_day_against_its_limit()
    {
        var limits = new List<string>();
        var week = Path.Combine(_dir, "week.json");
        string Clicks(string name, int n) => string.Concat(Enumerable.Repeat($"click @{name}\n", n));
        // one picture played before, so the summary has a day to show
        Assert.Equal(0, Run(new LaunchOptions { Autoplay = 1, Theme = "Numeros", Frames = 20000 }).Code);
        var run = Run(new LaunchOptions { Frames = 8000 }, configure: e => e.AddSystem(FramePhase.PostFrame, new SummaryLimits(limits)), script:
            "wait-scene MainMenu 20\nwait 1\nclick @ParentsButton\n" + PassGate + "wait-visible @PlayAndData 5\nclick @PlayAndData\nwait 0.5\nclick @TabRest\nwait 0.5\n"
            + Clicks("SchoolDaysMore", 2) + Clicks("WeekendMore", 4) + Clicks("DayLess2", 1) + Clicks("BedtimeMore", 5)
            + $"report {week}\nclick @TabSummary\nwait 0.5\n");
        Assert.Equal(0, run.Code);
        var rest = JsonNode.Parse(File.ReadAllText(week))!["rest"]!;
        Assert.Equal(new[] { 30, 30, 15, 30, 30, 60, 60 }, rest["week_minutes"]!.AsArray().Select(n => (int)n!));
        Assert.Equal("20:00", (string)rest["bedtime"]!);
        // whichever day the week ends on, each day shows its weekday's limit
        var byDay = new Dictionary<string, string> { ["Mon"] = "/ 30 min", ["Tue"] = "/ 30 min", ["Wed"] = "/ 15 min", ["Thu"] = "/ 30 min", ["Fri"] = "/ 30 min", ["Sat"] = "/ 60 min", ["Sun"] = "/ 60 min" };
        Assert.Equal(7, limits.Count);
        Assert.All(limits, l => Assert.Equal(byDay[l[..3]], l[4..]));
    }

    /// <summary>Notes the limits the summary shows under its days, the last time it shows them.</summary>
    private sealed class SummaryLimits(List<string> into) : IFrameSystem
    {
        public void Tick(Engine engine)
        {
            if (ParentsCornerPanel.Of(engine) is not { IsOpen: true, Page: CornerPage.Summary } p || p.Summary.Content?.ActiveInHierarchy != true) return;
            into.Clear();
            for (int i = 0; i < p.Summary.BarDays.Length; i++) into.Add(p.Summary.BarDays[i].Value + " " + p.Summary.BarLimits[i].Value);
        }
    }
}
