namespace Bublo.Platform.Engine;

/// <summary>
/// Lowers the frame rate while nobody plays: after <see cref="IdleAfterSeconds"/> of real time without input,
/// platform events or anything that asked for full rate, frames come at <see cref="IdleFrameRate"/>. The next
/// input event brings full rate back at once (the window wakes from its wait for it). Animations that only loop
/// (a bobbing button, drifting clouds) do not keep the game awake; finite tweens, one-shot sounds and scene loads
/// do, and game code that needs smooth frames calls <see cref="RequestFullRate"/> every frame it does.
/// </summary>
public sealed class FramePacing
{
    private const int KeyCount = (int)Key.Count;
    private readonly TimeState _time;
    private System.Numerics.Vector2 _lastMouse;
    private bool _seenMouse;
    private bool _requested;
    private double _lastBusy;

    internal FramePacing(TimeState time) => _time = time;

    /// <summary>False keeps every frame at full rate (benchmarks that time the work).</summary>
    public bool Enabled { get; set; } = true;
    public float IdleAfterSeconds { get; set; } = 3f;
    public int IdleFrameRate { get; set; } = 20;

    /// <summary>True while frames come at the idle rate.</summary>
    public bool IsIdle { get; private set; }

    /// <summary>Raised at the frame the pace drops to the idle rate: nobody is playing, a good time for upkeep.</summary>
    public event Action? WentIdle;

    /// <summary>Keeps this frame and the next <see cref="IdleAfterSeconds"/> at full rate.</summary>
    public void RequestFullRate() => _requested = true;

    /// <summary>Something the player would notice happened (input, a window event).</summary>
    internal void NoteActivity() => _requested = true;

    /// <summary>Reads this frame's input, then decides the pace of the frame that ends now.</summary>
    internal void Observe(Input input)
    {
        if (HasActivity(input)) _requested = true;
    }

    /// <summary>The frame rate to hold after this frame; <paramref name="target"/> is the game's own (≤ 0: the display's).</summary>
    internal int Decide(int target)
    {
        double now = _time.RealtimeAsDouble;
        if (_requested || !Enabled) _lastBusy = now;
        _requested = false;
        bool wasIdle = IsIdle;
        IsIdle = Enabled && now - _lastBusy >= IdleAfterSeconds && IdleFrameRate > 0;
        if (IsIdle && !wasIdle) WentIdle?.Invoke();
        if (!IsIdle) return target;
        return target > 0 ? Math.Min(target, IdleFrameRate) : IdleFrameRate;
    }

    private bool HasActivity(Input input)
    {
        bool moved = input.MousePresent && (!_seenMouse || input.MousePosition != _lastMouse);
        if (input.MousePresent)
        {
            // the first reading is where the pointer rests, not a movement
            moved &= _seenMouse;
            _seenMouse = true;
            _lastMouse = input.MousePosition;
        }
        if (moved || input.MouseScrollDelta != System.Numerics.Vector2.Zero || input.Touches.Count > 0 || input.Events.Count > 0) return true;
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButton(b) || input.GetMouseButtonUp(b)) return true;
        for (int k = 1; k < KeyCount; k++)
            if (input.GetKey((Key)k) || input.GetKeyUp((Key)k)) return true;
        return false;
    }
}
