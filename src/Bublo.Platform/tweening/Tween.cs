using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Tweening;

public enum LoopType : byte
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
    /// <summary>Each loop adds the change once more (a +1 move looped 20 times ends 20 higher).</summary>
    Incremental,
}

internal enum TweenMode : byte { Lerp, Punch, Shake }

/// <summary>
/// One running animation of a value. Created by the extension methods and <see cref="Tweener"/>; every setter
/// returns the tween for chaining.
/// <para>
/// Timing: a tween advances in every Tweens phase after it was created, by that frame's game delta (real delta
/// with <see cref="SetUpdate"/>), so after frames whose deltas add up to delay + duration × loops it is complete
/// and at its end value (a 0.3 s tween at 60 fps completes on its 18th frame). A tween created while tweens are
/// being advanced (in a callback) first advances in the next frame. Time left over from the delay or from a loop
/// carries into what follows.
/// </para>
/// <para>
/// Start values are read when the tween starts, after its delay. A tween whose target (or link) is a destroyed
/// component or object is dropped without any callback. Tween objects are not reused unless
/// <see cref="SetRecyclable"/> is set, so a held reference stays valid (inactive) after the tween ends.
/// </para>
/// </summary>
public sealed partial class Tween
{
    internal const double Epsilon = 1e-5;

    internal TweenSystem System = null!;
    internal TweenProperty Property;
    internal TweenMode Mode;
    internal object? Subject;        // what the property is read from and written to
    internal string? PropertyName;   // material property
    internal Delegate? Getter;
    internal Delegate? Setter;

    private Vector4 _endArg, _start, _end, _change;
    private Vector4 _punch;
    private int _vibrato;
    private float _elasticity;
    private uint _seed;

    private float _duration;
    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease;
    private float _overshoot = EaseMath.DefaultOvershoot;
    private bool _unscaled, _relative, _isFrom, _autoKill = true, _recyclable;

    private Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    private bool _linkSceneSeenLoaded;
    private bool _captured, _delayDone, _startFired, _paused, _completed, _killed;
    private double _delayElapsed, _elapsed;
    private int _loopsDone;

    internal Tween() { }

    // ---- state ----

    /// <summary>False once the tween is killed (by itself at completion, or by a call).</summary>
    public bool IsActive => !_killed;
    /// <summary>Active, not paused and not finished.</summary>
    public bool IsPlaying => !_killed && !_paused && !_completed;
    public bool IsComplete => _completed;
    /// <summary>Playing and past its delay.</summary>
    internal bool IsMoving => !_killed && !_paused && !_completed && _delayDone;
    public bool IsPaused => _paused;
    /// <summary>Seconds played (without delay, over all loops).</summary>
    public float Elapsed => (float)_elapsed;
    /// <summary>Seconds of one loop.</summary>
    public float Duration => _duration;
    public float Delay => _delay;
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    public Ease Ease => _ease;
    public object? Id { get; private set; }
    /// <summary>What kills and restarts by target match; for transform tweens, the transform.</summary>
    public object? Target { get; private set; }
    /// <summary>An extra owner whose destruction ends the tween.</summary>
    public object? Link { get; private set; }
    public bool IsRecyclable => _recyclable;
    internal bool IsUnscaled => _unscaled;
    internal bool Killed => _killed;

    // ---- settings ----

    public Tween SetEase(Ease ease) { _ease = ease; return this; }

    /// <summary>Sets the ease; <paramref name="overshoot"/> is the Back curves' overshoot.</summary>
    public Tween SetEase(Ease ease, float overshoot) { _ease = ease; _overshoot = overshoot; return this; }

    /// <summary>Number of loops (−1 = forever, 0 is taken as 1).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    public Tween SetDelay(float seconds) { _delay = Math.Max(0f, seconds); return this; }

    /// <summary>True: advance with real time, so the tween runs while game time is paused.</summary>
    public Tween SetUpdate(bool unscaledTime) { _unscaled = unscaledTime; return this; }

    public Tween SetId(object? id) { Id = id; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    /// <summary>Ends the tween silently when this component or object is destroyed, or this scene unloaded.</summary>
    public Tween SetLink(object? owner) { Link = owner; _linkSceneSeenLoaded = false; return this; }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { _relative = relative; return this; }

    /// <summary>False: the tween stays (idle) after completion so it can be restarted.</summary>
    public Tween SetAutoKill(bool autoKill) { _autoKill = autoKill; return this; }

    /// <summary>
    /// Lets the system reuse this object after it is killed. Only for fire-and-forget tweens: a reference kept
    /// past the kill may then point at an unrelated tween.
    /// </summary>
    public Tween SetRecyclable(bool recyclable = true) { _recyclable = recyclable; return this; }

    /// <summary>
    /// Plays from the given value to the current one: the current value becomes the end, the target jumps to
    /// the given value now (relative: current + given).
    /// </summary>
    public Tween From()
    {
        if (_killed || _isFrom || Mode != TweenMode.Lerp) return this;
        var now = SafeGet();
        _end = now;
        _start = _relative ? now + _endArg : _endArg;
        _change = _end - _start;
        _isFrom = true;
        _captured = true;
        SafeSet(_start);
        return this;
    }

    public Tween OnStart(Action? a) { _onStart = a; return this; }
    public Tween OnUpdate(Action? a) { _onUpdate = a; return this; }
    /// <summary>Called at the end of each loop, including the last.</summary>
    public Tween OnStepComplete(Action? a) { _onStepComplete = a; return this; }
    /// <summary>Called once, after the last loop (never for infinite loops unless completed by a call).</summary>
    public Tween OnComplete(Action? a) { _onComplete = a; return this; }
    /// <summary>Called when the tween is killed, also right after completion when it kills itself.</summary>
    public Tween OnKill(Action? a) { _onKill = a; return this; }

    // ---- control ----

    public Tween Pause() { if (!_killed) _paused = true; return this; }

    public Tween Play() { if (!_killed) _paused = false; return this; }

    /// <summary>Rewinds to the captured start value and plays again from the beginning, delay included.</summary>
    public Tween Restart()
    {
        if (_killed) return this;
        _paused = false;
        _completed = false;
        _elapsed = 0;
        _delayElapsed = 0;
        _delayDone = false;
        _loopsDone = 0;
        if (_captured) SafeSet(_start);
        return this;
    }

    /// <summary>Jumps to the end value and completes (callbacks as at a natural end).</summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        GoToEnd();
        if (_killed) return;
        Finish();
    }

    /// <summary>Stops the tween. With <paramref name="complete"/>, first jumps to the end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed)
        {
            GoToEnd();
            if (_killed) return;
            _completed = true;
            Invoke(_onComplete, "OnComplete");
            if (_killed) return;
        }
        _killed = true;
        Invoke(_onKill, "OnKill");
    }

    /// <summary>Ends the tween with no callback at all (its target is gone).</summary>
    internal void KillSilently() => _killed = true;

    // ---- setup by the factories ----

    internal void InitLerp(TweenSystem system, TweenProperty property, object? subject, Vector4 end, float duration)
    {
        System = system;
        Property = property;
        Subject = subject;
        Mode = TweenMode.Lerp;
        _endArg = end;
        _duration = Math.Max(0f, duration);
        _ease = system.DefaultEase;
        Target = subject;
    }

    internal void InitPunch(TweenSystem system, TweenProperty property, object? subject, Vector4 punch, float duration, int vibrato, float elasticity)
    {
        InitLerp(system, property, subject, default, duration);
        Mode = TweenMode.Punch;
        _punch = punch;
        _vibrato = Math.Max(0, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    internal void InitShake(TweenSystem system, TweenProperty property, object? subject, Vector4 strength, float duration, int vibrato, uint seed)
    {
        InitLerp(system, property, subject, default, duration);
        Mode = TweenMode.Shake;
        _punch = strength;
        _vibrato = Math.Max(1, vibrato);
        _seed = seed;
    }

    internal void ResetForReuse(bool killed)
    {
        System = null!;
        Subject = null; PropertyName = null; Getter = null; Setter = null;
        _endArg = _start = _end = _change = _punch = default;
        _vibrato = 0; _elasticity = 0; _seed = 0;
        _duration = 0; _delay = 0; _loops = 1; _loopType = LoopType.Restart;
        _overshoot = EaseMath.DefaultOvershoot;
        _unscaled = _relative = _isFrom = _recyclable = false;
        _autoKill = true;
        _onStart = _onUpdate = _onComplete = _onKill = _onStepComplete = null;
        _linkSceneSeenLoaded = false;
        _captured = _delayDone = _startFired = _paused = _completed = _killed = false;
        _delayElapsed = _elapsed = 0;
        _loopsDone = 0;
        Id = null; Target = null; Link = null;
        _killed = killed;
    }

    // ---- advancing ----

    internal void Advance(float delta)
    {
        if (_killed || _paused || _completed) return;
        if (!TargetsAlive()) { KillSilently(); return; }

        double dt = delta;
        if (!_delayDone)
        {
            double left = _delay - _delayElapsed;
            if (dt < left - Epsilon) { _delayElapsed += dt; return; }
            dt = Math.Max(0, dt - left);
            _delayElapsed = _delay;
            _delayDone = true;
            if (!_captured) Capture();
            if (!_startFired)
            {
                _startFired = true;
                Invoke(_onStart, "OnStart");
                if (_killed || _paused || _completed) return;
            }
        }

        _elapsed += dt;
        if (_loops > 0 && _elapsed >= (double)_duration * _loops - Epsilon)
        {
            _elapsed = (double)_duration * _loops;
            SafeSet(FinalValue(_loops - 1));
            if (_killed) return;
            Invoke(_onUpdate, "OnUpdate");
            if (_killed) return;
            if (_loopsDone < _loops) { _loopsDone = _loops; Invoke(_onStepComplete, "OnStepComplete"); if (_killed) return; }
            Finish();
            return;
        }

        if (_duration <= 0f)
        {
            // Infinite loops of nothing: hold the end value.
            SafeSet(_end);
            Invoke(_onUpdate, "OnUpdate");
            return;
        }

        int loop = (int)Math.Floor((_elapsed + Epsilon) / _duration);
        double local = Math.Max(0, _elapsed - (double)loop * _duration);
        float u = (float)(local / _duration);
        SafeSet(ValueAt(loop, u));
        if (_killed) return;
        Invoke(_onUpdate, "OnUpdate");
        if (_killed) return;
        if (loop > _loopsDone)
        {
            _loopsDone = loop;
            Invoke(_onStepComplete, "OnStepComplete");
        }
    }

    private void Finish()
    {
        _completed = true;
        Invoke(_onComplete, "OnComplete");
        if (_killed) return;
        if (_autoKill)
        {
            _killed = true;
            Invoke(_onKill, "OnKill");
        }
    }

    private void GoToEnd()
    {
        if (!TargetsAlive()) { KillSilently(); return; }
        if (!_captured) Capture();
        _delayDone = true;
        int lastLoop = _loops > 0 ? _loops - 1 : Math.Max(0, (int)Math.Floor((_elapsed + Epsilon) / Math.Max(_duration, 1e-6f)));
        _elapsed = (double)_duration * (lastLoop + 1);
        _loopsDone = lastLoop + 1;
        SafeSet(FinalValue(lastLoop));
    }

    private void Capture()
    {
        _captured = true;
        if (_isFrom) return;
        _start = SafeGet();
        if (Mode != TweenMode.Lerp) return;
        _end = _relative ? _start + _endArg : _endArg;
        _change = _end - _start;
    }

    private Vector4 ValueAt(int loop, float u)
    {
        bool backward = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        float e = EaseMath.Evaluate(_ease, backward ? 1f - u : u, _overshoot);
        switch (Mode)
        {
            case TweenMode.Punch:
                return _start + _punch * EaseMath.Punch(e, _vibrato, _elasticity);
            case TweenMode.Shake:
                return _start + new Vector4(
                    _punch.X * EaseMath.Shake(e, _vibrato, _seed, 0),
                    _punch.Y * EaseMath.Shake(e, _vibrato, _seed, 1),
                    _punch.Z * EaseMath.Shake(e, _vibrato, _seed, 2),
                    _punch.W * EaseMath.Shake(e, _vibrato, _seed, 3));
            default:
                if (_loopType == LoopType.Incremental) return _start + _change * (loop + e);
                return _start + _change * e;
        }
    }

    /// <summary>The exact value at the end of loop <paramref name="loop"/>.</summary>
    private Vector4 FinalValue(int loop)
    {
        if (Mode != TweenMode.Lerp) return _start;
        switch (_loopType)
        {
            case LoopType.Yoyo: return (loop & 1) == 1 ? _start : _end;
            case LoopType.Incremental: return loop == 0 ? _end : _start + _change * (loop + 1);
            default: return _end;
        }
    }

    private bool TargetsAlive() => Alive(Target) && Alive(Subject) && LinkAlive();

    private bool LinkAlive()
    {
        if (Link is not Scene s) return Alive(Link);
        // A scene still being built is not loaded yet; it ends the tween only once it has been loaded and gone.
        if (s.IsLoaded) { _linkSceneSeenLoaded = true; return true; }
        return !_linkSceneSeenLoaded;
    }

    private static bool Alive(object? o) => o switch
    {
        Component c => Component.Alive(c),
        GameObject g => GameObject.Alive(g),
        _ => true,
    };

    private void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"[Tween] {what} callback failed: {e}"); }
    }

    private Vector4 SafeGet()
    {
        try { return GetValue(); }
        catch (Exception e)
        {
            Log.Error($"[Tween] reading {Property} failed: {e.Message}");
            KillSilently();
            return default;
        }
    }

    private void SafeSet(Vector4 v)
    {
        if (_killed) return;
        try { SetValue(v); }
        catch (Exception e)
        {
            Log.Error($"[Tween] writing {Property} failed: {e.Message}");
            KillSilently();
        }
    }
}
