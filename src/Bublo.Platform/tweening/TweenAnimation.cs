using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Tweening;

public enum TweenAnimationKind : byte
{
    Move, LocalMove, Scale, Rotate, LocalRotate,
    AnchorPos, SizeDelta,
    /// <summary>Alpha of the object's sprite renderer (EndValue.X).</summary>
    Fade,
    /// <summary>Colour of the object's sprite renderer (EndColor).</summary>
    Color,
    PunchScale, PunchPosition,
    /// <summary>Built by <see cref="TweenAnimationDefinition.Create"/> (for components this library does not know).</summary>
    Custom,
}

/// <summary>One named animation made on an object (the equivalent of a tween set up in a scene).</summary>
public sealed class TweenAnimationDefinition
{
    public string Id { get; set; } = "";
    public TweenAnimationKind Kind { get; set; }
    /// <summary>End value of vector kinds; X for single values (fade, rotation); the punch for punch kinds.</summary>
    public Vector3 EndValue { get; set; }
    public Color EndColor { get; set; } = Engine.Color.White;
    public float Duration { get; set; } = 1f;
    public Ease Ease { get; set; } = Ease.OutQuad;
    public float Delay { get; set; }
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; }
    public bool AutoPlay { get; set; } = true;
    /// <summary>Kept (idle) after completion by default, so it can be restarted.</summary>
    public bool AutoKill { get; set; }
    public bool Relative { get; set; }
    public bool From { get; set; }
    public bool IgnoreTimeScale { get; set; }
    public int Vibrato { get; set; } = 10;
    public float Elasticity { get; set; } = 1f;
    public Action? OnComplete { get; set; }
    /// <summary>Builds the tween of a <see cref="TweenAnimationKind.Custom"/> definition.</summary>
    public Func<TweenAnimation, Tween>? Create { get; set; }
}

/// <summary>
/// Named tween animations of one object. The tweens are built at Start (or at the first call that needs them);
/// autoplay ones play at once, the others wait paused for <see cref="DOPlayById"/> or <see cref="DORestartById"/>.
/// </summary>
public sealed class TweenAnimation : Component
{
    private readonly List<(TweenAnimationDefinition Def, Tween? Tween)> _made = new();
    private bool _built;

    public List<TweenAnimationDefinition> Animations { get; } = new();

    public TweenAnimation Add(TweenAnimationDefinition def)
    {
        Animations.Add(def);
        if (_built) _made.Add((def, Make(def)));
        return this;
    }

    protected internal override void Start() => Build();

    protected internal override void OnDestroy()
    {
        foreach (var (_, t) in _made) t?.Kill();
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        foreach (var def in Animations) _made.Add((def, Make(def)));
    }

    private Tween? Make(TweenAnimationDefinition d)
    {
        Tween? t;
        var tr = Transform;
        switch (d.Kind)
        {
            case TweenAnimationKind.Move: t = tr.DOMove(d.EndValue, d.Duration); break;
            case TweenAnimationKind.LocalMove: t = tr.DOLocalMove(d.EndValue, d.Duration); break;
            case TweenAnimationKind.Scale: t = tr.DOScale(d.EndValue, d.Duration); break;
            case TweenAnimationKind.Rotate: t = tr.DORotate(d.EndValue.X, d.Duration); break;
            case TweenAnimationKind.LocalRotate: t = tr.DOLocalRotate(d.EndValue.X, d.Duration); break;
            case TweenAnimationKind.PunchScale: t = tr.DOPunchScale(d.EndValue, d.Duration, d.Vibrato, d.Elasticity); break;
            case TweenAnimationKind.PunchPosition: t = tr.DOPunchPosition(d.EndValue, d.Duration, d.Vibrato, d.Elasticity); break;
            case TweenAnimationKind.AnchorPos:
            case TweenAnimationKind.SizeDelta:
                if (tr is not RectTransform rt) return Missing(d, "a rect transform");
                t = d.Kind == TweenAnimationKind.AnchorPos
                    ? rt.DOAnchorPos(new Vector2(d.EndValue.X, d.EndValue.Y), d.Duration)
                    : rt.DOSizeDelta(new Vector2(d.EndValue.X, d.EndValue.Y), d.Duration);
                break;
            case TweenAnimationKind.Fade:
            case TweenAnimationKind.Color:
                var sr = GetComponent<SpriteRenderer>();
                if (sr == null) return Missing(d, "a sprite renderer");
                t = d.Kind == TweenAnimationKind.Fade ? sr.DOFade(d.EndValue.X, d.Duration) : sr.DOColor(d.EndColor, d.Duration);
                break;
            case TweenAnimationKind.Custom:
                if (d.Create == null) return Missing(d, "a Create function");
                try { t = d.Create(this); }
                catch (Exception e) { Log.Error($"[TweenAnimation] \"{d.Id}\" on {Name} could not be built: {e.Message}"); return null; }
                break;
            default: return null;
        }
        t.SetEase(d.Ease).SetDelay(d.Delay).SetLoops(d.Loops, d.LoopType).SetAutoKill(d.AutoKill)
         .SetUpdate(d.IgnoreTimeScale).SetId(d.Id).SetLink(this);
        if (d.Relative) t.SetRelative();
        if (d.OnComplete != null) t.OnComplete(d.OnComplete);
        if (d.From) t.From();
        if (!d.AutoPlay) t.Pause();
        return t;
    }

    private Tween? Missing(TweenAnimationDefinition d, string what)
    {
        Log.Warning($"[TweenAnimation] \"{d.Id}\" on {Name} needs {what}; skipped.");
        return null;
    }

    /// <summary>The live tweens of the animations with this id.</summary>
    public void GetTweens(string id, List<Tween> into)
    {
        Build();
        foreach (var (d, t) in _made) if (t is { IsActive: true } && d.Id == id) into.Add(t);
    }

    public void DOPlay() => Each(null, static t => t.Play());
    public void DOPlayById(string id) => Each(id, static t => t.Play());
    public void DORestart() => Each(null, static t => t.Restart());
    public void DORestartById(string id) => Each(id, static t => t.Restart());
    public void DOPause() => Each(null, static t => t.Pause());
    public void DOPauseById(string id) => Each(id, static t => t.Pause());
    public void DOComplete() => Each(null, static t => t.Complete());
    public void DOCompleteById(string id) => Each(id, static t => t.Complete());
    public void DOKill() => Each(null, static t => t.Kill());

    private void Each(string? id, Action<Tween> act)
    {
        Build();
        bool any = false;
        foreach (var (d, t) in _made)
        {
            if (id != null && d.Id != id) continue;
            any = true;
            if (t is { IsActive: true }) act(t);
        }
        if (id != null && !any) Log.Warning($"[TweenAnimation] no animation with id \"{id}\" on {Name}.");
    }
}
