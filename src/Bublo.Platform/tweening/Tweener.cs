using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Tweening;

/// <summary>
/// Tweens of any value through a getter and a setter. The start value is read when the tween starts.
/// The <c>target</c> is what kills by target match and whose destruction (when it is a component or object)
/// ends the tween. The overloads taking <c>Func&lt;object, T&gt;</c> pass the target back, so static lambdas
/// can be used and creating the tween allocates no closure:
/// <code>Tweener.To(image, static o => ((Image)o).Alpha, static (o, v) => ((Image)o).Alpha = v, 0f, 0.3f)</code>
/// </summary>
public static class Tweener
{
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Make(null, TweenProperty.Float, getter, setter, new Vector4(to, 0, 0, 0), duration);

    public static Tween To(object? target, Func<float> getter, Action<float> setter, float to, float duration) =>
        Make(target, TweenProperty.Float, getter, setter, new Vector4(to, 0, 0, 0), duration);

    public static Tween To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Make(target, TweenProperty.Vector2, getter, setter, new Vector4(to.X, to.Y, 0, 0), duration);

    public static Tween To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Make(target, TweenProperty.Vector3, getter, setter, new Vector4(to, 0), duration);

    public static Tween To(object? target, Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Make(target, TweenProperty.Color, getter, setter, new Vector4(to.R, to.G, to.B, to.A), duration);

    public static Tween To(object target, Func<object, float> getter, Action<object, float> setter, float to, float duration) =>
        Make(target, TweenProperty.FloatOf, getter, setter, new Vector4(to, 0, 0, 0), duration);

    public static Tween To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 to, float duration) =>
        Make(target, TweenProperty.Vector2Of, getter, setter, new Vector4(to.X, to.Y, 0, 0), duration);

    public static Tween To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 to, float duration) =>
        Make(target, TweenProperty.Vector3Of, getter, setter, new Vector4(to, 0), duration);

    public static Tween To(object target, Func<object, Color> getter, Action<object, Color> setter, Color to, float duration) =>
        Make(target, TweenProperty.ColorOf, getter, setter, new Vector4(to.R, to.G, to.B, to.A), duration);

    /// <summary>Punches a value: it swings around its start and comes back to it exactly.</summary>
    public static Tween Punch(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        var sys = SystemFor(target);
        var t = sys.Rent();
        t.InitPunch(sys, TweenProperty.Vector3, target, new Vector4(punch, 0), duration, vibrato, elasticity);
        t.Getter = getter;
        t.Setter = setter;
        return sys.Add(t);
    }

    private static Tween Make(object? target, TweenProperty prop, Delegate getter, Delegate setter, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var sys = SystemFor(target);
        var t = sys.Rent();
        t.InitLerp(sys, prop, target, to, duration);
        t.Getter = getter;
        t.Setter = setter;
        return sys.Add(t);
    }

    internal static TweenSystem SystemFor(object? target) => target switch
    {
        Component c => TweenSystem.For(c),
        GameObject g => TweenSystem.Install(g.Engine),
        _ => TweenSystem.ForCurrent(),
    };
}
