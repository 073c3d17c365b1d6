namespace Bublo.Platform.Engine;

/// <summary>
/// Notices changes of the window's size. <see cref="Resized"/> fires in the frame the size changes;
/// <see cref="Settled"/> once it has held still for <see cref="SettleSeconds"/> of real time, so a window being
/// dragged larger is laid out once at the end rather than on every frame of the drag.
/// </summary>
public sealed class ScreenWatch : IFrameSystem
{
    private int _w = -1, _h = -1;
    private float _scale = 1f;
    private double _changedAt;
    private bool _pending;

    /// <summary>Real seconds the size must hold still before <see cref="Settled"/> fires.</summary>
    public float SettleSeconds { get; set; } = 0.25f;

    /// <summary>Raised in the frame the size changes, with the new width and height in pixels.</summary>
    public event Action<int, int>? Resized;

    /// <summary>Raised once the size has settled after a change, with the settled width and height.</summary>
    public event Action<int, int>? Settled;

    /// <summary>The size changed and has not settled yet.</summary>
    public bool Pending => _pending;

    /// <summary>Counts settled layouts (diagnostics and tests).</summary>
    public int SettledCount { get; private set; }

    public void Tick(Engine engine)
    {
        int w = engine.Screen.Width, h = engine.Screen.Height;
        float scale = engine.Screen.ContentScale;
        double now = engine.Time.RealtimeAsDouble;
        if (_w < 0) { _w = w; _h = h; _scale = scale; return; }
        // moving to a monitor of another pixel density counts as a resize
        if (w != _w || h != _h || scale != _scale)
        {
            _w = w; _h = h; _scale = scale;
            _changedAt = now;
            _pending = true;
            Raise(Resized, w, h);
            return;
        }
        if (_pending && now - _changedAt >= SettleSeconds)
        {
            _pending = false;
            SettledCount++;
            Raise(Settled, w, h);
        }
    }

    private static void Raise(Action<int, int>? handlers, int w, int h)
    {
        if (handlers == null) return;
        foreach (Action<int, int> handler in handlers.GetInvocationList())
        {
            try { handler(w, h); }
            catch (Exception e) { Log.Error("[ScreenWatch] a layout handler failed: " + e); }
        }
    }
}
