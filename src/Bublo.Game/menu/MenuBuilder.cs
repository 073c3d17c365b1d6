using System.Numerics;
using Bublo.Game.App;
using Bublo.Game.Content;
using Bublo.Platform.Animation;
using Bublo.Platform.Art;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;
using Bublo.Platform.Sdk.Review;
using Bublo.Platform.Ui;

namespace Bublo.Game.Menu;

/// <summary>Builds the menu scene: backdrop, logo, theme tiles, Bublo, the round buttons and every popup.</summary>
public static class MenuBuilder
{
    public const string TapAnimation = "Bublo_tap";
    public const string JumpAnimation = "Bublo_salto";

    private static readonly Color Ink = new(0.2f, 0.2f, 0.36f);
    private static readonly Color Dim = new(0.08f, 0.06f, 0.2f, 0.55f);

    /// <summary>A panel to open when the menu appears (screenshots, demos): settings, parents, info, rate, gate, exit, none.</summary>
    public static string? OpenAtStart
    {
        get => Engine.Current?.Scoped<RunOptions>().OpenAtStart;
        set => Engine.RequireScoped<RunOptions>().OpenAtStart = value;
    }

    /// <summary>The engine's run options, for set-up code given an engine.</summary>
    public static RunOptions Of(Engine engine) => engine.Scoped<RunOptions>();

    public sealed class RunOptions { public string? OpenAtStart; }

    public static MenuManager Build(Engine engine, Action<Engine, Canvas>? extras)
    {
        var art = ArtLibrary.Of(engine);
        var audio = engine.GetService<AudioLibrary>();
        // labels need the parents' texts even when the run starts straight in the menu
        GameTextsContainerParental.Ensure(engine);
        // a run started straight in the menu (--scene MainMenu) skips the splash that makes the game-wide state and
        // the language manager; without them the panels would show the device's language, not the run's
        if (engine.Find(RunWideObjects.GameManagerName) == null) engine.Instantiate(RunWideObjects.GameManagerTemplate()).Name = RunWideObjects.GameManagerName;
        var cam = SceneArt.Camera(engine, new Color(0.74f, 0.92f, 1f));
        var backdrop = SceneArt.Background(engine, art, "art/backgrounds/menu.svg", cam);

        var canvas = UiFactory.CreateCanvas(engine, "MenuCanvas", 10);
        var managerGo = new GameObject(engine, "MenuManager");
        var menu = managerGo.AddComponent<MenuManager>();
        menu.MenuCanvas = canvas;
        menu.MenuCamera = cam;
        menu.Backdrop = backdrop;
        menu._mainMenuMusic = audio?.Load("music/menu_loop.ogg");
        menu._appearScrollButtonSound = audio?.Load("sfx/menu_button.ogg");

        // logo
        var logo = UiFactory.CreateImage(canvas.Transform, "BubloLogo", MenuLayout.LogoSize, Color.White, art.LoadSvg("art/ui/logo.svg", 1f));
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        menu.BubloLogo = logo.RectTransform;

        // theme tiles
        var tiles = UiFactory.CreateRect(canvas.Transform, "ThemeButtons", new Vector2(1920, 1080));
        var scroll = new List<MenuScrollButton>();
        var buttons = new List<MenuButton>();
        MenuScrollButton? letters = null;
        bool russian = DeactivateButtonIfRussian.HidesLetters(engine);
        foreach (var theme in EnumUtil.GetValues<GAME_Category>())
        {
            var b = UiFactory.CreateButton(tiles, "Theme_" + theme, new Vector2(MenuLayout.TileSize, MenuLayout.TileSize), Color.White);
            var img = b.GameObject.GetComponent<Image>()!;
            img.Sprite = art.LoadSvg($"art/ui/theme_{theme}.svg", 1f);
            img.PreserveAspect = true;
            var mb = b.GameObject.AddComponent<MenuButton>();
            mb.game = theme;
            mb.btn_animator = b.GameObject.AddComponent<Animator>()
                .AddState(new AnimationClipDef(MenuButton.PressedTrigger, 0.3f).LocalScale(KeyEase.OutQuad,
                    (0f, Vector3.One), (0.1f, new Vector3(0.86f, 0.86f, 1)), (0.3f, Vector3.One)))
                .AddTrigger(MenuButton.PressedTrigger, MenuButton.PressedTrigger);
            var fx = new GameObject(engine, "Sparkles_" + theme);
            mb.btn_particles = ParticlePresets.Sparkle(fx.AddComponent<ParticleSystem>(), 1.8f);
            mb.btn_particles.Sprite = art.LoadSvg("art/fx/star.svg", 100f);
            mb.btn_particles.RenderMode = ParticleRenderMode.Sprite;
            mb.btn_particles.SortingOrder = 50;
            b.OnClick.AddListener(mb.Start_Level);
            var sb = b.GameObject.AddComponent<MenuScrollButton>();
            sb._rect = b.GameObject.RectTransform;
            if (theme == GAME_Category.Letras)
            {
                letters = sb;
                sb.hiddenByLanguage = russian;
            }
            scroll.Add(sb);
            buttons.Add(mb);
        }
        menu.ScrollButtons = scroll.ToArray();
        menu.menuButtons = buttons.ToArray();
        var deactivate = managerGo.AddComponent<DeactivateButtonIfRussian>();
        deactivate.LettersButton = letters;
        if (letters != null && russian) letters.GameObject.SetActive(false);
        managerGo.AddComponent<ThemeTilesFromChoice>();

        // Bublo
        var catalog = GameSceneBuilder.Catalog(engine);
        var rig = MascotBuilder.BuildRig(engine, art, catalog.Mascot, null, "Pibo", SortingLayers.IndexOf("Foreground"), 10);
        AddTapAnimations(rig);
        rig.Transform.LocalPosition = new Vector3(-cam.HalfWidth + 2.3f, -1.35f, -2f);
        rig.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1);
        menu.Mascot = rig.Transform;
        var collider = rig.GameObject.AddComponent<CircleCollider2D>();
        collider.Radius = MascotBuilder.Height * 0.45f;
        var pibo = rig.GameObject.AddComponent<PiboBehaviour>();
        // tapped by a finger, and reached by the keys' ring too
        rig.GameObject.AddComponent<KeyReachable>();
        pibo.skeletonGraphic = rig;
        pibo.piboIdleAnimations = new[] { Gameplay.PiboBehaviourBubloGameplay.IdleAnimation };
        pibo.piboTapAnimations = new[] { TapAnimation, JumpAnimation };
        var taps = new List<AudioClip>();
        for (int i = 0; i < 3; i++) if (audio?.Load($"sfx/mascot_tap_{i}.ogg") is AudioClip c) taps.Add(c);
        pibo._mainMenuPiboTapSounds = taps.ToArray();

        menu.LayoutScrollButtons();

        // round buttons, kept clear of notches and rounded corners
        var corners = UiFactory.CreateStretched(canvas.Transform, "SafeArea");
        corners.GameObject.AddComponent<SafeAreaParental>();
        GameHud.RoundButton(engine, art, corners, "SettingsButton", "art/ui/icon_settings.svg", Palette.BrightPurple,
            new Vector2(1, 1), new Vector2(-105, -105), 150, menu.OpenSettings);
        GameHud.RoundButton(engine, art, corners, "ParentsButton", "art/ui/icon_parents.svg", Palette.BrightOrange,
            new Vector2(0, 1), new Vector2(105, -105), 150, menu.OpenParents);

        extras?.Invoke(engine, canvas);

        // popups over the menu
        var popups = UiFactory.CreateCanvas(engine, "PopupCanvas", 50);
        menu.Settings_Popup = SettingsPanel.Build(engine, art, audio, popups.Transform);
        menu.settingsPanel = menu.Settings_Popup.GameObject;
        menu.Parental_Popup = ParentsPanel.Build(engine, art, popups.Transform);
        Parents.ParentsCornerBuilder.Build(engine, art, popups.Transform);
        ComfortPanelBuilder.Build(engine, art, popups.Transform);
        Parents.FamilyPanelBuilder.Build(engine, art, popups.Transform);
        (menu.Rate_Popup, menu.RateFunctions_Popup) = RatePanel.Build(engine, art, popups.Transform);
        menu.ExitGame_Popup = ExitPanel.Build(engine, art, popups.Transform);
        RateNativo.Ensure(engine);
        if (!string.IsNullOrWhiteSpace(OpenAtStart)) managerGo.AddComponent<OpenPanelAtStart>().panel = OpenAtStart.Trim().ToLowerInvariant();
        return menu;
    }

    private static void AddTapAnimations(SkeletonRig rig)
    {
        rig.AddAnimation(new RigAnimation(TapAnimation, 0.9f)
            .Scale("body", KeyEase.OutBack, (0f, Vector2.One), (0.12f, new Vector2(1.12f, 0.88f)), (0.35f, new Vector2(0.94f, 1.08f)), (0.6f, Vector2.One))
            .Rotate("rig", KeyEase.InOutSine, (0f, 0f), (0.2f, 8f), (0.45f, -8f), (0.7f, 4f), (0.9f, 0f))
            .Rotate("arm_left", KeyEase.OutBack, (0f, 0f), (0.2f, -70f), (0.6f, -40f), (0.9f, 0f))
            .Rotate("arm_right", KeyEase.OutBack, (0f, 0f), (0.2f, 70f), (0.6f, 40f), (0.9f, 0f))
            .Rotate("antenna", KeyEase.InOutSine, (0f, 0f), (0.15f, 20f), (0.4f, -18f), (0.65f, 10f), (0.9f, 0f)));
        rig.AddAnimation(new RigAnimation(JumpAnimation, 0.8f)
            .Offset("rig", KeyEase.OutQuad, (0f, Vector2.Zero), (0.3f, new Vector2(0, 0.6f)), (0.6f, Vector2.Zero), (0.7f, new Vector2(0, 0.08f)), (0.8f, Vector2.Zero))
            .Scale("body", KeyEase.InOutSine, (0f, new Vector2(1.1f, 0.9f)), (0.2f, new Vector2(0.92f, 1.1f)), (0.6f, new Vector2(1.08f, 0.93f)), (0.8f, Vector2.One))
            .Rotate("arm_left", KeyEase.OutBack, (0f, 0f), (0.3f, -110f), (0.8f, 0f))
            .Rotate("arm_right", KeyEase.OutBack, (0f, 0f), (0.3f, 110f), (0.8f, 0f)));
    }

    // ---- shared pieces of the popups ----

    internal static Sprite PanelSprite(ArtLibrary art) => ReviewSheetSprites.Sliced(art.LoadSvg("art/ui/panel.svg", 100f), 64f / 256f);

    /// <summary>A full-screen dimmer whose tap runs <paramref name="onTap"/>, and a rounded panel on it.</summary>
    internal static (GameObject Root, RectTransform Panel) Modal(Engine engine, ArtLibrary art, Transform parent, string name, Vector2 size, Action? onTap,
        Vector2? footprint = null)
    {
        var root = UiFactory.CreateStretched(parent, name);
        var dim = UiFactory.CreateStretched(root, "Background").GameObject.AddComponent<Image>();
        dim.Color = Dim;
        var bg = dim.GameObject.AddComponent<Button>();
        bg.TargetGraphic = dim;
        bg.Transition = Transition.None;
        if (onTap != null) bg.OnClick.AddListener(onTap);
        var fit = Fit(root, "Fit", footprint ?? size, centreOnSafeArea: true);
        var panel = UiFactory.CreateImage(fit, "Panel", size, Color.White, PanelSprite(art));
        panel.Type = ImageType.Sliced;
        return (root.GameObject, panel.RectTransform);
    }

    /// <summary>A holder that shrinks what it carries to the screen; the panel inside stays free to animate its own scale.</summary>
    internal static RectTransform Fit(Transform parent, string name, Vector2 footprint, bool centreOnSafeArea)
    {
        var holder = UiFactory.CreateRect(parent, name, footprint);
        var fit = holder.GameObject.AddComponent<FitToSafeArea>();
        fit.Footprint = footprint;
        fit.CentreOnSafeArea = centreOnSafeArea;
        return holder;
    }

    /// <summary>A label showing a parents' text.</summary>
    internal static Text Label(Transform parent, string name, string code, int size, Vector2 box, Vector2 pos, Color color, bool bold = true)
    {
        var t = UiFactory.CreateText(parent, name, "", size, box);
        t.RectTransform.AnchoredPosition = pos;
        t.Color = color;
        t.Bold = bold;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = Math.Max(12, size / 2);
        t.ResizeTextMaxSize = size;
        t.GameObject.AddComponent<SetTextParental>().textCode = code;
        return t;
    }

    internal static Button Pill(ArtLibrary art, Transform parent, string name, string code, Color color, Vector2 size, Vector2 pos, Action onClick, int fontSize = 44)
    {
        var b = UiFactory.CreateButton(parent, name, size, color);
        PillShape(art, b.GameObject.GetComponent<Image>()!, size.Y / 2);
        b.GameObject.RectTransform!.AnchoredPosition = pos;
        var t = Label(b.Transform, "Text", code, fontSize, new Vector2(size.X - 60, size.Y * 0.62f), new Vector2(0, size.Y * 0.04f), Color.White);
        t.RectTransform.AnchorMin = t.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Draws the pill art nine-sliced with rounded ends of <paramref name="corner"/> units, so a long button keeps
    /// round ends instead of stretching them into points.
    /// </summary>
    internal static void PillShape(ArtLibrary art, Image img, float corner)
    {
        var pill = art.LoadSvg("art/ui/button_pill.svg", 100f);
        float border = pill.TextureRect.Height * 0.5f;
        img.Sprite = pill.WithBorder(new Vector4(border, border, border, border));
        img.Type = ImageType.Sliced;
        // the border in the sprite's own units, so the end keeps its drawn size whatever the raster's resolution
        img.PixelsPerUnitMultiplier = border * (100f / pill.PixelsPerUnit) / corner;
    }

    internal static Button Round(Engine engine, ArtLibrary art, Transform parent, string name, string icon, Color color, Vector2 pos, float size, Action onClick)
    {
        var b = GameHud.RoundButton(engine, art, parent, name, icon, color, new Vector2(0.5f, 0.5f), pos, size, onClick);
        return b;
    }

    /// <summary>Open (pop in) and "CloseTrigger" (shrink away) on a panel.</summary>
    internal static Animator PanelAnimator(GameObject panel)
    {
        var animator = panel.AddComponent<Animator>()
            .AddState(new AnimationClipDef("Open", 0.28f).LocalScale(KeyEase.OutBack, (0f, new Vector3(0.7f, 0.7f, 1)), (0.28f, Vector3.One)))
            .AddState(new AnimationClipDef("Close", 0.2f).LocalScale(KeyEase.InQuad, (0f, Vector3.One), (0.2f, new Vector3(0.6f, 0.6f, 1))))
            .AddTrigger(ParentalController.CloseTrigger, "Close");
        // after the animator, so with reduced motion the panel simply appears
        panel.AddComponent<Gameplay.HoldScaleWhenCalm>();
        return animator;
    }
}

internal static class ReviewSheetSprites
{
    public static Sprite Sliced(Sprite s, float borderFraction)
    {
        float b = s.TextureRect.Width * borderFraction;
        return s.WithBorder(new Vector4(b, b, b, b));
    }
}

/// <summary>Opens one of the menu's panels once the menu has started.</summary>
public sealed class OpenPanelAtStart : Component
{
    /// <summary>The panels <c>--open</c> knows.</summary>
    public static readonly string[] Panels = { "settings", "parents", "info", "rate", "gate", "exit", "summary", "rest-timer", "data", "themes", "pictures", "none" };

    public string panel = "";

    protected override void Start() => Invoke(OpenIt, 0.05f);

    private void OpenIt()
    {
        var menu = MenuManager.Instance;
        if (menu == null) return;
        menu.RateFunctions_Popup?.CloseRate();
        switch (panel)
        {
            case "settings": menu.settingsPanel?.SetActive(true); break;
            case "parents": menu.Parental_Popup?.Open(); break;
            case "info":
                if (menu.Parental_Popup is ParentalController p)
                {
                    p.Open();
                    p.Keypad.TypeAge(35);
                }
                break;
            case "summary": Parents.ParentsCornerPanel.Of(Engine)?.Open(Parents.CornerPage.Summary); break;
            case "rest-timer": Parents.ParentsCornerPanel.Of(Engine)?.Open(Parents.CornerPage.Rest); break;
            case "data": Parents.ParentsCornerPanel.Of(Engine)?.Open(Parents.CornerPage.Data); break;
            case "themes": Parents.FamilyPanel.Of(Engine)?.Open(Parents.FamilyPage.Themes); break;
            case "pictures": Parents.FamilyPanel.Of(Engine)?.Open(Parents.FamilyPage.Pictures); break;
            case "rate": menu.RateFunctions_Popup?.GameObject.SetActive(true); break;
            case "gate": App.ExternalLinks.Of(Engine).Open(ParentalSettings.Current.URL_KIVORO, "--open gate"); break;
            case "exit": menu.ExitGame_Popup?.OpenPopup(); break;
            case "none": break;
            default: Log.Warning($"[OpenPanelAtStart] unknown panel '{panel}'; expected one of {string.Join(", ", Panels)}"); break;
        }
    }
}
