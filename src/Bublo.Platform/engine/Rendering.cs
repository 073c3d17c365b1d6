using System.Numerics;
using Bublo.Platform.Backend;

namespace Bublo.Platform.Engine;

/// <summary>A region of a texture drawn as an image, with its pivot and pixels per world unit.</summary>
public sealed class Sprite
{
    private List<WeakReference<Sprite>>? _derived;

    public string Name { get; }
    /// <summary>The texture; art rasterized again for a new window size swaps it in place (see <see cref="Retexture"/>).</summary>
    public ITexture Texture { get; private set; }
    /// <summary>Pixel rectangle inside the texture, origin top-left.</summary>
    public Rect TextureRect { get; private set; }
    /// <summary>Pivot in 0..1 of the sprite's size, origin bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; private set; }
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for none.</summary>
    public Vector4 Border { get => _border; init => _border = value; }
    private Vector4 _border;

    public Sprite(string name, ITexture texture, Rect textureRect, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name; Texture = texture; TextureRect = textureRect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The same image with nine-slice borders (pixels); it follows this sprite when its texture is swapped.</summary>
    public Sprite WithBorder(Vector4 border)
    {
        var s = new Sprite(Name, Texture, TextureRect, Pivot, PixelsPerUnit) { Border = border };
        _derived ??= new List<WeakReference<Sprite>>();
        _derived.RemoveAll(static w => !w.TryGetTarget(out _));
        _derived.Add(new WeakReference<Sprite>(s));
        return s;
    }

    /// <summary>
    /// Points this sprite (and those made from it) at the same picture rasterized at another size. Its world size,
    /// pivot and the drawn size of its borders stay as they were.
    /// </summary>
    public void Retexture(ITexture texture)
    {
        var old = Texture;
        if (ReferenceEquals(old, texture)) return;
        float fx = old.Width > 0 ? texture.Width / (float)old.Width : 1f;
        float fy = old.Height > 0 ? texture.Height / (float)old.Height : 1f;
        var r = TextureRect;
        TextureRect = new Rect(r.X * fx, r.Y * fy, r.Width * fx, r.Height * fy);
        PixelsPerUnit *= fx;
        _border *= fx;
        Texture = texture;
        if (_derived == null) return;
        foreach (var w in _derived)
            if (w.TryGetTarget(out var d)) d.Retexture(texture);
    }

    public static Sprite Create(ITexture texture, float pixelsPerUnit = 100f, string? name = null) =>
        new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(TextureRect.Width / PixelsPerUnit, TextureRect.Height / PixelsPerUnit);
}

/// <summary>A shader with named float properties (for example "_ShineLocation", "_HsvShift").</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();

    public string ShaderName { get; }
    public ShaderKind Shader { get; }

    public Material(string shaderName)
    {
        ShaderName = shaderName;
        Shader = shaderName switch { "Shine" => ShaderKind.Shine, "HsvShift" => ShaderKind.HsvShift, _ => ShaderKind.Default };
        if (Shader == ShaderKind.Shine) _floats["_ShineLocation"] = 1f;
        if (Shader == ShaderKind.HsvShift) _floats["_HsvShift"] = 0f;
    }

    public Material(Material other)
    {
        ShaderName = other.ShaderName; Shader = other.Shader;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
    }

    public bool HasProperty(string name) => _floats.ContainsKey(name);
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;

    internal MaterialState State => Shader switch
    {
        ShaderKind.Shine => new MaterialState { Shader = Shader, Param0 = GetFloat("_ShineLocation") },
        ShaderKind.HsvShift => new MaterialState { Shader = Shader, Param0 = GetFloat("_HsvShift") },
        _ => default,
    };
}

/// <summary>Named sorting layers, drawn in order. The last one is the topmost.</summary>
public static class SortingLayers
{
    private static readonly List<string> Names = new() { "Background", "Default", "Foreground", "UI", "Top" };

    public static int IndexOf(string name) { int i = Names.IndexOf(name); return i < 0 ? 1 : i; }
    public static string NameOf(int index) => index >= 0 && index < Names.Count ? Names[index] : "Default";
    public static int Topmost => Names.Count - 1;
    public static IReadOnlyList<string> All => Names;
}

/// <summary>A sort key for drawing and for picking the topmost object under the pointer.</summary>
public readonly record struct SortKey(int Layer, int Order, float Depth, long Sequence) : IComparable<SortKey>
{
    // drawn in ascending order: lower layer, lower order, farther (larger z) first
    public int CompareTo(SortKey o)
    {
        int c = Layer.CompareTo(o.Layer); if (c != 0) return c;
        c = Order.CompareTo(o.Order); if (c != 0) return c;
        c = o.Depth.CompareTo(Depth); if (c != 0) return c;
        return Sequence.CompareTo(o.Sequence);
    }
}

/// <summary>Overrides the sorting of every renderer under it (used for a piece's own drawing layer).</summary>
public sealed class SortingGroup : Component
{
    public int SortingLayer { get; set; } = 1;
    public int SortingOrder { get; set; }
}

/// <summary>Base of everything drawn in the world.</summary>
public abstract class Renderer : Component
{
    private static long _sequence;
    internal readonly long Sequence = Interlocked.Increment(ref _sequence);
    internal SortKey CachedKey;

    public int SortingLayer { get; set; } = 1;
    public int SortingOrder { get; set; }
    public string SortingLayerName { get => SortingLayers.NameOf(SortingLayer); set => SortingLayer = SortingLayers.IndexOf(value); }
    /// <summary>A material of its own; null draws with the default shader.</summary>
    public Material? Material { get; set; }

    public SortKey GetSortKey()
    {
        var g = GameObject.GetComponentInParent<SortingGroup>();
        return g != null
            ? new SortKey(g.SortingLayer, g.SortingOrder, Transform.Position.Z, Sequence)
            : new SortKey(SortingLayer, SortingOrder, Transform.Position.Z, Sequence);
    }

    protected internal override void OnEnable() => Engine.WorldRenderers.Add(this);
    protected internal override void OnDisable() => Engine.WorldRenderers.Remove(this);

    /// <summary>Draws through the camera.</summary>
    public abstract void Draw(RenderContext ctx);
}

/// <summary>A sprite in the world.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>When set, the sprite is stretched to this world size instead of its natural one.</summary>
    public Vector2? Size { get; set; }

    public override void Draw(RenderContext ctx)
    {
        var s = Sprite;
        if (s == null || Color.A <= 0) return;
        var size = Size ?? s.WorldSize;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        var m = Transform.LocalToWorld;
        var q = new QuadDraw
        {
            Texture = s.Texture,
            P0 = ctx.WorldToScreenTopLeft(Vector3.Transform(new Vector3(x0, y1, 0), m)),
            P1 = ctx.WorldToScreenTopLeft(Vector3.Transform(new Vector3(x1, y1, 0), m)),
            P2 = ctx.WorldToScreenTopLeft(Vector3.Transform(new Vector3(x1, y0, 0), m)),
            P3 = ctx.WorldToScreenTopLeft(Vector3.Transform(new Vector3(x0, y0, 0), m)),
            Color = Color,
            Material = Material?.State ?? default,
        };
        RenderContext.SetUvs(ref q, s, FlipX, FlipY);
        ctx.Graphics.DrawQuad(q);
    }
}

/// <summary>What a renderer draws with: the device and the camera's mapping.</summary>
public sealed class RenderContext
{
    public IGraphicsDevice Graphics { get; internal set; } = null!;
    public Camera? Camera { get; internal set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public Vector2 WorldToScreenTopLeft(Vector3 world)
    {
        var p = Camera != null ? Camera.WorldToScreenPoint(world) : new Vector3(world.X, world.Y, 0);
        return new Vector2(p.X, ScreenHeight - p.Y);
    }

    public static void SetUvs(ref QuadDraw q, Sprite s, bool flipX, bool flipY)
    {
        var r = s.TextureRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        float u0 = r.X / tw, u1 = (r.X + r.Width) / tw;
        float v0 = r.Y / th, v1 = (r.Y + r.Height) / th; // v0 = top
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        q.Uv0 = new Vector2(u0, v0); q.Uv1 = new Vector2(u1, v0);
        q.Uv2 = new Vector2(u1, v1); q.Uv3 = new Vector2(u0, v1);
    }
}

/// <summary>An orthographic camera looking down -z at the world.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public bool Orthographic { get; set; } = true;
    public Color BackgroundColor { get; set; } = new(0.53f, 0.81f, 0.98f, 1f);
    public int Depth { get; set; }

    private int ScreenW => Engine.Screen.Width;
    private int ScreenH => Engine.Screen.Height;
    public float Aspect => ScreenH == 0 ? 1 : (float)ScreenW / ScreenH;
    private float PixelsPerUnit => ScreenH / (2f * OrthographicSize);

    /// <summary>Screen pixels (origin bottom-left) to world; z is the camera's z plus the given depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - ScreenW / 2f) / ppu, c.Y + (screen.Y - ScreenH / 2f) / ppu, c.Z + screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * ScreenW, viewport.Y * ScreenH, viewport.Z));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + ScreenW / 2f, (world.Y - c.Y) * ppu + ScreenH / 2f, world.Z - c.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / ScreenW, s.Y / ScreenH, s.Z);
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    protected internal override void OnEnable() => Engine.Cameras.Add(this);
    protected internal override void OnDisable() => Engine.Cameras.Remove(this);
}
