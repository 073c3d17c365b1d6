using System.Numerics;

namespace Bublo.Platform.Engine;

/// <summary>A 2D touch area in the object's local space.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    /// <summary>True when the world point lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 p);

    protected internal override void OnEnable() => Engine.Colliders.Add(this);
    protected internal override void OnDisable() => Engine.Colliders.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X / 2f && MathF.Abs(p.Y) <= Size.Y / 2f;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>
    /// Where this circle overlaps another that shares its overlap too, a point belongs to the nearer centre
    /// (hit areas larger than what is drawn, split fairly between neighbours).
    /// </summary>
    public bool NearestCentreWins { get; set; }

    /// <summary>The centre in world space.</summary>
    public Vector2 WorldCentre
    {
        get { var w = Transform.TransformPoint(new Vector3(Offset, 0)); return new Vector2(w.X, w.Y); }
    }
    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    protected override bool ContainsLocal(Vector2 p)
    {
        var pts = Points;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) &&
                p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }
}
