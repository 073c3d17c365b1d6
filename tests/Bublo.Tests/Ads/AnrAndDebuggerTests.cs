using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Anr;
using Norvik;

namespace Bublo.Tests.Ads;

public class AnrTrackerTests
{
    [Theory]
    [InlineData(0, "1")]
    [InlineData(2, "3")]
    public void Every_ANR_of_a_run_stores_and_sends_one_above_the_start_count(int atStart, string count)
    {
        using var w = new AdsWorld();
        if (atStart > 0) w.Prefs.SetInt(SystemControlNVK.PP_ANR_AMOUNT, atStart);
        var (ads, _) = w.Manager(start: false);
        var tracker = ads.GetComponent<SystemControlNVK>()!;
        Assert.Equal(atStart > 0, tracker.HadANR());
        tracker.ANRDetected("first");
        tracker.ANRDetected("second");
        Assert.Equal(atStart > 0, tracker.HadANR());   // this run's ANRs count from the next start
        Assert.Equal(atStart + 1, w.Prefs.GetInt(SystemControlNVK.PP_ANR_AMOUNT));
        Assert.Equal(2, w.Services.Sent.Count);
        Assert.All(w.Services.Sent, e =>
        {
            Assert.Equal("ANR", e.Name);
            Assert.Equal(new[] { ("count", count) }, e.Params);
        });
        Assert.Contains(w.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "[ANR tracker]: first");
    }

    [Fact]
    public void Watchdog_reports_a_stall_once_on_the_main_thread_when_frames_resume()
    {
        using var w = new AdsWorld();
        w.Manager(start: false);
        var plugin = w.Plugin;
        w.World.Step();
        Assert.False(plugin.Check(0.0));
        Assert.False(plugin.Check(5.0));    // exactly 5 s is not yet a stall
        Assert.True(plugin.Check(5.5));
        Assert.False(plugin.Check(9.0));    // one report per stall
        Assert.Equal(0, w.Prefs.GetInt(SystemControlNVK.PP_ANR_AMOUNT));   // not run off the main thread
        w.World.Step();
        Assert.Equal(1, w.Prefs.GetInt(SystemControlNVK.PP_ANR_AMOUNT));
        Assert.False(plugin.Check(10.0));   // the heartbeat moved again
        Assert.False(plugin.Check(12.0));

    }
}

public class AdsDebuggerTests
{
    [Fact]
    public void Line_carries_the_time_and_the_format_colour()
    {
        using var w = new AdsWorld();
        var (ads, _) = w.Manager(start: false);
        ads.ShowDebugger();
        w.World.Step();
        var d = ads.Debugger!;
        Assert.Equal("<color=white>[.00:01:05] </color><color=#00FF00>Interstitial is loaded</color>",
            d.FormatLine("Interstitial is loaded", AdFormat.INTERSTITIAL, 65f));
        Assert.Equal(".01:00:00", AdsDebugger.FormatTime(25 * 3600f));   // hours wrap after a day
        Assert.StartsWith("<color=white>[", d.FormatLine("x", AdFormat.NONE, 0f));
        Assert.Contains("<color=pink>x", d.FormatLine("x", AdFormat.NATIVE_AD, 0f));
    }

    [Fact]
    public void Show_twice_makes_one_object_that_keeps_its_text_and_F9_toggles()
    {
        using var w = new AdsWorld();
        var (ads, _) = w.Manager(a => a.m_enableDebugger = true, start: false);
        w.World.Step();
        Assert.True(ads.isDebuggerActive);
        var d = ads.Debugger!;
        ads.Log("hello", AdFormat.BANNER, false);
        Assert.Contains("<color=#00FFFF>hello</color>\n", d.TextValue);
        Assert.StartsWith(AdsDebugger.ProductName + " ", d.TextValue);

        ads.ShowDebugger();
        ads.HideDebugger();
        Assert.False(ads.isDebuggerActive);
        ads.Log("hidden", AdFormat.NONE, false);
        ads.ShowDebugger();
        Assert.Same(d, ads.Debugger);
        Assert.Single(w.Engine.FindObjectsOfType<AdsDebugger>(includeInactive: true));
        Assert.Contains("hello", d.TextValue);
        Assert.DoesNotContain("hidden", d.TextValue);
        Assert.Empty(w.Lines("hello"));   // echo off: not in the platform log

        // F9 is a developer key: a child's key mashing shows nothing
        ads.ShowDebugger();
        PressF9(w);
        Assert.True(ads.isDebuggerActive);
        w.Engine.SetService(new DeveloperKeys { Enabled = true });
        PressF9(w);
        Assert.False(ads.isDebuggerActive);
        PressF9(w);
        Assert.True(ads.isDebuggerActive);
    }

    private static void PressF9(AdsWorld w)
    {
        w.World.Backend.InputDevice.SetKey(Key.F9, true);
        w.World.Step();
        w.World.Backend.InputDevice.SetKey(Key.F9, false);
        w.World.Step();
    }
}
