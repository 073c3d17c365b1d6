using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.MobileAds;

namespace Bublo.Game.Qa;

/// <summary>Counts full-screen ads that opened while a celebration or a picture slide was still on screen.</summary>
internal sealed class AdMomentWatch : IFrameSystem
{
    public const string OpenedOverBusyScreen = "ads.opened_over_busy_screen";

    private TestAdOverlay? _seen;

    public static void Install(Engine engine) => engine.AddSystem(FramePhase.PostFrame, new AdMomentWatch());

    public void Tick(Engine engine)
    {
        var open = engine.GetService<MobileAdsSdk>()?.OpenOverlay;
        if (open == null || ReferenceEquals(open, _seen)) return;
        _seen = open;
        if (!ScreenCalm.IsCalm(engine)) QaCounters.Bump(engine, OpenedOverBusyScreen);
    }
}
