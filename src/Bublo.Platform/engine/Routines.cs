using System.Collections;

namespace Bublo.Platform.Engine;

/// <summary>Something a routine can yield to wait on. <c>null</c> waits one frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits seconds of game time; stops counting while the game is paused.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits seconds of real time, paused or not.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) => Condition = condition;
}

/// <summary>A running routine. Yielding one from another routine waits until it ends.</summary>
public sealed class Routine : YieldInstruction
{
    internal enum Wait { None, Frame, GameTime, RealTime, EndOfFrame, Until, While, Routine }

    internal readonly Stack<IEnumerator> Frames = new(2);
    internal Component? Owner;
    internal Wait Kind;
    internal double Until;
    internal int FrameStamp;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal bool IsDelayedCall;

    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>Runs routines at their points of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new(128);
    private bool _dirty;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count { get { int n = 0; foreach (var r in _routines) if (!r.IsDone) n++; return n; } }

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { Owner = owner };
        r.Frames.Push(body);
        if (owner != null && (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed))
        {
            // a routine cannot start on an inactive object
            Log.Warning($"[Routines] cannot start a routine on inactive object {owner.GameObject.Name}");
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Starts a routine owned by nobody (runs until it ends or is stopped).</summary>
    public Routine StartUnowned(IEnumerator body)
    {
        var r = new Routine();
        r.Frames.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal Routine StartDelayed(Component owner, Action action, float seconds, bool realtime)
    {
        var r = Start(owner, DelayedCall(action, seconds, realtime));
        r.IsDelayedCall = true;
        return r;
    }

    private static IEnumerator DelayedCall(Action action, float seconds, bool realtime)
    {
        if (realtime) yield return new WaitForSecondsRealtime(seconds);
        else yield return new WaitForSeconds(seconds);
        action();
    }

    internal void StopAll(Component owner)
    {
        var list = _routines;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Owner == owner) { list[i].IsDone = true; _dirty = true; }
    }

    internal void StopDelayed(Component owner)
    {
        var list = _routines;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Owner == owner && list[i].IsDelayedCall) { list[i].IsDone = true; _dirty = true; }
    }

    /// <summary>Ends every routine (the engine is going away).</summary>
    internal void Clear()
    {
        foreach (var r in _routines) r.IsDone = true;
        _routines.Clear();
    }

    /// <summary>Resumes routines whose wait is over (all kinds but end of frame).</summary>
    internal void Tick() => Run(endOfFrame: false);

    internal void TickEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        var list = _routines;
        int n = list.Count;
        var time = _engine.Time;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.IsDone) { _dirty = true; continue; }
            bool ready;
            if (endOfFrame) ready = r.Kind == Routine.Wait.EndOfFrame;
            else
            {
                ready = r.Kind switch
                {
                    Routine.Wait.Frame => time.FrameCount > r.FrameStamp,
                    Routine.Wait.GameTime => time.FrameCount > r.FrameStamp && time.TimeAsDouble >= r.Until,
                    Routine.Wait.RealTime => time.FrameCount > r.FrameStamp && time.RealtimeAsDouble >= r.Until,
                    Routine.Wait.Until => SafeCondition(r, true),
                    Routine.Wait.While => !SafeCondition(r, false),
                    Routine.Wait.Routine => r.Awaited!.IsDone,
                    _ => false,
                };
            }
            if (ready) Advance(r);
        }
        if (_dirty)
        {
            _dirty = false;
            list.RemoveAll(static r => r.IsDone);
        }
    }

    private static bool SafeCondition(Routine r, bool onError)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            Log.Error("[Routines] wait condition failed: " + e.Message);
            r.IsDone = true;
            return onError;
        }
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone) { _dirty = true; return; }
            if (r.Frames.Count == 0) { r.IsDone = true; _dirty = true; return; }
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"[Routines] routine of {r.Owner?.GetType().Name ?? "engine"} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                r.IsDone = true; _dirty = true; return;
            }
            if (!moved) { r.Frames.Pop(); continue; }
            if (r.IsDone) { _dirty = true; return; }
            var time = _engine.Time;
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.Wait.Frame; r.FrameStamp = time.FrameCount; return;
                case WaitForSeconds w:
                    // a time wait always lasts into a later frame, even for zero seconds
                    r.Kind = Routine.Wait.GameTime; r.Until = time.TimeAsDouble + w.Seconds; r.FrameStamp = time.FrameCount; return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.Wait.RealTime; r.Until = time.RealtimeAsDouble + w.Seconds; r.FrameStamp = time.FrameCount; return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.Wait.EndOfFrame; return;
                case WaitUntil w:
                    r.Kind = Routine.Wait.Until; r.Condition = w.Condition;
                    if (SafeCondition(r, true)) continue; return;
                case WaitWhile w:
                    r.Kind = Routine.Wait.While; r.Condition = w.Condition;
                    if (!SafeCondition(r, false)) continue; return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Kind = Routine.Wait.Routine; r.Awaited = other; return;
                case IEnumerator nested:
                    r.Frames.Push(nested); continue;
                default:
                    r.Kind = Routine.Wait.Frame; r.FrameStamp = time.FrameCount; return;
            }
        }
    }
}
