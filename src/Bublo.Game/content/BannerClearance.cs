using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.Content;

/// <summary>Lifts the bottom buttons above the banner while one is shown, so the strip never covers them.</summary>
public sealed class BannerClearance : Component
{
    public RectTransform? canvas;
    public readonly List<(RectTransform Rect, float BaseY)> buttons = new();
    private float _applied;

    /// <summary>How far the buttons are lifted now, in canvas units.</summary>
    public float AppliedLift => _applied;

    protected override void LateUpdate()
    {
        float fraction = BannerSpace.Fraction(Engine);
        float lift = canvas != null ? fraction * canvas.Rect.Height : 0f;
        if (MathF.Abs(lift - _applied) < 0.5f) return;
        _applied = lift;
        foreach (var (rect, baseY) in buttons) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, baseY + lift);
    }
}
