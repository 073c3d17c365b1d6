using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Tweening;

/// <summary>Tweens of transforms, rect transforms, sprite renderers and materials. Each targets its receiver.</summary>
public static class TweenExtensions
{
    private static Tween Lerp(Component c, TweenProperty p, Vector4 to, float duration)
    {
        var sys = TweenSystem.For(c);
        var t = sys.Rent();
        t.InitLerp(sys, p, c, to, duration);
        return sys.Add(t);
    }

    private static Tween Punch(Transform tr, TweenProperty p, Vector4 punch, float duration, int vibrato, float elasticity)
    {
        var sys = TweenSystem.For(tr);
        var t = sys.Rent();
        t.InitPunch(sys, p, tr, punch, duration, vibrato, elasticity);
        return sys.Add(t);
    }

    private static Tween Shake(Transform tr, TweenProperty p, Vector4 strength, float duration, int vibrato)
    {
        var sys = TweenSystem.For(tr);
        var t = sys.Rent();
        t.InitShake(sys, p, tr, strength, duration, vibrato, sys.NextSeed());
        return sys.Add(t);
    }

    private static Vector4 X(float v) => new(v, 0, 0, 0);
    private static Vector4 V(Vector3 v) => new(v, 0);
    private static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);

    // ---- Transform ----

    public static Tween DOMove(this Transform t, Vector3 to, float duration) => Lerp(t, TweenProperty.Position, V(to), duration);
    public static Tween DOMoveX(this Transform t, float to, float duration) => Lerp(t, TweenProperty.PositionX, X(to), duration);
    public static Tween DOMoveY(this Transform t, float to, float duration) => Lerp(t, TweenProperty.PositionY, X(to), duration);
    public static Tween DOMoveZ(this Transform t, float to, float duration) => Lerp(t, TweenProperty.PositionZ, X(to), duration);
    public static Tween DOLocalMove(this Transform t, Vector3 to, float duration) => Lerp(t, TweenProperty.LocalPosition, V(to), duration);
    public static Tween DOLocalMoveX(this Transform t, float to, float duration) => Lerp(t, TweenProperty.LocalPositionX, X(to), duration);
    public static Tween DOLocalMoveY(this Transform t, float to, float duration) => Lerp(t, TweenProperty.LocalPositionY, X(to), duration);
    public static Tween DOLocalMoveZ(this Transform t, float to, float duration) => Lerp(t, TweenProperty.LocalPositionZ, X(to), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween DOScale(this Transform t, Vector3 to, float duration) => Lerp(t, TweenProperty.LocalScale, V(to), duration);
    public static Tween DOScale(this Transform t, float to, float duration) => Lerp(t, TweenProperty.LocalScale, new Vector4(to, to, to, 0), duration);
    public static Tween DOScaleX(this Transform t, float to, float duration) => Lerp(t, TweenProperty.LocalScaleX, X(to), duration);
    public static Tween DOScaleY(this Transform t, float to, float duration) => Lerp(t, TweenProperty.LocalScaleY, X(to), duration);
    public static Tween DOScaleZ(this Transform t, float to, float duration) => Lerp(t, TweenProperty.LocalScaleZ, X(to), duration);

    /// <summary>Tweens the world rotation about z, in degrees, straight from the start angle (no wrap-around).</summary>
    public static Tween DORotate(this Transform t, float zDegrees, float duration) => Lerp(t, TweenProperty.Rotation, X(zDegrees), duration);
    public static Tween DOLocalRotate(this Transform t, float zDegrees, float duration) => Lerp(t, TweenProperty.LocalRotation, X(zDegrees), duration);

    /// <summary>Punches the local scale: it swings around its start value and ends exactly on it.</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenProperty.LocalScale, V(punch), duration, vibrato, elasticity);

    /// <summary>Punches the local position.</summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenProperty.LocalPosition, V(punch), duration, vibrato, elasticity);

    /// <summary>Punches the local rotation (degrees).</summary>
    public static Tween DOPunchRotation(this Transform t, float punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenProperty.LocalRotation, X(punchDegrees), duration, vibrato, elasticity);

    /// <summary>Shakes the local position in x and y by up to <paramref name="strength"/>, fading out, ending at the start.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10) =>
        Shake(t, TweenProperty.LocalPosition, new Vector4(strength, strength, 0, 0), duration, vibrato);

    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Shake(t, TweenProperty.LocalPosition, V(strength), duration, vibrato);

    public static Tween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10) =>
        Shake(t, TweenProperty.LocalScale, new Vector4(strength, strength, strength, 0), duration, vibrato);

    public static Tween DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Shake(t, TweenProperty.LocalScale, V(strength), duration, vibrato);

    // ---- RectTransform ----

    public static Tween DOAnchorPos(this RectTransform t, Vector2 to, float duration) => Lerp(t, TweenProperty.AnchorPos, V(to), duration);
    public static Tween DOAnchorPosX(this RectTransform t, float to, float duration) => Lerp(t, TweenProperty.AnchorPosX, X(to), duration);
    public static Tween DOAnchorPosY(this RectTransform t, float to, float duration) => Lerp(t, TweenProperty.AnchorPosY, X(to), duration);
    public static Tween DOSizeDelta(this RectTransform t, Vector2 to, float duration) => Lerp(t, TweenProperty.SizeDelta, V(to), duration);

    // ---- SpriteRenderer ----

    public static Tween DOColor(this SpriteRenderer r, Color to, float duration) =>
        Lerp(r, TweenProperty.SpriteColor, new Vector4(to.R, to.G, to.B, to.A), duration);

    public static Tween DOFade(this SpriteRenderer r, float alpha, float duration) => Lerp(r, TweenProperty.SpriteAlpha, X(alpha), duration);

    // ---- Material ----

    /// <summary>
    /// Tweens a float property of the material (in the current engine). The material is the target; link the
    /// tween to its renderer with <see cref="Tween.SetLink"/> so it ends with it.
    /// </summary>
    public static Tween DOFloat(this Material m, float to, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(property);
        var sys = TweenSystem.ForCurrent();
        var t = sys.Rent();
        t.InitLerp(sys, TweenProperty.MaterialFloat, m, X(to), duration);
        t.PropertyName = property;
        return sys.Add(t);
    }

    /// <summary>Tweens a float of the renderer's material; the tween ends with the renderer.</summary>
    public static Tween DOFloat(this Renderer r, float to, string property, float duration)
    {
        var sys = TweenSystem.For(r);
        var t = sys.Rent();
        var m = r.Material;
        if (m == null)
        {
            Log.Warning($"[Tween] {r} has no material to tween \"{property}\" on.");
            t.InitLerp(sys, TweenProperty.MaterialFloat, new Material("Default"), X(to), duration);
            t.PropertyName = property;
            t.KillSilently();
            return t;
        }
        t.InitLerp(sys, TweenProperty.MaterialFloat, m, X(to), duration);
        t.PropertyName = property;
        t.SetLink(r);
        return sys.Add(t);
    }

    // ---- kill / restart sugar ----

    /// <summary>Kills the tweens targeting this component; returns how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);

    /// <summary>Restarts the tweens targeting this component.</summary>
    public static int DORestart(this Component c) => Tweens.Restart(c);

    public static int DOPause(this Component c) => Tweens.Pause(c);
    public static int DOPlay(this Component c) => Tweens.Play(c);
    public static int DOComplete(this Component c) => Tweens.Complete(c);

    public static int DOKill(this Material m, bool complete = false) => Tweens.Kill(m, complete);

    /// <summary>Kills every tween on this object or any object under it.</summary>
    public static int DOKillTree(this GameObject go, bool complete = false) => Tweens.KillTree(go, complete);
}
