using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;

namespace Bublo.Game.Content;

/// <summary>The camera and the full-screen background every picture scene starts with.</summary>
public static class SceneArt
{
    public static Camera Camera(Engine engine, Color sky, float orthographicSize = 5f)
    {
        var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = orthographicSize;
        cam.BackgroundColor = sky;
        return cam;
    }

    /// <summary>A 1920×1080 backdrop scaled to cover the whole view whatever the window's shape.</summary>
    public static SpriteRenderer Background(Engine engine, ArtLibrary art, string path, Camera cam)
    {
        var go = new GameObject(engine, "Background");
        go.Transform.LocalPosition = new Vector3(0, 0, 5);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = art.LoadBackdrop(path, 108f);
        r.SortingLayer = SortingLayers.IndexOf("Background");
        var cover = go.AddComponent<CoverView>();
        cover.cam = cam;
        cover.Fit();
        return r;
    }
}

/// <summary>Keeps a backdrop covering the whole view when the window changes shape.</summary>
public sealed class CoverView : Component
{
    public Camera? cam;
    private float _aspect = -1;

    protected override void LateUpdate()
    {
        if (cam != null && MathF.Abs(cam.Aspect - _aspect) > 1e-4f) Fit();
    }

    public void Fit()
    {
        var r = GetComponent<SpriteRenderer>();
        if (cam == null || r?.Sprite == null) return;
        _aspect = cam.Aspect;
        var size = r.Sprite.WorldSize;
        float viewH = cam.OrthographicSize * 2f, viewW = cam.HalfWidth * 2f;
        float s = MathF.Max(viewW / Math.Max(0.01f, size.X), viewH / Math.Max(0.01f, size.Y));
        float k = MathF.Max(1f, s) * ArtLibrary.BackdropOverscan;
        Transform.LocalScale = new Vector3(k, k, 1);
    }
}
