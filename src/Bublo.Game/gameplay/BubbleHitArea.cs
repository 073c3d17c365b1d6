using Bublo.Platform.Engine;

namespace Bublo.Game.Gameplay;

/// <summary>
/// Keeps a bubble's touch circle at least <see cref="MinimumPixels"/> window pixels across, however small the
/// bubble is drawn; where grown circles overlap, the bubble whose centre is nearer the finger takes the touch.
/// </summary>
public sealed class BubbleHitArea : Component
{
    /// <summary>A target a small hand can hit (WCAG 2.5.5), with a pixel to spare.</summary>
    public const float MinimumPixels = 46f;
    /// <summary>The drawn bubble's radius in its own units.</summary>
    public const float DrawnRadius = 0.5f;

    private CircleCollider2D? _circle;

    protected override void Awake()
    {
        _circle = GetComponent<CircleCollider2D>();
        if (_circle != null) _circle.NearestCentreWins = true;
    }

    protected override void LateUpdate()
    {
        var cam = Engine.MainCamera;
        if (_circle == null || cam == null) return;
        // window pixels per unit of the bubble's own space, through its growing scale and the picture's
        var a = cam.WorldToScreenPoint(Transform.TransformPoint(System.Numerics.Vector3.Zero));
        var b = cam.WorldToScreenPoint(Transform.TransformPoint(System.Numerics.Vector3.UnitX));
        float perUnit = System.Numerics.Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y));
        if (perUnit < 1e-3f) return;
        _circle.Radius = MathF.Max(DrawnRadius, MinimumPixels / 2f / perUnit);
    }
}
