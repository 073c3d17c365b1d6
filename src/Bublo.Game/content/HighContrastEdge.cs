using System.Numerics;
using Bublo.Game.App;
using Bublo.Platform.Engine;

namespace Bublo.Game.Content;

/// <summary>A dark, slightly larger silhouette behind a piece or an outline: a thick edge shown with high contrast.</summary>
public sealed class HighContrastEdge : Component
{
    public static readonly Color Ink = new(0.08f, 0.06f, 0.18f, 1f);
    public SpriteRenderer? edge;

    public static HighContrastEdge Add(Engine engine, Transform parent, Sprite silhouette, int sortingOrder, float scale)
    {
        var go = new GameObject(engine, "ContrastEdge", parent);
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = silhouette;
        r.Color = Ink;
        r.SortingOrder = sortingOrder;
        r.Enabled = false;
        var e = go.AddComponent<HighContrastEdge>();
        e.edge = r;
        return e;
    }

    protected override void LateUpdate()
    {
        if (edge == null) return;
        bool on = ComfortSettings.Find(Engine)?.HighContrast == true;
        if (edge.Enabled != on) edge.Enabled = on;
    }
}
