using Bublo.Platform.Engine;

namespace Bublo.Platform.Tweening;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>
/// Advances every tween of one engine in the Tweens phase, in creation order (so of two tweens on one property
/// the later one wins). Kills and additions made during the pass take effect after it.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = new(256);
    private readonly List<Tween> _added = new(32);
    private readonly Stack<Tween> _pool = new(64);
    private bool _ticking;
    private uint _seed;

    public Engine Engine { get; }

    /// <summary>Ease of new tweens.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens may be reused once killed (see <see cref="Tween.SetRecyclable"/>).</summary>
    public bool DefaultRecyclable { get; set; }

    private TweenSystem(Engine engine)
    {
        Engine = engine;
        _seed = (uint)engine.Random.Next();
    }

    /// <summary>The engine's tween system, created and registered on first use.</summary>
    public static TweenSystem Install(Engine engine)
    {
        var s = engine.GetService<TweenSystem>();
        if (s != null) return s;
        s = new TweenSystem(engine);
        engine.AddSystem(FramePhase.Tweens, s);
        engine.SetService(s);
        return s;
    }

    internal static TweenSystem For(Component c) =>
        Install(c.GameObject?.Engine ?? Engine.Current ?? throw new InvalidOperationException("No engine is running."));

    internal static TweenSystem ForCurrent() =>
        Install(Engine.Current ?? throw new InvalidOperationException("No engine is running."));

    /// <summary>The system a kill or query about <paramref name="target"/> goes to, without creating one.</summary>
    internal static TweenSystem? Find(object? target)
    {
        var engine = target switch
        {
            Component { GameObject: not null } c => c.GameObject.Engine,
            GameObject g => g.Engine,
            _ => Engine.Current,
        };
        return engine?.GetService<TweenSystem>();
    }

    /// <summary>Tweens alive (running, paused, waiting or idle), including ones added this frame.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (!t.Killed) n++;
            foreach (var t in _added) if (!t.Killed) n++;
            return n;
        }
    }

    internal int PooledCount => _pool.Count;

    internal Tween Rent()
    {
        Tween t;
        if (_pool.Count > 0)
        {
            t = _pool.Pop();
            t.ResetForReuse(killed: false); // a stale holder may have poked it while it sat in the pool
        }
        else t = new Tween();
        if (DefaultRecyclable) t.SetRecyclable();
        return t;
    }

    internal Tween Add(Tween t)
    {
        (_ticking ? _added : _tweens).Add(t);
        return t;
    }

    internal uint NextSeed() => _seed = _seed * 1664525u + 1013904223u;

    public void Tick(Engine engine)
    {
        float scaled = engine.Time.DeltaTime;
        float unscaled = engine.Time.UnscaledDeltaTime;
        _ticking = true;
        try
        {
            var list = _tweens;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.Killed) continue;
                t.Advance(t.IsUnscaled ? unscaled : scaled);
                // a tween that ends (a panel sliding in) is worth smooth frames; endless loops are not
                if (t.IsMoving && t.Loops > 0) engine.Pacing.RequestFullRate();
            }
        }
        finally
        {
            _ticking = false;
        }
        Compact();
    }

    // In-order removal keeps creation order, which decides who wins on a shared property.
    private void Compact()
    {
        var list = _tweens;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (t.Killed) { Recycle(t); continue; }
            list[w++] = t;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
        if (_added.Count > 0)
        {
            foreach (var t in _added)
                if (t.Killed) Recycle(t);
                else list.Add(t);
            _added.Clear();
        }
    }

    private void Recycle(Tween t)
    {
        if (!t.IsRecyclable || _pool.Count >= 1024) return;
        t.ResetForReuse(killed: true); // pooled tweens read as inactive and hold no references
        _pool.Push(t);
    }

    // ---- queries and bulk control ----

    private static bool Matches(Tween t, object key) =>
        !t.Killed && (ReferenceEquals(t.Target, key) || (t.Id != null && t.Id.Equals(key)));

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        n += KillIn(_tweens, targetOrId, complete);
        n += KillIn(_added, targetOrId, complete);
        return n;
    }

    private static int KillIn(List<Tween> list, object key, bool complete)
    {
        int n = 0;
        // By index: a kill callback may start new tweens.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!Matches(t, key)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++) if (!_tweens[i].Killed) { _tweens[i].Kill(complete); n++; }
        for (int i = 0; i < _added.Count; i++) if (!_added[i].Killed) { _added[i].Kill(complete); n++; }
        return n;
    }

    /// <summary>Kills every tween whose target or link is <paramref name="root"/>, a component of it, or anything under it.</summary>
    public int KillTree(GameObject root, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++) n += KillIfUnder(_tweens[i], root, complete);
        for (int i = 0; i < _added.Count; i++) n += KillIfUnder(_added[i], root, complete);
        return n;
    }

    private static int KillIfUnder(Tween t, GameObject root, bool complete)
    {
        if (t.Killed) return 0;
        if (!IsUnder(t.Target, root) && !IsUnder(t.Link, root) && !IsUnder(t.Subject, root)) return 0;
        t.Kill(complete);
        return 1;
    }

    private static bool IsUnder(object? o, GameObject root)
    {
        GameObject? go = o switch
        {
            Component c => c.GameObject,
            GameObject g => g,
            _ => null,
        };
        if (go == null) return false;
        for (var tr = go.Transform; tr != null; tr = tr.Parent)
            if (tr.GameObject == root) return true;
        return false;
    }

    public int Restart(object targetOrId) => ForEach(targetOrId, static t => t.Restart());
    public int Pause(object targetOrId) => ForEach(targetOrId, static t => t.Pause());
    public int Play(object targetOrId) => ForEach(targetOrId, static t => t.Play());
    public int Complete(object targetOrId) => ForEach(targetOrId, static t => t.Complete());

    private int ForEach(object key, Action<Tween> act)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++) if (Matches(_tweens[i], key)) { act(_tweens[i]); n++; }
        for (int i = 0; i < _added.Count; i++) if (Matches(_added[i], key)) { act(_added[i]); n++; }
        return n;
    }

    /// <summary>True while a live tween has this target or id (paused and waiting ones count).</summary>
    public bool IsTweening(object targetOrId, bool onlyPlaying = false)
    {
        foreach (var t in _tweens) if (Matches(t, targetOrId) && (!onlyPlaying || t.IsPlaying)) return true;
        foreach (var t in _added) if (Matches(t, targetOrId) && (!onlyPlaying || t.IsPlaying)) return true;
        return false;
    }

    /// <summary>Adds the live tweens with this target or id to <paramref name="into"/>.</summary>
    public void GetTweens(object targetOrId, List<Tween> into)
    {
        foreach (var t in _tweens) if (Matches(t, targetOrId)) into.Add(t);
        foreach (var t in _added) if (Matches(t, targetOrId)) into.Add(t);
    }
}

/// <summary>Kill, restart and query tweens by target or id, in the target's engine (or the current one).</summary>
public static class Tweens
{
    public static int Kill(object targetOrId, bool complete = false) => TweenSystem.Find(targetOrId)?.Kill(targetOrId, complete) ?? 0;
    public static int Restart(object targetOrId) => TweenSystem.Find(targetOrId)?.Restart(targetOrId) ?? 0;
    public static int Pause(object targetOrId) => TweenSystem.Find(targetOrId)?.Pause(targetOrId) ?? 0;
    public static int Play(object targetOrId) => TweenSystem.Find(targetOrId)?.Play(targetOrId) ?? 0;
    public static int Complete(object targetOrId) => TweenSystem.Find(targetOrId)?.Complete(targetOrId) ?? 0;
    public static bool IsTweening(object targetOrId) => TweenSystem.Find(targetOrId)?.IsTweening(targetOrId) ?? false;
    public static int KillAll(bool complete = false) => TweenSystem.Find(null)?.KillAll(complete) ?? 0;

    /// <summary>Kills every tween on <paramref name="root"/> or any object under it.</summary>
    public static int KillTree(GameObject root, bool complete = false) => TweenSystem.Find(root)?.KillTree(root, complete) ?? 0;
}
