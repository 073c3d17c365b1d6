using Bublo.Platform.Engine;

namespace Bublo.Platform.Animation;

/// <summary>What the animator is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Time, float Length, bool Loop)
{
    public float NormalizedTime => Length <= 0f ? 1f : Time / Length;
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays code-defined clips as named states. Triggers start states; a state that does not loop goes on to its
/// next state (the default state unless told otherwise) when it ends. Events fire once per pass, in order.
/// </summary>
public sealed class Animator : Component
{
    private sealed class State
    {
        public required string Name;
        public required AnimationClipDef Clip;
        public string? Next;
    }

    private readonly Dictionary<string, State> _states = new();
    private readonly Dictionary<string, string> _triggers = new();
    private State? _current;
    private float _time;
    private float _lastEventTime;
    private int _startFrame = -1;
    private int _generation;
    private SpriteRenderer? _sprite;

    /// <summary>The looping state the animator rests in.</summary>
    public string? DefaultState { get; set; }
    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    /// <summary>Where colour tracks without a setter of their own go.</summary>
    public Action<Color>? ColorTarget { get; set; }
    /// <summary>Raised for every event a clip reaches, after its action.</summary>
    public event Action<string>? AnimationEvent;

    public Animator AddState(AnimationClipDef clip, string? name = null, string? next = null)
    {
        var n = name ?? clip.Name;
        _states[n] = new State { Name = n, Clip = clip, Next = next };
        return this;
    }

    /// <summary>A trigger that starts <paramref name="state"/>.</summary>
    public Animator AddTrigger(string trigger, string state)
    {
        _triggers[trigger] = state;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public void SetTrigger(string trigger)
    {
        if (_triggers.TryGetValue(trigger, out var state)) Play(state);
        else if (_states.ContainsKey(trigger)) Play(trigger);
    }

    public void ResetTrigger(string trigger) { }

    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var s))
        {
            Log.Warning($"[Animator] {Name}: no state '{stateName}'.");
            return;
        }
        _current = s;
        _time = 0f;
        _lastEventTime = -1f;
        _generation++;
        _startFrame = GameObject != null ? Engine.Time.FrameCount : -1;
        Apply();
        FireEvents(0f);
    }

    public AnimatorStateInfo GetCurrentState() =>
        _current == null ? new AnimatorStateInfo("", 0f, 0f, false) : new AnimatorStateInfo(_current.Name, _time, _current.Clip.Duration, _current.Clip.Loop);

    public bool IsInState(string name) => _current?.Name == name;

    protected internal override void Awake() => _sprite = GetComponent<SpriteRenderer>();

    protected internal override void OnEnable()
    {
        if (DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    protected internal override void LateUpdate()
    {
        var s = _current;
        if (s == null) return;
        if (Engine.Time.FrameCount == _startFrame) return; // started this frame: its clock starts now
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * MathF.Max(0f, Speed);
        if (dt <= 0f) return;
        float len = s.Clip.Duration;
        float t = _time + dt;
        if (t < len || (len <= 0f && s.Clip.Loop))
        {
            _time = t;
            Apply();
            FireEvents(_time);
            return;
        }
        if (s.Clip.Loop)
        {
            _time = len;
            Apply();
            if (!FireEvents(len)) return;
            _time = len > 0f ? (t - len) % len : 0f;
            _lastEventTime = -1f;
            Apply();
            FireEvents(_time);
            return;
        }
        // a one-shot state ends: last pose, its last events, then the next state
        _time = len;
        Apply();
        if (!FireEvents(len)) return;
        var next = s.Next ?? DefaultState;
        if (next != null && next != s.Name && _states.ContainsKey(next))
        {
            Play(next);
            _startFrame = -1;
        }
    }

    /// <summary>Fires events up to <paramref name="upTo"/>; false if one of them changed the state or destroyed the object.</summary>
    private bool FireEvents(float upTo)
    {
        var s = _current;
        if (s == null) return false;
        int gen = _generation;
        var events = s.Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time <= _lastEventTime || e.Time > upTo) continue;
            _lastEventTime = e.Time;
            try
            {
                e.Action?.Invoke();
                AnimationEvent?.Invoke(e.Name);
            }
            catch (Exception ex) { Log.Error($"[Animator] {Name}: event '{e.Name}' failed: {ex.Message}"); }
            if (gen != _generation || IsDestroyed || !Alive(this)) return false;
        }
        if (upTo > _lastEventTime) _lastEventTime = upTo;
        return true;
    }

    private void Apply()
    {
        var c = _current?.Clip;
        if (c == null || GameObject == null) return;
        float t = _time;
        var tr = Transform;
        if (c.PositionTrack != null) tr.LocalPosition = c.PositionTrack.Sample(t);
        if (c.ScaleTrack != null) tr.LocalScale = c.ScaleTrack.Sample(t);
        if (c.RotationTrack != null) tr.LocalRotation = c.RotationTrack.Sample(t);
        foreach (var (track, setter) in c.ColorTracks)
        {
            var col = track.Sample(t);
            if (setter != null) setter(col);
            else if (ColorTarget != null) ColorTarget(col);
            else if (_sprite != null) _sprite.Color = col;
        }
        foreach (var (track, setter) in c.FloatTracks) setter(track.Sample(t));
    }
}
