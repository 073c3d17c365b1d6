using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;

namespace Bublo.Game.Parents;

/// <summary>
/// The locked screen for a shared computer (off unless a parent turns it on): the game runs full screen, and
/// the window's close button, Alt+F4, the exit confirmation and leaving full screen (F11) ask the parents'
/// gate first. The system's own keys stay the system's: this keeps a small child in, not a determined one.
/// </summary>
public sealed class LockedScreen : IFrameSystem
{
    public const string Key = "locked_screen";

    private readonly Engine _engine;
    private bool _asking;
    // a parent who left full screen through the gate keeps the window for the rest of the run
    private bool _windowAllowed;

    private LockedScreen(Engine engine)
    {
        _engine = engine;
        On = GamePreferences.Of(engine).GetInt(Key) == 1;
    }

    public bool On { get; private set; }
    /// <summary>How often the gate was asked before a way out, and how often it let the parent through.</summary>
    public int GateAsks { get; private set; }
    public int GatePasses { get; private set; }

    public static LockedScreen? Of(Engine engine) => engine.GetService<LockedScreen>();

    public static LockedScreen Install(Engine engine)
    {
        if (Of(engine) is { } existing) return existing;
        var l = new LockedScreen(engine);
        engine.SetService(l);
        engine.AddSystem(FramePhase.EarlyUpdate, l);
        engine.WindowCloseGuard = l.AllowClose;
        l.Apply();
        return l;
    }

    public void SetOn(bool on)
    {
        if (on == On) return;
        On = on;
        _windowAllowed = false;
        var prefs = GamePreferences.Of(_engine);
        prefs.SetInt(Key, on ? 1 : 0);
        prefs.Save();
        Log.Info($"[LockedScreen] {(on ? "on" : "off")}");
        Apply();
    }

    private void Apply()
    {
        // with the lock on, F11 is the game's to answer, not the window's
        _engine.Screen.FullScreenKeyToGame = On;
        if (On && !_windowAllowed && !_engine.Screen.FullScreen) _engine.Backend.ToggleFullscreen();
    }

    /// <summary>The window's close request: through at once while unlocked, otherwise after the gate.</summary>
    private bool AllowClose()
    {
        if (!On) return true;
        AskThen("window close", () => _engine.Quit(0));
        return false;
    }

    /// <summary>Called by the exit confirmation: true when the gate was asked instead of quitting.</summary>
    public bool AskBeforeQuit()
    {
        if (!On) return false;
        AskThen("exit", () => _engine.Quit(0));
        return true;
    }

    private void AskThen(string what, Action passed)
    {
        if (_asking) return;
        _asking = true;
        GateAsks++;
        Log.Info($"[LockedScreen] {what}: asking the parents' gate");
        ParentsGate.Of(_engine).Ask(ok =>
        {
            _asking = false;
            if (!ok) { Log.Info($"[LockedScreen] {what} refused: the gate was not passed"); return; }
            GatePasses++;
            passed();
        });
    }

    public void Tick(Engine engine)
    {
        if (!On || !engine.Input.GetKeyDown(Platform.Engine.Key.F11)) return;
        engine.Input.ConsumeKeyDown(Platform.Engine.Key.F11);
        if (engine.Screen.FullScreen) AskThen("leaving full screen", LeaveFullScreen);
        else engine.Backend.ToggleFullscreen();
    }

    private void LeaveFullScreen()
    {
        _windowAllowed = true;
        _engine.Backend.ToggleFullscreen();
    }
}
