using System.Numerics;
using Bublo.Game.App;
using Bublo.Platform.Art;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Game.Scenes;

/// <summary>The first scene: the start-up object, the studio logo with its jingle, then the menu.</summary>
public static class SplashScene
{
    public const string JinglePath = "sfx/splash_logo.ogg";
    public const string LogoPath = "art/ui/studio_logo.svg";
    public const string BackgroundPath = "art/backgrounds/splash.svg";
    /// <summary>Length of the stand-in jingle when the file is missing.</summary>
    public const float FallbackJingleSeconds = 2f;

    public static void Build(Scene scene)
    {
        var engine = Engine.Current!;
        SceneParts.MainCamera(new Color(1f, 0.96f, 0.86f));

        var startup = new GameObject("UniqueNamedObjectInstancer");
        startup.AddComponent<UniqueNamedObjectInstancer>().templates = RunWideObjects.Templates();

        new GameObject("LaunchSettings").AddComponent<LaunchSettings>();

        var splash = new GameObject("Splash");
        var source = splash.AddComponent<AudioSource>();
        source.Clip = LoadJingle(engine);
        var controller = splash.AddComponent<Splash_Kivoro>();
        controller.sceneToGo = SceneCatalog.MainMenu;
        controller.audioSource = source;

        var art = ArtLibrary.Of(engine);
        if (HasArt(art, BackgroundPath))
        {
            var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
            bg.Sprite = art.LoadSvg(BackgroundPath, pixelsPerUnit: 100f);
            bg.SortingLayerName = "Background";
            FitHeight(bg, 10.5f);
        }

        var logo = new GameObject("StudioLogo", splash.Transform);
        if (HasArt(art, LogoPath))
        {
            var sr = logo.AddComponent<SpriteRenderer>();
            sr.Sprite = art.LoadSvg(LogoPath, pixelsPerUnit: 100f);
            sr.Size = FitWidth(sr.Sprite.WorldSize, 7f);
        }
        else
        {
            var badge = logo.AddComponent<ShapeBadge>();
            badge.PanelColor = new Color(1f, 1f, 1f, 0.95f);
            badge.PanelSize = new Vector2(6.5f, 2.4f);
            badge.BubbleColor = new Color(0.98f, 0.55f, 0.25f);
        }
        logo.AddComponent<SplashLogoAnimation>().splash = controller;
        StudioName(engine);
    }

    /// <summary>The studio's name under its emblem, fading in once the emblem has popped up.</summary>
    private static void StudioName(Engine engine)
    {
        var canvas = Bublo.Platform.Ui.UiFactory.CreateCanvas(engine, "SplashCanvas", 1);
        var group = canvas.GameObject.AddComponent<Bublo.Platform.Ui.CanvasGroup>();
        group.Alpha = 0f;
        var name = Bublo.Platform.Ui.UiFactory.CreateText(canvas.Transform, "StudioName", "Kivoro", 150, new Vector2(900, 190));
        name.Bold = true;
        name.Color = new Color(0.55f, 0.22f, 0.05f);
        var rt = name.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.1f);
        Bublo.Platform.Tweening.Tweener.To(group, static o => ((Bublo.Platform.Ui.CanvasGroup)o).Alpha,
                static (o, v) => ((Bublo.Platform.Ui.CanvasGroup)o).Alpha = v, 1f, 0.6f)
            .SetDelay(0.7f).SetLink(group);
    }

    private static bool HasArt(ArtLibrary art, string relative) => File.Exists(Path.Combine(art.AssetsRoot, relative));

    private static Vector2 FitWidth(Vector2 size, float width) => size.X > 0 ? size * (width / size.X) : new Vector2(width, width);

    private static void FitHeight(SpriteRenderer sr, float height)
    {
        var size = sr.Sprite!.WorldSize;
        sr.Size = size.Y > 0 ? size * (height / size.Y) : new Vector2(height, height);
    }

    private static AudioClip LoadJingle(Engine engine)
    {
        var clip = engine.GetService<AudioLibrary>()?.Load(JinglePath);
        if (clip != null) return clip;
        Log.Info($"[Splash] {JinglePath} unavailable; using a silent {FallbackJingleSeconds:0.#} s jingle.");
        return AudioClip.Create("splash_logo", FallbackJingleSeconds);
    }
}

/// <summary>The logo pops in with a small overshoot and gives the jingle its cue.</summary>
public sealed class SplashLogoAnimation : Component
{
    public Splash_Kivoro? splash;
    public float popSeconds = 0.6f;
    public float soundCue = 0.1f;

    private float _t;
    private bool _cued;

    protected override void Start()
    {
        Transform.LocalScale = Vector3.Zero;
        var src = splash?.audioSource;
        if (src != null) src.OutputAudioMixerGroup = GameManager.Instance?.audioMixerGroup;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (!_cued && _t >= soundCue)
        {
            _cued = true;
            splash?.PlaySoundFromAnimation();
        }
        float x = Math.Clamp(_t / popSeconds, 0f, 1f);
        // ease-out-back
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float s = 1f + c3 * MathF.Pow(x - 1f, 3) + c1 * MathF.Pow(x - 1f, 2);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
