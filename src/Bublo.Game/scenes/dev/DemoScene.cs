using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;
using Bublo.Platform.Ui;

namespace Bublo.Game.Scenes.Dev;

/// <summary>A showcase of the drawing path: gradient sky, SVG art, a shine sweep, text, UI and particles.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        var engine = Engine.Current!;
        var art = ArtLibrary.Of(engine);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.55f, 0.80f, 0.98f);
        camGo.Transform.LocalPosition = new Vector3(0, 0, -10);

        var sky = new GameObject("Sky");
        var skyRenderer = sky.AddComponent<SpriteRenderer>();
        skyRenderer.Sprite = Gradient(art, new Color(0.49f, 0.78f, 1f), new Color(1f, 0.86f, 0.93f));
        skyRenderer.Size = new Vector2(40f, 10.5f);
        skyRenderer.SortingLayerName = "Background";

        Place(art, "art/dev/ball.svg", new Vector3(-4.2f, 1.6f, 0), 0f, 1f);
        Place(art, "art/dev/heart.svg", new Vector3(-1.4f, 2.2f, 0), -8f, 1f);
        Place(art, "art/dev/rocket.svg", new Vector3(4.4f, 0.6f, 0), 18f, 1.1f);
        var bubble = Place(art, "art/dev/bubble.svg", new Vector3(-4.6f, -2.4f, 0), 0f, 1.4f);
        bubble.AddComponent<Bob>();

        var star = Place(art, "art/dev/star.svg", new Vector3(1.4f, 1.4f, 0), 0f, 1.5f);
        star.GetComponent<SpriteRenderer>()!.Material = new Material("Shine");
        star.AddComponent<ShineSweep>();

        var mirrored = Place(art, "art/dev/heart.svg", new Vector3(1.6f, -2.4f, 0), 12f, 0.8f);
        mirrored.Transform.LocalScale = new Vector3(-0.8f, 0.8f, 1f);
        var hue = mirrored.GetComponent<SpriteRenderer>()!;
        hue.Material = new Material("HsvShift");
        hue.Material.SetFloat("_HsvShift", 140f);

        var confetti = new GameObject("Confetti");
        confetti.Transform.LocalPosition = new Vector3(0, 5.6f, 0);
        var rain = ParticlePresets.Confetti(confetti.AddComponent<ParticleSystem>(), width: 16f);
        rain.Looping = true;
        rain.SortingLayerName = "Foreground";
        confetti.AddComponent<PlayOnStart>();

        var pops = new GameObject("Pops");
        var burst = ParticlePresets.PopBurst(pops.AddComponent<ParticleSystem>());
        burst.SortingLayerName = "Foreground";
        pops.AddComponent<PopAround>();

        BuildUi(engine, art, burst);
    }

    private static readonly string[] Rows =
    [
        "Números", "Letras", "Formas", "Actividades", "Animales", "Espacio", "Yummy",
        "Цифры", "Буквы", "Фигуры", "Животные", "Космос", "Вкусняшки", "Ça va ? — « Très bien ! »",
    ];

    private static void BuildUi(Engine engine, ArtLibrary art, ParticleSystem burst)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Demo Canvas", sortingOrder: 10);
        var root = canvas.Transform;
        var pill = art.LoadSvg("art/ui/button_pill.svg");

        var play = UiFactory.CreateButton(root, "Play ES", new Vector2(460, 150), new Color(0.35f, 0.78f, 0.42f), "¡Juguemos!", 64);
        Style(play, pill, new Vector2(-330, -360));
        play.OnClick.AddListener(() => Burst(burst, new Vector3(-2.2f, -3.3f, 0)));

        var playRu = UiFactory.CreateButton(root, "Play RU", new Vector2(460, 150), new Color(0.98f, 0.52f, 0.30f), "Играть!", 64);
        Style(playRu, pill, new Vector2(330, -360));
        playRu.OnClick.AddListener(() => Burst(burst, new Vector3(2.2f, -3.3f, 0)));

        // a scrolling list clipped to its viewport
        var panel = UiFactory.CreateImage(root, "List", new Vector2(420, 560), new Color(1f, 1f, 1f, 0.82f), art.LoadSvg("art/ui/panel.svg"));
        panel.RectTransform.AnchoredPosition = new Vector2(700, 120);
        var viewport = UiFactory.CreateStretched(panel.Transform, "Viewport");
        viewport.OffsetMin = new Vector2(40, 60);
        viewport.OffsetMax = new Vector2(-40, -56);
        viewport.GameObject.AddComponent<RectMask2D>();
        var hit = viewport.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;

        var content = UiFactory.CreateRect(viewport, "Content", new Vector2(0, 0));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        content.SizeDelta = new Vector2(0, Rows.Length * 70 - 10);
        foreach (var row in Rows)
        {
            var t = UiFactory.CreateText(content, row, row, 40, new Vector2(0, 60));
            t.Color = new Color(0.30f, 0.22f, 0.45f);
            t.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        }

        var scroll = panel.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
    }

    private static void Style(Button button, Sprite sprite, Vector2 position)
    {
        var img = (Image)button.TargetGraphic!;
        img.Sprite = sprite;
        img.RectTransform.AnchoredPosition = position;
        var label = button.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Color = Color.White;
    }

    private static void Burst(ParticleSystem ps, Vector3 at)
    {
        ps.Transform.LocalPosition = at;
        ps.Play();
    }

    private static GameObject Place(ArtLibrary art, string path, Vector3 position, float rotation, float scale)
    {
        var go = new GameObject(Path.GetFileNameWithoutExtension(path));
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        go.AddComponent<SpriteRenderer>().Sprite = art.LoadSvg(path);
        return go;
    }

    private static Sprite Gradient(ArtLibrary art, Color top, Color bottom)
    {
        const int h = 256;
        var px = new byte[h * 4];
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (h - 1f));
            px[y * 4] = (byte)(c.R * 255); px[y * 4 + 1] = (byte)(c.G * 255); px[y * 4 + 2] = (byte)(c.B * 255); px[y * 4 + 3] = 255;
        }
        return art.CreateSpriteFromRgba("demo-sky", 1, h, px, 100f);
    }
}

/// <summary>Sweeps the shine band across its sprite, pausing between passes.</summary>
public sealed class ShineSweep : Component
{
    public float Period = 2.2f;
    /// <summary>Seconds added to the clock, so a screenshot after 1.5 s catches the band mid-sprite.</summary>
    public float Offset = 1.3f;
    private SpriteRenderer? _renderer;

    protected override void Start() => _renderer = GameObject.GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        var m = _renderer?.Material;
        if (m == null) return;
        float t = (Time.Time + Offset) % Period / Period;
        m.SetFloat("_ShineLocation", Math.Clamp(1f - t * 1.6f, 0f, 1f));
    }
}

/// <summary>A gentle float up and down.</summary>
public sealed class Bob : Component
{
    private Vector3 _origin;
    protected override void Start() => _origin = Transform.LocalPosition;
    protected override void Update() =>
        Transform.LocalPosition = _origin + new Vector3(0, 0.25f * MathF.Sin(Time.Time * 2f), 0);
}

/// <summary>Starts the particle system on its object once the scene is awake.</summary>
public sealed class PlayOnStart : Component
{
    protected override void Start() => GameObject.GetComponent<ParticleSystem>()?.Play();
}

/// <summary>Pops a burst at a new random spot every so often.</summary>
public sealed class PopAround : Component
{
    public float Interval = 0.7f;
    private float _next;

    protected override void Update()
    {
        if (Time.Time < _next) return;
        _next = Time.Time + Interval;
        var r = Engine.Random;
        Transform.LocalPosition = new Vector3((float)(r.NextDouble() * 12 - 6), (float)(r.NextDouble() * 7 - 3.5), 0);
        GameObject.GetComponent<ParticleSystem>()?.Play();
    }
}
