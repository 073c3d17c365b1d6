using Norvik;

namespace Bublo.Tests.Analytics;

public class SingularManagerTests
{
    [Fact]
    public void Known_token_initializes_in_the_same_frame_and_checks_five_real_seconds_later()
    {
        using var w = new AnalyticsWorld();
        var fm = w.Service<FirebaseManager>();
        fm.StartInitialization();
        w.StepUntil(() => fm.deviceToken.Length > 0);
        var sm = w.Service<SingularManager>();
        sm.StartInitialization();
        Assert.Equal(1, w.Attribution.InitializeCalls);
        Assert.Equal(fm.deviceToken, w.Attribution.UninstallToken);
        Assert.Equal(SingularManager.AppVersion, w.Attribution.GlobalProperties["version"]);

        w.Engine.Time.TimeScale = 0f; // game time stopped: the check runs on real time
        w.World.StepSeconds(4.9);
        Assert.Equal(InitializationStatus.PENDING, sm.initializationStatus);
        w.World.StepSeconds(0.2);
        Assert.Equal(InitializationStatus.PASS, sm.initializationStatus);
    }

    [Fact]
    public void Waits_for_the_token_and_fails_when_the_SDK_never_runs()
    {
        using var w = new AnalyticsWorld();
        w.Attribution.FailInitialization = true;
        var fm = w.Service<FirebaseManager>();
        var sm = w.Service<SingularManager>();
        sm.StartInitialization();
        Assert.Equal(0, w.Attribution.InitializeCalls);
        fm.StartInitialization();
        w.StepUntil(() => w.Attribution.InitializeCalls == 1);
        w.World.StepSeconds(5.1);
        Assert.Equal(InitializationStatus.FAIL, sm.initializationStatus);
        Assert.Contains("[SingularManager.Initialize]: FAIL", w.World.Log.Messages);
    }
}
