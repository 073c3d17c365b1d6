using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.Content;

/// <summary>Keeps the mascot's spot above the banner while one is shown (its show and hide moves run inside).</summary>
public sealed class MascotAnchor : Component
{
    /// <summary>The view's half width the mascot's moves were made for; a wider or narrower window shifts the spot to keep its corner.</summary>
    public float builtHalfWidth = -1;
    private float _applied;
    private float _appliedX;

    protected override void LateUpdate()
    {
        var cam = Engine.MainCamera;
        float fraction = BannerSpace.Fraction(Engine);
        float lift = cam != null ? fraction * cam.OrthographicSize * 2f : 0f;
        float x = cam != null && builtHalfWidth > 0 ? builtHalfWidth - cam.HalfWidth : 0f;
        if (MathF.Abs(lift - _applied) < 0.01f && MathF.Abs(x - _appliedX) < 0.01f) return;
        _applied = lift;
        _appliedX = x;
        Transform.LocalPosition = new Vector3(x, lift, 0);
    }
}
