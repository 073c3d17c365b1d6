using Bublo.Game.App;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Access;

public class ComfortSettingsTests
{
    [Theory]
    // a stored pace outside 1-4 s, or not a number, is read as the default with a warning; a good one is kept
    [InlineData(2.5f, 2.5f, false)]
    [InlineData(99f, 1.5f, true)]
    [InlineData(0.2f, 1.5f, true)]
    [InlineData(float.NaN, 1.5f, true)]
    public void The_stored_scan_pace_is_used_only_when_it_is_sound(float stored, float read, bool warned)
    {
        using var w = new TestWorld();
        var prefs = new Preferences(null);
        prefs.SetFloat(ComfortSettings.ScanSecondsKey, stored);
        w.Engine.SetService(prefs);

        var s = ComfortSettings.Of(w.Engine);

        Assert.Equal(read, s.ScanSeconds);
        Assert.Equal(warned, w.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("[ComfortSettings]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_change_is_saved_announced_and_clamped()
    {
        using var w = new TestWorld();
        var prefs = new Preferences(null);
        w.Engine.SetService(prefs);
        var s = ComfortSettings.Of(w.Engine);
        int changes = 0;
        s.Changed += () => changes++;

        s.SetReducedMotion(true);
        s.SetScanSeconds(7f);

        Assert.True(s.ReducedMotion);
        Assert.Equal(1, prefs.GetInt(ComfortSettings.ReducedMotionKey));
        Assert.Equal(ComfortSettings.MaxScan, s.ScanSeconds);
        Assert.Equal(2, changes);
    }
}
