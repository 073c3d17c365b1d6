using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.Scenes;

/// <summary>Pieces every scene builder needs.</summary>
public static class SceneParts
{
    public static Camera MainCamera(Color background, float orthographicSize = 5f)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = orthographicSize;
        cam.BackgroundColor = background;
        return cam;
    }
}

/// <summary>
/// A drawing made of plain shapes: a rounded panel and bubbles, in world units around its object.
/// Stands in where the scene's vector art is not available.
/// </summary>
public sealed class ShapeBadge : Renderer
{
    public Color PanelColor { get; set; } = new(1f, 1f, 1f, 0.9f);
    public Vector2 PanelSize { get; set; } = new(6f, 2f);
    public Color BubbleColor { get; set; } = new(0.35f, 0.7f, 1f, 1f);
    public float BubbleRadius { get; set; } = 0.45f;
    public int Bubbles { get; set; } = 5;
    public float Alpha { get; set; } = 1f;

    public override void Draw(RenderContext ctx)
    {
        var cam = ctx.Camera;
        if (cam == null || Alpha <= 0f) return;
        float scale = Transform.LossyScale.X;
        float pxPerUnit = ctx.ScreenHeight / (2f * cam.OrthographicSize);
        var center = ctx.WorldToScreenTopLeft(Transform.Position);
        var size = PanelSize * scale * pxPerUnit;
        if (size.X > 0 && size.Y > 0)
            ctx.Graphics.DrawRoundedRect(new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y), 0.5f, WithAlpha(PanelColor));
        float r = BubbleRadius * scale * pxPerUnit;
        float spacing = Bubbles > 1 ? (size.X - 2.5f * r) / (Bubbles - 1) : 0;
        float x0 = center.X - spacing * (Bubbles - 1) / 2f;
        for (int i = 0; i < Bubbles; i++)
        {
            float wobble = (i % 2 == 0 ? -0.15f : 0.15f) * size.Y;
            var c = new Vector2(x0 + spacing * i, center.Y + wobble);
            ctx.Graphics.DrawCircle(c, r, WithAlpha(BubbleColor));
            ctx.Graphics.DrawCircle(c + new Vector2(-r * 0.35f, -r * 0.35f), r * 0.25f, WithAlpha(new Color(1f, 1f, 1f, 0.8f)));
        }
    }

    private Color WithAlpha(Color c) => new(c.R, c.G, c.B, c.A * Alpha);
}
