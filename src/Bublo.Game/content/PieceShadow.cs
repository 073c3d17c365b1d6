using System.Numerics;
using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;

namespace Bublo.Game.Content;

/// <summary>A soft shadow under a loose piece; it lifts further while the piece is carried and goes once it is placed.</summary>
public sealed class PieceShadow : Component
{
    public PuzzlePiece? piece;
    public SpriteRenderer? shadow;
    public Vector2 restOffset = new(0.06f, -0.08f);
    public Vector2 carriedOffset = new(0.16f, -0.22f);
    private static readonly Color StrongColour = new(0.05f, 0.03f, 0.12f, 0.5f);
    private Color? _restColour;

    protected override void LateUpdate()
    {
        if (piece == null || shadow == null) return;
        bool visible = !piece._placed;
        if (shadow.Enabled != visible) shadow.Enabled = visible;
        if (!visible) return;
        // high contrast: a darker shadow, further out
        bool strong = App.ComfortSettings.Find(Engine)?.HighContrast == true;
        var colour = strong ? StrongColour : _restColour ??= shadow.Color;
        if (shadow.Color != colour) shadow.Color = colour;
        var target = (piece._draging ? carriedOffset : restOffset) * (strong ? 1.5f : 1f);
        var lp = shadow.Transform.LocalPosition;
        var current = new Vector2(lp.X, lp.Y);
        // the shadow is a child of the piece, so undo its scale to keep the world offset steady
        float s = Math.Max(0.01f, piece.Transform.LossyScale.X);
        var next = Vector2.Lerp(current, target / s, Math.Clamp(Time.DeltaTime * 12f, 0f, 1f));
        shadow.Transform.LocalPosition = new Vector3(next, 0.01f);
    }
}
