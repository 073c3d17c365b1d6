using Bublo.Game.App;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Gameplay;

/// <summary>Keys, pad and switch play set up from the parents' settings, and kept in step when they change.</summary>
public static class AccessSetup
{
    public static void Install(Engine engine)
    {
        var nav = KeyNavigation.Install(engine);
        var board = BoardFocus.Install(engine);
        var settings = ComfortSettings.Of(engine);
        var calm = engine.GetService<Bublo.Platform.Particles.ParticleCalm>() ?? new Bublo.Platform.Particles.ParticleCalm();
        engine.SetService(calm);
        void Apply()
        {
            nav.Mode = settings.OneSwitch ? NavigationMode.Switch : NavigationMode.Keys;
            nav.ScanInterval = settings.ScanSeconds;
            nav.StillRing = settings.ReducedMotion;
            nav.HighContrast = settings.HighContrast;
            nav.LargePointer = settings.LargePointer;
            board.EasyCarry = settings.EasyKeys;
            calm.On = settings.ReducedMotion;
        }
        Apply();
        settings.Changed += Apply;
    }
}
