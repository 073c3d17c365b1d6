namespace Bublo.Platform.Animation;

/// <summary>One animation on a track: playing now or queued after another.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, RigAnimation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public RigAnimation Animation { get; }
    public string Name => Animation.Name;
    public bool Loop { get; set; }
    /// <summary>Seconds since the entry started (negative while a delay runs out on an empty track).</summary>
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Crossfade from the previous entry, in seconds.</summary>
    public float MixDuration { get; set; }
    public float Delay { get; internal set; }
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    /// <summary>Where the animation is: wrapped for loops, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (TrackTime <= 0f) return 0f;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    public event Action<TrackEntry>? Start, Complete, End;
    public event Action<TrackEntry, string>? Event;

    internal TrackEntry? Next;
    internal TrackEntry? MixingFrom;
    internal float MixTime;
    internal float StartAt;       // in the previous entry's track time
    internal float LastTime = -1f; // track time up to which events have fired

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(string name) => Event?.Invoke(this, name);

    public override string ToString() => $"{TrackIndex}: {Name}{(Loop ? " (loop)" : "")}";
}

/// <summary>
/// Tracks of animations on a skeleton: set one now, queue more after it, loop. Higher tracks lay their keyed
/// values over lower ones. Callbacks: Start, Complete (each pass), End, Event.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonRig _rig;
    private readonly List<TrackEntry?> _tracks = new(2);

    internal AnimationState(SkeletonRig rig) => _rig = rig;

    public float TimeScale { get; set; } = 1f;
    /// <summary>Crossfade used when one animation replaces another.</summary>
    public float DefaultMix { get; set; } = 0.15f;

    public event Action<TrackEntry>? Start, Complete, End;
    public event Action<TrackEntry, string>? Event;

    internal int TrackCount => _tracks.Count;
    internal TrackEntry? Track(int i) => _tracks[i];

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var anim = Find(name);
        if (anim == null || track < 0) return null;
        Expand(track);
        var old = _tracks[track];
        var e = new TrackEntry(track, anim, loop);
        if (old != null)
        {
            old.Next = null;
            e.MixingFrom = old.TrackTime >= 0f ? old : null;
            old.MixingFrom = null;
            e.MixDuration = e.MixingFrom != null ? DefaultMix : 0f;
        }
        _tracks[track] = e;
        if (old != null) RaiseEnd(old);
        RaiseStart(e);
        return e;
    }

    /// <summary>
    /// Queues an animation after the last one of the track. A delay of 0 or less starts it when the previous
    /// one completes (plus the delay); a positive delay counts from the previous one's start.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0f)
    {
        var anim = Find(name);
        if (anim == null || track < 0) return null;
        Expand(track);
        var cur = _tracks[track];
        if (cur == null)
        {
            var first = SetAnimation(track, name, loop)!;
            first.Delay = MathF.Max(0f, delay);
            first.TrackTime = -first.Delay;
            return first;
        }
        var last = cur;
        while (last.Next != null) last = last.Next;
        var e = new TrackEntry(track, anim, loop) { Delay = delay, MixDuration = DefaultMix };
        if (delay > 0f) e.StartAt = delay;
        else
        {
            float d = last.Animation.Duration;
            float t = MathF.Max(0f, last == cur ? last.TrackTime : 0f);
            float boundary = last.Loop ? MathF.Max(1f, MathF.Ceiling(t / d - 1e-5f)) * d : d;
            e.StartAt = MathF.Max(0f, boundary + delay);
        }
        last.Next = e;
        return e;
    }

    public void ClearTrack(int track)
    {
        var e = GetCurrent(track);
        if (e == null) return;
        _tracks[track] = null;
        RaiseEnd(e);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    internal void Update(float dt)
    {
        dt *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e == null) continue;
            float d = dt * e.TimeScale;
            e.TrackTime += d;
            var from = e.MixingFrom;
            if (from != null)
            {
                from.TrackTime += d;
                e.MixTime += d;
                if (e.MixTime >= e.MixDuration) e.MixingFrom = null;
            }
            var next = e.Next;
            if (next != null && e.TrackTime >= next.StartAt)
            {
                float leftover = e.TrackTime - next.StartAt;
                e.TrackTime = next.StartAt;
                if (!Progress(i, e)) continue;
                next.TrackTime = leftover;
                next.MixingFrom = e;
                next.MixTime = leftover;
                e.Next = null;
                _tracks[i] = next;
                RaiseEnd(e);
                if (_tracks[i] != next) continue;
                RaiseStart(next);
                if (_tracks[i] != next) continue;
                Progress(i, next);
            }
            else Progress(i, e);
        }
    }

    // fires events and completions between the entry's last time and its track time; false if a callback replaced it
    private bool Progress(int track, TrackEntry e)
    {
        float to = e.TrackTime;
        float from = e.LastTime;
        if (to < 0f || to <= from) return true;
        e.LastTime = to;
        float dur = e.Animation.Duration;
        var events = e.Animation.Events;
        float cycle = e.Loop ? MathF.Floor(MathF.Max(0f, from) / dur) * dur : 0f;
        for (int guard = 0; guard < 1000 && cycle <= to; guard++)
        {
            for (int k = 0; k < events.Count; k++)
            {
                float t = cycle + events[k].Time;
                if (t <= from || t > to) continue;
                try
                {
                    events[k].Action?.Invoke();
                    e.RaiseEvent(events[k].Name);
                    Event?.Invoke(e, events[k].Name);
                }
                catch (Exception ex) { Engine.Log.Error($"[AnimationState] event '{events[k].Name}' failed: {ex.Message}"); }
                if (_tracks[track] != e) return false;
            }
            float end = cycle + dur;
            if (end > from && end <= to)
            {
                e.RaiseComplete();
                Complete?.Invoke(e);
                if (_tracks[track] != e) return false;
            }
            if (!e.Loop) break;
            cycle = end;
        }
        return true;
    }

    private void RaiseStart(TrackEntry e) { e.RaiseStart(); Start?.Invoke(e); }
    private void RaiseEnd(TrackEntry e) { e.RaiseEnd(); End?.Invoke(e); }

    private RigAnimation? Find(string name)
    {
        var a = _rig.FindAnimation(name);
        if (a == null) Engine.Log.Warning($"[SkeletonRig] {_rig.Name}: no animation '{name}'.");
        return a;
    }

    private void Expand(int track)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
    }
}
