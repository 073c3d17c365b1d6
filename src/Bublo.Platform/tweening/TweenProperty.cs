using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Tweening;

/// <summary>What a tween reads and writes. Values travel as Vector4 (floats and axis tweens use X).</summary>
internal enum TweenProperty : byte
{
    Position, PositionX, PositionY, PositionZ,
    LocalPosition, LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScale, LocalScaleX, LocalScaleY, LocalScaleZ,
    Rotation, LocalRotation,
    AnchorPos, AnchorPosX, AnchorPosY, SizeDelta,
    SpriteColor, SpriteAlpha,
    MaterialFloat,
    // Caller-supplied accessors: closures, or static delegates taking the subject.
    Float, Vector2, Vector3, Color,
    FloatOf, Vector2Of, Vector3Of, ColorOf,
}

public sealed partial class Tween
{
    private static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    private static Vector4 V(Vector2 v) => new(v.X, v.Y, 0f, 0f);
    private static Vector4 V(float f) => new(f, 0f, 0f, 0f);
    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);
    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector2 V2(Vector4 v) => new(v.X, v.Y);
    private static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private Vector4 GetValue()
    {
        switch (Property)
        {
            case TweenProperty.Position: return V(((Transform)Subject!).Position);
            case TweenProperty.PositionX: return V(((Transform)Subject!).Position.X);
            case TweenProperty.PositionY: return V(((Transform)Subject!).Position.Y);
            case TweenProperty.PositionZ: return V(((Transform)Subject!).Position.Z);
            case TweenProperty.LocalPosition: return V(((Transform)Subject!).LocalPosition);
            case TweenProperty.LocalPositionX: return V(((Transform)Subject!).LocalPosition.X);
            case TweenProperty.LocalPositionY: return V(((Transform)Subject!).LocalPosition.Y);
            case TweenProperty.LocalPositionZ: return V(((Transform)Subject!).LocalPosition.Z);
            case TweenProperty.LocalScale: return V(((Transform)Subject!).LocalScale);
            case TweenProperty.LocalScaleX: return V(((Transform)Subject!).LocalScale.X);
            case TweenProperty.LocalScaleY: return V(((Transform)Subject!).LocalScale.Y);
            case TweenProperty.LocalScaleZ: return V(((Transform)Subject!).LocalScale.Z);
            case TweenProperty.Rotation: return V(((Transform)Subject!).Rotation);
            case TweenProperty.LocalRotation: return V(((Transform)Subject!).LocalRotation);
            case TweenProperty.AnchorPos: return V(((RectTransform)Subject!).AnchoredPosition);
            case TweenProperty.AnchorPosX: return V(((RectTransform)Subject!).AnchoredPosition.X);
            case TweenProperty.AnchorPosY: return V(((RectTransform)Subject!).AnchoredPosition.Y);
            case TweenProperty.SizeDelta: return V(((RectTransform)Subject!).SizeDelta);
            case TweenProperty.SpriteColor: return V(((SpriteRenderer)Subject!).Color);
            case TweenProperty.SpriteAlpha: return V(((SpriteRenderer)Subject!).Color.A);
            case TweenProperty.MaterialFloat: return V(((Material)Subject!).GetFloat(PropertyName!));
            case TweenProperty.Float: return V(((Func<float>)Getter!)());
            case TweenProperty.Vector2: return V(((Func<Vector2>)Getter!)());
            case TweenProperty.Vector3: return V(((Func<Vector3>)Getter!)());
            case TweenProperty.Color: return V(((Func<Color>)Getter!)());
            case TweenProperty.FloatOf: return V(((Func<object, float>)Getter!)(Subject!));
            case TweenProperty.Vector2Of: return V(((Func<object, Vector2>)Getter!)(Subject!));
            case TweenProperty.Vector3Of: return V(((Func<object, Vector3>)Getter!)(Subject!));
            case TweenProperty.ColorOf: return V(((Func<object, Color>)Getter!)(Subject!));
            default: return default;
        }
    }

    private void SetValue(Vector4 v)
    {
        switch (Property)
        {
            case TweenProperty.Position: ((Transform)Subject!).Position = V3(v); break;
            case TweenProperty.PositionX: { var t = (Transform)Subject!; var p = t.Position; p.X = v.X; t.Position = p; break; }
            case TweenProperty.PositionY: { var t = (Transform)Subject!; var p = t.Position; p.Y = v.X; t.Position = p; break; }
            case TweenProperty.PositionZ: { var t = (Transform)Subject!; var p = t.Position; p.Z = v.X; t.Position = p; break; }
            case TweenProperty.LocalPosition: ((Transform)Subject!).LocalPosition = V3(v); break;
            case TweenProperty.LocalPositionX: { var t = (Transform)Subject!; var p = t.LocalPosition; p.X = v.X; t.LocalPosition = p; break; }
            case TweenProperty.LocalPositionY: { var t = (Transform)Subject!; var p = t.LocalPosition; p.Y = v.X; t.LocalPosition = p; break; }
            case TweenProperty.LocalPositionZ: { var t = (Transform)Subject!; var p = t.LocalPosition; p.Z = v.X; t.LocalPosition = p; break; }
            case TweenProperty.LocalScale: ((Transform)Subject!).LocalScale = V3(v); break;
            case TweenProperty.LocalScaleX: { var t = (Transform)Subject!; var s = t.LocalScale; s.X = v.X; t.LocalScale = s; break; }
            case TweenProperty.LocalScaleY: { var t = (Transform)Subject!; var s = t.LocalScale; s.Y = v.X; t.LocalScale = s; break; }
            case TweenProperty.LocalScaleZ: { var t = (Transform)Subject!; var s = t.LocalScale; s.Z = v.X; t.LocalScale = s; break; }
            case TweenProperty.Rotation: ((Transform)Subject!).Rotation = v.X; break;
            case TweenProperty.LocalRotation: ((Transform)Subject!).LocalRotation = v.X; break;
            case TweenProperty.AnchorPos: ((RectTransform)Subject!).AnchoredPosition = V2(v); break;
            case TweenProperty.AnchorPosX: { var r = (RectTransform)Subject!; var a = r.AnchoredPosition; a.X = v.X; r.AnchoredPosition = a; break; }
            case TweenProperty.AnchorPosY: { var r = (RectTransform)Subject!; var a = r.AnchoredPosition; a.Y = v.X; r.AnchoredPosition = a; break; }
            case TweenProperty.SizeDelta: ((RectTransform)Subject!).SizeDelta = V2(v); break;
            case TweenProperty.SpriteColor: ((SpriteRenderer)Subject!).Color = C(v); break;
            case TweenProperty.SpriteAlpha: { var r = (SpriteRenderer)Subject!; r.Color = r.Color.WithAlpha(v.X); break; }
            case TweenProperty.MaterialFloat: ((Material)Subject!).SetFloat(PropertyName!, v.X); break;
            case TweenProperty.Float: ((Action<float>)Setter!)(v.X); break;
            case TweenProperty.Vector2: ((Action<Vector2>)Setter!)(V2(v)); break;
            case TweenProperty.Vector3: ((Action<Vector3>)Setter!)(V3(v)); break;
            case TweenProperty.Color: ((Action<Color>)Setter!)(C(v)); break;
            case TweenProperty.FloatOf: ((Action<object, float>)Setter!)(Subject!, v.X); break;
            case TweenProperty.Vector2Of: ((Action<object, Vector2>)Setter!)(Subject!, V2(v)); break;
            case TweenProperty.Vector3Of: ((Action<object, Vector3>)Setter!)(Subject!, V3(v)); break;
            case TweenProperty.ColorOf: ((Action<object, Color>)Setter!)(Subject!, C(v)); break;
        }
    }
}
