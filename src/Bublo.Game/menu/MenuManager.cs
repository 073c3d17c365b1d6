using System.Collections;
using System.Globalization;
using System.Numerics;
using Bublo.Game.App;
using Bublo.Platform.Animation;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;
using Bublo.Platform.Tweening;
using Bublo.Platform.Ui;

namespace Bublo.Game.Menu;

/// <summary>The menu's ads hooks, filled in by the ads manager when it exists.</summary>
public static class MenuAds
{
    /// <summary>Removes the game scene's banner.</summary>
    public static Action? DestroyBanner
    {
        get => Engine.Current?.Scoped<Hooks>().DestroyBanner;
        set => Engine.RequireScoped<Hooks>().DestroyBanner = value;
    }

    /// <summary>The engine's hooks, for set-up code given an engine.</summary>
    public static Hooks Of(Engine engine) => engine.Scoped<Hooks>();

    public sealed class Hooks { public Action? DestroyBanner; }
}

/// <summary>Runs the menu scene: music, the logo, the theme buttons, the popups and the back key.</summary>
public sealed class MenuManager : Component
{
    public const string ThemeLoadTrace = "AudioClip lenght: ";

    private sealed class RegistrySlot : EngineSlot<MenuManager> { }
    public static MenuManager? Instance => Engine.Current?.Scoped<RegistrySlot>().Value is { } m && Alive(m) ? m : null;

    // lives as long as the process: the prompt is offered at the first menu of a run only
    private sealed class PopupShownThisRunSlot : EngineSlot<object> { }
    public RectTransform? BubloLogo;
    public MenuScrollButton[] ScrollButtons = Array.Empty<MenuScrollButton>();
    public GameObject? settingsPanel;
    public MenuButton[] menuButtons = Array.Empty<MenuButton>();
    public AudioClip? _mainMenuMusic;
    public AudioClip? _appearScrollButtonSound;
    public RateController? Rate_Popup;
    public RateFunctions? RateFunctions_Popup;
    public ParentalController? Parental_Popup;
    public SettingsController? Settings_Popup;
    public ExitGamePopup? ExitGame_Popup;
    public string sceneToLoad = "";
    public float audioClipLenght;

    /// <summary>Place of the logo once it has dropped in.</summary>
    public Vector2 logoPlace;
    /// <summary>How far above its place the logo starts its drop: out of sight.</summary>
    public float logoDropHeight = 1300f;
    public Canvas? MenuCanvas;
    public Camera? MenuCamera;
    public Transform? Mascot;
    public SpriteRenderer? Backdrop;
    /// <summary>The layout in use, redone when the window changes shape.</summary>
    public MenuLayoutPlan Plan;

    private const float MascotBuilderHeight = Content.MascotBuilder.Height;
    private Vector2[] _places = new Vector2[8];
    private int _laidW = -1, _laidH = -1;
    private Rect _laidSafe;

    protected override void Awake() => Engine.Scoped<RegistrySlot>().Set(this);
    protected override void OnDestroy() => Engine.Scoped<RegistrySlot>().ClearIf(this);

    protected override void OnEnable() => AndroidNativeReturnController.OnGoBack += PressBackButton;
    protected override void OnDisable() => AndroidNativeReturnController.OnGoBack -= PressBackButton;

    protected override void Start()
    {
        AudioManager.Instance?.PlayMusic(_mainMenuMusic, 0.15f);
        // reduced motion: the logo and the theme buttons are simply there
        if (BubloLogo != null && Gameplay.MotionWatch.Reduced(Engine)) BubloLogo.AnchoredPosition = logoPlace;
        else if (BubloLogo != null)
        {
            BubloLogo.AnchoredPosition = logoPlace with { Y = logoPlace.Y + logoDropHeight };
            BubloLogo.DOAnchorPosY(logoPlace.Y, 1f).SetEase(Ease.OutBounce);
        }
        ShowPopup();
        MenuAds.DestroyBanner?.Invoke();
        GameManager.Instance?.ShowInterstitial();
        // the buttons fly in every time the menu appears
        StartCoroutine(AnimateScrollButtons());
    }

    /// <summary>
    /// Offers the rate prompt once per run, and only to a player who has used the app: after a picture completed
    /// in an earlier run, once the menu has been up a while, and never over another panel, popup or form.
    /// </summary>
    public void ShowPopup()
    {
        if (Engine.Scoped<PopupShownThisRunSlot>().Value != null) return;
        StartCoroutine(OfferRateWhenFree());
    }

    private IEnumerator OfferRateWhenFree()
    {
        var settings = ParentalSettings.Current;
        float shownAt = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - shownAt < settings.RatePromptMenuSeconds || SomethingElseOpen())
            yield return null;
        if (Engine.Scoped<PopupShownThisRunSlot>().Value != null || PicturesBeforeThisRun() < settings.RatePromptAfterPictures) yield break;
        Engine.Scoped<PopupShownThisRunSlot>().Set(true);
        Rate_Popup?.ShowRate();
    }

    private int PicturesBeforeThisRun()
    {
        var gm = GameManager.Instance;
        if (gm != null) return gm.CompletedBeforeThisRun;
        return Engine.GetService<Preferences>()?.GetInt(GameManager.TotalCompletedPuzzlesKey, 0) ?? 0;
    }

    // a consent form that comes up over the rate prompt (the network came back late) sends the prompt away;
    // it is offered again once the form is answered
    private void StepBackForConsentForm()
    {
        if (RateFunctions_Popup == null || !RateFunctions_Popup.IsOpen) return;
        if (Engine.GetService<Bublo.Platform.Sdk.Consent.ConsentInformation>()?.IsFormShowing != true) return;
        RateFunctions_Popup.CloseRate();
        Engine.Scoped<PopupShownThisRunSlot>().ClearIf(true);
        ShowPopup();
    }

    /// <summary>A panel, popup, form, sheet, gate or full-screen ad is up, or a theme is on its way.</summary>
    public bool SomethingElseOpen()
    {
        if (settingsPanel != null && settingsPanel.ActiveSelf) return true;
        if (Parental_Popup != null && Parental_Popup.GameObject.ActiveSelf) return true;
        if (ExitGame_Popup != null && ExitGame_Popup.IsOpen) return true;
        if (RateFunctions_Popup != null && RateFunctions_Popup.IsOpen) return true;
        foreach (var b in menuButtons) if (!b.canClick) return true;
        if (Parents.FamilyPanel.Of(Engine) is { IsOpen: true }) return true;
        if (Norvik.PopupManager.Instance is { openPopupCount: > 0 }) return true;
        var e = Engine;
        if (e.GetService<ParentsGate>() is ParentsGate gate && Alive(gate) && gate.IsOpen) return true;
        if (e.GetService<Bublo.Platform.Sdk.Consent.ConsentInformation>()?.IsFormShowing == true) return true;
        if (e.GetService<Bublo.Platform.Sdk.Review.ReviewManager>()?.ActiveSheet != null) return true;
        if (e.GetService<Bublo.Platform.Sdk.MobileAds.MobileAdsSdk>()?.OpenOverlay is { } ad && Alive(ad)) return true;
        return false;
    }

    public void PressBackButton()
    {
        // a framework popup on screen takes the key
        if (Norvik.PopupManager.BackKeyTakenByPopups()) return;
        // a page opened from the parents' area lies over it: the key closes that page only
        if (Parents.ParentsCornerPanel.Of(Engine) is { IsOpen: true } corner) { corner.Close(); return; }
        if (ComfortPanel.Of(Engine) is { IsOpen: true } comfort) { comfort.Close(); return; }
        if (Parents.FamilyPanel.Of(Engine) is { IsOpen: true } family) { family.Close(); return; }
        bool rateOpen = RateFunctions_Popup != null && RateFunctions_Popup.IsOpen;
        bool parentsOpen = Parental_Popup != null && Parental_Popup.GameObject.ActiveSelf;
        bool settingsOpen = Settings_Popup != null && Settings_Popup.GameObject.ActiveSelf;
        if (rateOpen || parentsOpen || settingsOpen)
        {
            RateFunctions_Popup?.CloseRate();
            if (parentsOpen) Parental_Popup!.CloseFromBackground();
            Settings_Popup?.CloseSettings();
            return;
        }
        if (ExitGame_Popup != null && ExitGame_Popup.IsOpen) ExitGame_Popup.ClosePopup();
        else ExitGame_Popup?.OpenPopup();
    }

    public void UI_Click_Sound()
    {
        var am = AudioManager.Instance;
        am?.PlaySound(am._uiClickSound, 1f, 1f, 1f, true);
    }

    public void OpenSettings()
    {
        UI_Click_Sound();
        settingsPanel?.SetActive(true);
    }

    public void OpenParents()
    {
        UI_Click_Sound();
        Parental_Popup?.Open();
    }

    public void Load_Level(GAME_Category category) => StartCoroutine(LoadTheme(category));

    internal IEnumerator LoadTheme(GAME_Category category)
    {
        foreach (var b in menuButtons) b.canClick = false;
        var gm = GameManager.Instance;
        if (gm != null) gm.current_puzzle_type = category;
        var clip = LanguageManager.Instance?.languageContent.ThemeName(category);
        AudioManager.Instance?.PlaySound(clip, 1f, 1f, 1f, true);
        audioClipLenght = clip?.Length ?? 0f;
        sceneToLoad = "GAME " + category;
        gm?.DebugLog(ThemeLoadTrace + audioClipLenght.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(audioClipLenght);
        Engine.Scenes.LoadScene(sceneToLoad);
    }

    public IEnumerator AnimateScrollButtons()
    {
        foreach (var b in ScrollButtons) b.GameObject.SetActive(false);
        var am = AudioManager.Instance;
        for (int i = 0; i < ScrollButtons.Length; i++)
        {
            var b = ScrollButtons[i];
            if (b.Hidden) continue;
            b.GameObject.SetActive(true);
            b.PlayInitialAnimation(i);
            am?.PlaySound(_appearScrollButtonSound, 0.3f, 1f, 1.1f, true);
            yield return new WaitForSeconds(0.2f);
        }
        yield return new WaitForSeconds(0.25f);
        foreach (var b in ScrollButtons)
        {
            if (!b.GameObject.ActiveSelf) continue;
            b.PlaySizeAnimation();
            yield return new WaitForSeconds(0.075f);
        }
    }

    /// <summary>Places the logo, the visible theme buttons and Bublo for the window's current shape.</summary>
    public void LayoutScrollButtons()
    {
        int visible = 0;
        foreach (var b in ScrollButtons) if (!b.Hidden) visible++;
        if (_places.Length < visible) _places = new Vector2[visible];
        var screen = Engine.Screen;
        _laidW = screen.Width; _laidH = screen.Height; _laidSafe = screen.SafeArea;
        var (canvas, safe) = MenuLayout.CanvasUnits(Engine, MenuCanvas);
        Plan = MenuLayout.Plan(canvas, safe, visible, _places);
        int index = 0;
        foreach (var b in ScrollButtons)
        {
            b.flyDistance = canvas.X;
            if (b.Hidden) continue;
            b.SetPlace(_places[index++], Plan.TileSize);
        }
        logoPlace = Plan.LogoCentre;
        logoDropHeight = canvas.Y;
        if (BubloLogo != null)
        {
            BubloLogo.DOKill();
            BubloLogo.SizeDelta = Plan.LogoSize;
            BubloLogo.AnchoredPosition = logoPlace;
        }
        PlaceMascot();
        FitBackdrop();
    }

    private void PlaceMascot()
    {
        var cam = MenuCamera;
        if (Mascot == null || cam == null) return;
        Mascot.GameObject.SetActive(Plan.MascotShown);
        if (!Plan.MascotShown) return;
        var (canvas, _) = MenuLayout.CanvasUnits(Engine, MenuCanvas);
        // canvas and camera share the screen's centre; one canvas unit is this many world units
        float unit = cam.OrthographicSize * 2f / canvas.Y;
        var c = cam.Transform.Position;
        float scale = Plan.MascotHeight * unit / MascotBuilderHeight;
        Mascot.LocalPosition = new Vector3(c.X + Plan.MascotCentre.X * unit, c.Y + Plan.MascotCentre.Y * unit, Mascot.LocalPosition.Z);
        Mascot.LocalScale = new Vector3(scale, scale, 1);
    }

    private void FitBackdrop()
    {
        var cam = MenuCamera;
        if (Backdrop?.Sprite == null || cam == null) return;
        var size = Backdrop.Sprite.WorldSize;
        float s = MathF.Max(cam.HalfWidth * 2f / MathF.Max(0.01f, size.X), cam.OrthographicSize * 2f / MathF.Max(0.01f, size.Y));
        s = MathF.Max(1f, s) * 1.02f;
        Backdrop.Transform.LocalScale = new Vector3(s, s, 1);
    }

    protected override void Update()
    {
        StepBackForConsentForm();
        // a new window shape or safe area lays the menu out again; otherwise nothing to do
        var screen = Engine.Screen;
        if (screen.Width == _laidW && screen.Height == _laidH && screen.SafeArea == _laidSafe) return;
        LayoutScrollButtons();
    }
}

/// <summary>One theme button.</summary>
public sealed class MenuButton : Component
{
    public const string PressedTrigger = "Pressed";

    public GAME_Category game;
    public Animator? btn_animator;
    public ParticleSystem? btn_particles;
    public bool canClick = true;

    public void Start_Level()
    {
        if (!canClick) return;
        btn_animator?.SetTrigger(PressedTrigger);
        if (btn_particles != null)
        {
            var cam = Engine.MainCamera;
            var rt = GameObject.RectTransform;
            if (cam != null && rt != null)
            {
                var p = cam.ScreenToWorldPoint(rt.GetScreenRect().Center);
                btn_particles.Transform.Position = new Vector3(p.X, p.Y, -1);
            }
            btn_particles.Play();
        }
        var menu = MenuManager.Instance;
        menu?.UI_Click_Sound();
        menu?.Load_Level(game);
    }

    public void DisableButton()
    {
        canClick = false;
        var b = GetComponent<Button>();
        if (b != null) b.Interactable = false;
    }
}

/// <summary>Flies a list button in from the side and gives it a little bump.</summary>
public sealed class MenuScrollButton : Component
{
    public RectTransform? _rect;
    public Vector2 place;
    /// <summary>How far to the side the button starts its fly-in: out of sight.</summary>
    public float flyDistance = 1500f;
    /// <summary>Kept out of the list by the current language (the letters in Russian).</summary>
    public bool hiddenByLanguage;
    /// <summary>Kept out of the list by the parents' choice of themes, or a theme with nothing to play yet.</summary>
    public bool hiddenByParent;
    public bool Hidden => hiddenByLanguage || hiddenByParent;

    protected override void Awake() => _rect ??= GameObject.RectTransform;

    public void SetPlace(Vector2 p, float size)
    {
        place = p;
        _rect ??= GameObject.RectTransform;
        if (_rect == null) return;
        _rect.DOKill();
        _rect.LocalScale = Vector3.One;
        _rect.AnchoredPosition = p;
        _rect.SizeDelta = new Vector2(size, size);
    }

    public void PlayInitialAnimation(int buttonIndex)
    {
        _rect ??= GameObject.RectTransform;
        if (_rect == null) return;
        _rect.DOKill(complete: false);
        _rect.LocalScale = Vector3.One;
        if (Gameplay.MotionWatch.Reduced(Engine)) { _rect.AnchoredPosition = place; return; }
        _rect.AnchoredPosition = place with { X = place.X + (buttonIndex % 2 == 0 ? flyDistance : -flyDistance) };
        _rect.DOAnchorPosX(place.X, 0.75f).SetEase(Ease.OutElastic);
    }

    public void PlaySizeAnimation()
    {
        _rect ??= GameObject.RectTransform;
        if (Gameplay.MotionWatch.Reduced(Engine)) return;
        _rect?.DOPunchScale(new Vector3(0.05f, 0.05f, 0.05f), 0.2f, 0, 0f);
    }
}

/// <summary>Shows the theme tiles the parents left on (and the family's pictures once there is one), and lays the menu out again when that changes.</summary>
public sealed class ThemeTilesFromChoice : Component
{
    protected override void OnEnable() => Parents.ThemeChoice.Of(Engine).Changed += Apply;
    protected override void OnDisable() => Parents.ThemeChoice.Of(Engine).Changed -= Apply;

    protected override void Awake() => Apply();

    private void Apply()
    {
        var menu = GetComponent<MenuManager>();
        if (menu == null) return;
        var choice = Parents.ThemeChoice.Of(Engine);
        bool changed = false;
        foreach (var b in menu.ScrollButtons)
        {
            var theme = b.GetComponent<MenuButton>()?.game;
            if (theme == null) continue;
            bool hide = !choice.IsOn(theme.Value) || !choice.IsAvailable(theme.Value);
            if (hide == b.hiddenByParent) continue;
            b.hiddenByParent = hide;
            changed = true;
            if (hide) b.GameObject.SetActive(false);
            else if (!b.Hidden)
            {
                b.GameObject.SetActive(true);
                b.PlayInitialAnimation(0);
            }
        }
        if (changed) menu.LayoutScrollButtons();
    }
}
