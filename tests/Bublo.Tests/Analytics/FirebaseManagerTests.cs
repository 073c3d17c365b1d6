using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.RemoteConfig;
using Norvik;

namespace Bublo.Tests.Analytics;

public class FirebaseManagerTests
{
    [Fact]
    public void QueuedEventsGoOutInOrderBeforeOtherPassListeners()
    {
        using var w = new AnalyticsWorld(start: Norvik.NetworkReachability.NotReachable);
        w.Poller();
        var fm = w.Service<FirebaseManager>();
        w.World.Step();
        fm.LogEvent("first");
        fm.LogEvent("second", "k", "v");
        fm.LogEvent("third", new[] { new AnalyticsParameter("n", 3L), new AnalyticsParameter("d", 0.5) });
        Assert.Equal(3, fm.eventList.Count);
        Assert.Empty(w.Sent);

        int seenAtListener = -1, afterInner = -1;
        fm.OnInitializationPass += () =>
        {
            seenAtListener = w.Sent.Count;
            fm.LogEvent("from_listener");
            afterInner = w.Sent.Count;
        };
        w.Net.Value = Norvik.NetworkReachability.ReachableViaLocalAreaNetwork;
        w.StepUntil(fm.IsInitialized, 200);

        Assert.Equal(new[] { "first", "second(k=v)", "third(n=3,d=0.5)", "from_listener" }, w.Sent);
        Assert.Equal(3, seenAtListener);
        Assert.Equal(4, afterInner);
        Assert.Empty(fm.eventList);
        fm.LogEvent("later");
        Assert.Equal("later", w.Sent[^1]);
    }
}
