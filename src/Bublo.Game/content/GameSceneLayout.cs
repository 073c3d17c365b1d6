using System.Numerics;
using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;
using Bublo.Platform.Ui;

namespace Bublo.Game.Content;

/// <summary>
/// The game scene's layout: what the pictures must keep clear of (the buttons, the banner), and the re-fit of
/// the pictures, the backdrop and the effects once the window's size settles.
/// </summary>
public sealed class GameSceneLayout : Component
{
    /// <summary>Tallest banner the ad network shows, in density-independent pixels.</summary>
    public const float BannerReserveDp = 90f;

    public Camera? cam;
    public PopGameController? controller;
    /// <summary>The buttons; the flag marks those the banner lifts.</summary>
    public readonly List<(RectTransform Rect, bool Lifted)> buttons = new();
    public BannerClearance? clearance;
    public ParticleSystem? confetti;
    public float confettiWidthFactor = 2.2f;

    private Action<int, int>? _onSettled;

    protected override void OnEnable()
    {
        _onSettled ??= (_, _) => Refit();
        Engine.ScreenWatch.Settled += _onSettled;
    }

    protected override void OnDisable()
    {
        if (_onSettled != null) Engine.ScreenWatch.Settled -= _onSettled;
    }

    /// <summary>Pixels kept free along the bottom for the banner and the lift it gives the bottom buttons.</summary>
    public float ReservedBottom() => BannerReserveDp * Math.Max(1f, Engine.Screen.Dpi) / 160f;

    /// <summary>The toy's natural width in the main canvas's units (what the shrink-to-canvas rule measures).</summary>
    public float StickerWidth() => cam == null ? 1000f * GameSceneBuilder.K : GameSceneBuilder.StickerWidthInCanvasUnits(Engine, cam);

    /// <summary>The planner's view of this window for one picture.</summary>
    public PictureLayoutPlanner.Input? InputFor(PictureDef def)
    {
        if (cam == null) return null;
        UiSystem.EnsureLayout(Engine);
        var input = new PictureLayoutPlanner.Input
        {
            View = Rect.MinMax(-cam.HalfWidth, -cam.OrthographicSize, cam.HalfWidth, cam.OrthographicSize),
            OutlineDesign = OutlineOf(def),
            ToyDesign = ToyOf(def),
            PieceSizes = def.Pieces.ConvertAll(p => new Vector2(p.Bbox[2], p.Bbox[3])).ToArray(),
            Step = Math.Max(0.05f, cam.OrthographicSize * 0.036f),
        };
        foreach (var r in Obstacles()) input.Obstacles.Add(r);
        float canvasWidth = CanvasWidth();
        float sticker = StickerWidth();
        if (canvasWidth > 0 && sticker > 0) input.MaxScale = Math.Min(1f, (canvasWidth - 30f) / sticker * 0.999f);
        return input;
    }

    /// <summary>The buttons (with the banner's lift kept free) and the banner strip, in world units.</summary>
    public List<Rect> Obstacles()
    {
        var list = new List<Rect>();
        if (cam == null) return list;
        float reserve = ReservedBottom();
        foreach (var (rt, lifted) in buttons)
        {
            if (rt == null || rt.IsDestroyed || !rt.GameObject.ActiveInHierarchy) continue;
            var r = rt.GetScreenRect();
            if (lifted)
            {
                // from where it rests without a banner to where the tallest banner lifts it
                float liftNow = (clearance?.AppliedLift ?? 0f) * CanvasScale();
                r = Rect.MinMax(r.XMin, r.YMin - liftNow, r.XMax, r.YMax - liftNow + reserve);
            }
            list.Add(ScreenToWorld(r));
        }
        list.Add(ScreenToWorld(new Rect(0, 0, Engine.Screen.Width, reserve)));
        return list;
    }

    public Rect ScreenToWorld(Rect screen)
    {
        if (cam == null) return screen;
        var a = cam.ScreenToWorldPoint(new Vector2(screen.XMin, screen.YMin));
        var b = cam.ScreenToWorldPoint(new Vector2(screen.XMax, screen.YMax));
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    private float CanvasScale() => new CanvasScaler().ComputeScale(Engine.Screen.Width, Engine.Screen.Height);

    private float CanvasWidth()
    {
        var canvas = Engine.FindWithTag("MainCanvas")?.RectTransform;
        return canvas != null ? PopInitializer.CanvasWidth(canvas) : Engine.Screen.Width / Math.Max(0.0001f, CanvasScale());
    }

    public static Rect OutlineOf(PictureDef def)
    {
        if (def.Pieces.Count == 0) return new Rect(0, 0, 1000, 1000);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in def.Pieces)
        {
            x0 = Math.Min(x0, p.Bbox[0]); y0 = Math.Min(y0, p.Bbox[1]);
            x1 = Math.Max(x1, p.Bbox[0] + p.Bbox[2]); y1 = Math.Max(y1, p.Bbox[1] + p.Bbox[3]);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    public static Rect ToyOf(PictureDef def)
    {
        var r = OutlineOf(def);
        float x0 = r.XMin, y0 = r.YMin, x1 = r.XMax, y1 = r.YMax;
        foreach (var b in def.Bubbles)
        {
            x0 = Math.Min(x0, b.X - b.R); y0 = Math.Min(y0, b.Y - b.R);
            x1 = Math.Max(x1, b.X + b.R); y1 = Math.Max(y1, b.Y + b.R);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Lays the scene out again for the window it now has.</summary>
    public void Refit()
    {
        UiSystem.EnsureLayout(Engine);
        if (controller != null)
        {
            for (int i = 0; i < controller.puzzle_list.Length; i++)
            {
                var go = controller.puzzle_list[i];
                if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) continue;
                var init = go.GetComponent<PopInitializer>();
                var layout = go.GetComponent<PictureLayout>();
                if (init == null || layout == null) continue;
                layout.Refit(init, controller, i == controller.current_puzzle);
            }
        }
        if (confetti != null && cam != null) confetti.BoxSize = confetti.BoxSize with { X = cam.HalfWidth * confettiWidthFactor };
    }
}
