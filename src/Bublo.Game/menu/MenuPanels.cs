using System.Numerics;
using Bublo.Game.App;
using Bublo.Platform.Art;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Bublo.Game.Menu.MenuBuilder;

namespace Bublo.Game.Menu;

internal static class Palette
{
    // deep enough for white labels (at least 4.5:1 across the button's shading) and for text on white
    public static readonly Color Ink = new(0.2f, 0.2f, 0.36f);
    public static readonly Color Green = new(0.15f, 0.52f, 0.25f);
    public static readonly Color Blue = new(0.11f, 0.42f, 0.85f);
    public static readonly Color Orange = new(0.8f, 0.32f, 0.06f);
    public static readonly Color Red = new(0.84f, 0.16f, 0.24f);
    public static readonly Color Purple = new(0.45f, 0.3f, 0.9f);
    public static readonly Color Grey = new(0.7f, 0.72f, 0.8f);
    /// <summary>Quiet buttons: dark enough for white text.</summary>
    public static readonly Color Slate = new(0.38f, 0.41f, 0.56f);
    /// <summary>Picture-only round buttons: bright, and still 3:1 for the white picture on them.</summary>
    public static readonly Color BrightOrange = new(0.88f, 0.42f, 0.08f);
    public static readonly Color BrightBlue = new(0.17f, 0.52f, 0.88f);
    public static readonly Color BrightGreen = new(0.16f, 0.6f, 0.24f);
    public static readonly Color BrightPurple = new(0.52f, 0.4f, 0.98f);
}

internal static class SettingsPanel
{
    public static SettingsController Build(Engine engine, ArtLibrary art, AudioLibrary? audio, Transform parent)
    {
        SettingsController? ctrl = null;
        var (root, panel) = Modal(engine, art, parent, "SettingsPanel", new Vector2(1180, 800), () => ctrl?.CloseSettings(),
            footprint: new Vector2(1220, 840));
        ctrl = root.AddComponent<SettingsController>();
        ctrl.noAds_toggle_sound = audio?.Load("sfx/celebration.ogg");
        var anim = PanelAnimator(panel.GameObject);

        var title = Label(panel, "Title", "settings_title", 72, new Vector2(800, 100), new Vector2(0, 300), Palette.Ink);
        // the hidden test-mode switch sits on the title
        title.RaycastTarget = true;
        var hidden = title.GameObject.AddComponent<Button>();
        hidden.TargetGraphic = title;
        hidden.Transition = Transition.None;
        hidden.OnClick.AddListener(ctrl.ClickTestMode);

        Round(engine, art, panel, "CloseButton", "art/ui/icon_close.svg", Palette.Red, new Vector2(540, 350), 130, ctrl.CloseSettings);

        // sound
        var sound = Round(engine, art, panel, "SoundButton", "art/ui/icon_sound_on.svg", Palette.Green, new Vector2(-300, 120), 190, ctrl.ToggleSound_Button);
        ctrl.Audio_ON = sound.GameObject.transformIcon();
        ctrl.Audio_Button = sound.GameObject.GetComponent<Image>();
        if (ctrl.Audio_Button != null) ctrl.Audio_Button_ON_Color = ctrl.Audio_Button.Color;
        var off = UiFactory.CreateImage(sound.Transform, "IconOff", new Vector2(106, 106), Color.White, art.LoadSvg("art/ui/icon_sound_off.svg", 1f));
        off.PreserveAspect = true;
        off.RaycastTarget = false;
        ctrl.Audio_OFF = off;
        ctrl.Audio_Text = Label(panel, "SoundLabel", "sound_on", 46, new Vector2(420, 70), new Vector2(-300, -10), ctrl.Rumble_DEFAULT_Color);

        // vibration: three faces on one button
        var rumble = Round(engine, art, panel, "RumbleButton", "art/ui/icon_vibration.svg", Palette.Blue, new Vector2(300, 120), 190, ctrl.ChangeRumble_Button);
        var baseIcon = rumble.GameObject.transformIcon();
        baseIcon!.GameObject.SetActive(false);
        ctrl.Rumble_DEFAULT = Face(art, rumble.Transform, "RumbleDefault", "art/ui/icon_vibration.svg", Color.White);
        ctrl.Rumble_HAPTIC = Face(art, rumble.Transform, "RumbleHaptic", "art/ui/icon_vibration.svg", new Color(1f, 0.95f, 0.6f));
        ctrl.Rumble_DISABLED = Face(art, rumble.Transform, "RumbleDisabled", "art/ui/icon_vibration.svg", new Color(1f, 1f, 1f, 0.45f));
        var cross = UiFactory.CreateImage(ctrl.Rumble_DISABLED.Transform, "Off", new Vector2(70, 70), Palette.Red, art.LoadSvg("art/ui/icon_close.svg", 1f));
        cross.RectTransform.AnchoredPosition = new Vector2(38, -38);
        cross.RaycastTarget = false;
        // faces before the game-wide state is known: sound on, default vibration
        off.GameObject.SetActive(false);
        ctrl.Rumble_HAPTIC.GameObject.SetActive(false);
        ctrl.Rumble_DISABLED.GameObject.SetActive(false);
        ctrl.Rumble_Text = Label(panel, "RumbleLabel", "rumble_type_default", 46, new Vector2(420, 70), new Vector2(300, -10), Palette.Ink);

        // language
        Label(panel, "LanguageLabel", "language", 52, new Vector2(600, 70), new Vector2(0, -120), Palette.Ink);
        Round(engine, art, panel, "PrevLanguage", "art/ui/icon_prev.svg", Palette.Orange, new Vector2(-400, -245), 130, ctrl.PreviousLanguage_Button);
        Round(engine, art, panel, "NextLanguage", "art/ui/icon_next.svg", Palette.Orange, new Vector2(400, -245), 130, ctrl.NextLanguage_Button);
        var flag = UiFactory.CreateImage(panel, "Flag", new Vector2(120, 80), Color.White);
        flag.PreserveAspect = true;
        flag.RaycastTarget = false;
        flag.RectTransform.AnchoredPosition = new Vector2(-200, -245);
        Label(panel, "LanguageName", "language_name", 50, new Vector2(360, 80), new Vector2(85, -245), Palette.Purple);
        root.AddComponent<LanguageFlag>().Bind(flag, art);

        var debug = UiFactory.CreateText(panel, "VibrationDebug", "", 28, new Vector2(300, 40));
        debug.RectTransform.AnchoredPosition = new Vector2(-430, -360);
        debug.SupportRichText = true;
        debug.GameObject.SetActive(SettingsVibrationDebug.DevelopmentBuild);
        root.AddComponent<SettingsVibrationDebug>().vibrationDebugText = debug;

        _ = anim;
        root.SetActive(false);
        return ctrl;
    }

    private static Image Face(ArtLibrary art, Transform parent, string name, string icon, Color color)
    {
        var img = UiFactory.CreateImage(parent, name, new Vector2(106, 106), color, art.LoadSvg(icon, 1f));
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    private static Image? transformIcon(this GameObject button) =>
        button.Transform.Find("Icon")?.GetComponent<Image>();
}

/// <summary>Shows the current language's flag next to its name.</summary>
public sealed class LanguageFlag : Component
{
    private Image? _flag;
    private ArtLibrary? _art;

    internal void Bind(Image flag, ArtLibrary art) { _flag = flag; _art = art; }

    protected override void OnEnable() { LanguageManager.OnLanguageChange += Apply; Apply(); }
    protected override void OnDisable() => LanguageManager.OnLanguageChange -= Apply;

    private void Apply()
    {
        if (_flag == null || _art == null) return;
        var lang = LanguageManager.Instance?.Language ?? LanguageCodeParental.EN;
        _flag.Sprite = _art.LoadSvg($"art/ui/flag_{lang}.svg", 1f);
    }
}

internal static class ParentsPanel
{
    public static ParentalController Build(Engine engine, ArtLibrary art, Transform parent)
    {
        ParentalController? ctrl = null;
        var root = UiFactory.CreateStretched(parent, "ParentalPanel");
        var safe = UiFactory.CreateStretched(root, "SafeArea");
        var dim = UiFactory.CreateStretched(safe, "Background").GameObject.AddComponent<Image>();
        dim.Color = new Color(0.08f, 0.06f, 0.2f, 0.55f);
        var bg = dim.GameObject.AddComponent<Button>();
        bg.TargetGraphic = dim;
        bg.Transition = Transition.None;
        bg.OnClick.AddListener(() => ctrl?.CloseFromBackground());
        ctrl = root.GameObject.AddComponent<ParentalController>();
        safe.GameObject.AddComponent<SafeAreaParental>();

        // keypad
        var (keypad, solution) = BuildKeypad(engine, art, safe, ctrl.Keypad);
        ctrl.numeros = keypad.GameObject;
        ctrl._animNumeros = PanelAnimator(keypad.GameObject);
        ctrl.Keypad.Display = solution;

        // info
        var infoFit = Fit(safe, "InfoFit", InfoPanelLayout.WideSize, centreOnSafeArea: false);
        var infoImg = UiFactory.CreateImage(infoFit, "Info", InfoPanelLayout.WideSize, Color.White, PanelSprite(art));
        infoImg.Type = ImageType.Sliced;
        var ip = infoImg.RectTransform;
        ctrl.info = infoImg.GameObject;
        ctrl._animInfo = PanelAnimator(infoImg.GameObject);
        var title = Label(ip, "Title", "info_title", 66, new Vector2(860, 90), Vector2.Zero, Palette.Ink);
        var body = Label(ip, "Text", "info_text", 38, new Vector2(1080, 130), Vector2.Zero, Palette.Ink, bold: false);
        body.WordWrap = true;
        var close = Round(engine, art, ip, "CloseButton", "art/ui/icon_close.svg", Palette.Red, Vector2.Zero, 110, ctrl.CloseInfo);

        // the layout group is put back at (0, 0) on every opening, so it sits in a holder of its own
        var holder = UiFactory.CreateRect(ip, "LinksHolder", new Vector2(640, InfoPanelLayout.LinksHeight), Vector2.Zero);
        var column = UiFactory.CreateRect(holder, "Links", new Vector2(640, InfoPanelLayout.LinksHeight), Vector2.Zero);
        var vlg = column.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = 22;
        vlg.ChildAlignment = TextAnchor.UpperCenter;
        vlg.ChildControlWidth = false;
        vlg.ChildControlHeight = false;
        vlg.ChildForceExpandWidth = false;
        vlg.ChildForceExpandHeight = false;
        ctrl.hlg = vlg;
        var pill = new Vector2(560, 108);
        Pill(art, column, "RateApp", "rate_app", Palette.Green, pill, Vector2.Zero, ctrl.RateApp);
        Pill(art, column, "MoreGames", "more_games", Palette.Blue, pill, Vector2.Zero, ctrl.MoreGames);
        Pill(art, column, "Website", "website", Palette.Purple, pill, Vector2.Zero, ctrl.OpenKivoro);
        Pill(art, column, "Privacy", "privacy", Palette.Slate, pill, Vector2.Zero, ctrl.OpenPrivacy);
        Pill(art, column, "PlayAndData", "corner_button", Palette.Orange, pill, Vector2.Zero, () => Parents.ParentsCornerPanel.Of(engine)?.Open());
        Pill(art, column, "ComfortAndAccess", "comfort_button", Palette.Green, pill, Vector2.Zero, () => ComfortPanel.Of(engine)?.Open());
        // in the links column when the panel stands tall, under the social buttons when it lies wide
        var familyTall = Pill(art, column, "FamilyChoices", "family_button", Palette.Blue, pill, Vector2.Zero, () => Parents.FamilyPanel.Of(engine)?.Open());
        var familyWide = Pill(art, ip, "FamilyChoices", "family_button", Palette.Blue, new Vector2(480, 108), Vector2.Zero, () => Parents.FamilyPanel.Of(engine)?.Open());
        foreach (var extra in ParentalController.ExtrasOf(engine)) extra(engine, column);

        var follow = Label(ip, "FollowUs", "follow_us", 46, new Vector2(500, 70), Vector2.Zero, Palette.Ink);
        // the same words in every language: a parent reads it out to support
        var version = UiFactory.CreateText(ip, "Version", "Bublo Pop " + GameVersion.Text, 30, new Vector2(500, 44));
        version.Color = Palette.Ink;
        version.Bold = false;
        var layout = infoFit.GameObject.AddComponent<InfoPanelLayout>();
        layout.Fit = infoFit.GameObject.GetComponent<FitToSafeArea>();
        layout.Panel = ip;
        layout.Title = title.RectTransform;
        layout.Body = body.RectTransform;
        layout.Close = close.GameObject.RectTransform;
        layout.Links = holder;
        layout.LinksColumn = column;
        layout.FollowUs = follow.RectTransform;
        layout.FamilyTall = familyTall.GameObject.RectTransform;
        layout.FamilyWide = familyWide.GameObject.RectTransform;
        layout.Version = version.RectTransform;
        layout.Socials = new[]
        {
            Social(art, ip, "Twitter", "art/ui/icon_social_x.svg", new Color(0.15f, 0.15f, 0.2f), ctrl.OpenTwitter),
            Social(art, ip, "Facebook", "art/ui/icon_social_facebook.svg", new Color(0.23f, 0.4f, 0.85f), ctrl.OpenFacebook),
            Social(art, ip, "Instagram", "art/ui/icon_social_instagram.svg", new Color(0.86f, 0.3f, 0.55f), ctrl.OpenInstagram),
            Social(art, ip, "Tiktok", "art/ui/icon_social_tiktok.svg", new Color(0.04f, 0.5f, 0.56f), ctrl.OpenTiktok),
        };

        infoImg.GameObject.SetActive(false);
        root.GameObject.SetActive(false);
        return ctrl;
    }

    /// <summary>The year-of-birth keypad: title, prompt, four boxes, the digits, clear and rub-out, a close button.</summary>
    internal static (Image Keypad, Text Solution) BuildKeypad(Engine engine, ArtLibrary art, Transform parent, YearKeypad pad)
    {
        var keypadFit = Fit(parent, "NumerosFit", new Vector2(880, 1060), centreOnSafeArea: false);
        var keypad = UiFactory.CreateImage(keypadFit, "Numeros", new Vector2(820, 1000), Color.White, PanelSprite(art));
        keypad.Type = ImageType.Sliced;
        var kp = keypad.RectTransform;
        Label(kp, "Title", "gate_title", 62, new Vector2(640, 80), new Vector2(0, 420), Palette.Ink);
        Label(kp, "Prompt", "gate_prompt", 40, new Vector2(700, 60), new Vector2(0, 350), Palette.Ink, bold: false);
        Round(engine, art, kp, "CloseButton", "art/ui/icon_close.svg", Palette.Red, new Vector2(380, 470), 110, pad.CloseNumeros);

        var solution = UiFactory.CreateText(kp, "Solution", "", 10, Vector2.Zero);
        solution.GameObject.SetActive(false);
        var slots = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            var slot = UiFactory.CreateImage(kp, "Slot" + i, new Vector2(120, 130), new Color(0.93f, 0.94f, 1f), art.LoadSvg("art/ui/button_round.svg", 1f));
            slot.RaycastTarget = false;
            slot.RectTransform.AnchoredPosition = new Vector2((i - 1.5f) * 140, 235);
            var digit = UiFactory.CreateText(slot.Transform, "Digit", "", 76, new Vector2(120, 120));
            digit.Color = Palette.Ink;
            digit.Bold = true;
            slots[i] = digit;
        }
        keypad.GameObject.AddComponent<DigitSlots>().Bind(solution, slots);
        keypad.GameObject.AddComponent<KeypadKeys>().Pad = pad;

        var keyColors = new[] { Palette.Blue, Palette.Green, Palette.Orange, Palette.Purple };
        for (int n = 0; n <= 9; n++)
        {
            int digit = n;
            int index = n == 0 ? 10 : n - 1;
            int row = index / 3, col = index % 3;
            var pos = new Vector2((col - 1) * 190, 70 - row * 150);
            var key = Key(art, kp, "Key" + n, keyColors[(row + col) % keyColors.Length], pos);
            KeyLabel(key, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            key.OnClick.AddListener(() => { ClickSound(); pad.PutChar(digit); });
        }
        // phone layout: clear left of the 0, rub-out right of it; same shape as the digits
        var clear = Key(art, kp, "ClearKey", Palette.Slate, new Vector2(-190, 70 - 3 * 150));
        KeyLabel(clear, "C");
        clear.OnClick.AddListener(() => { ClickSound(); pad.ClearSolution(); });
        var backspace = Key(art, kp, "BackspaceKey", Palette.Red, new Vector2(190, 70 - 3 * 150));
        var rubOut = UiFactory.CreateImage(backspace.Transform, "Icon", new Vector2(76, 76), Color.White, art.LoadSvg("art/ui/icon_backspace.svg", 1f));
        rubOut.PreserveAspect = true;
        rubOut.RaycastTarget = false;
        rubOut.RectTransform.AnchoredPosition = new Vector2(0, 4);
        backspace.OnClick.AddListener(() => { ClickSound(); pad.DeleteLastChar(); });
        return (keypad, solution);
    }

    private static void ClickSound()
    {
        var am = AudioManager.Instance;
        am?.PlaySound(am._uiClickSound, 1f, 1f, 1f, true);
    }

    private static RectTransform Social(ArtLibrary art, Transform parent, string name, string icon, Color color, Action onClick)
    {
        var b = UiFactory.CreateButton(parent, name, new Vector2(150, 150), color);
        b.GameObject.GetComponent<Image>()!.Sprite = art.LoadSvg("art/ui/button_round.svg", 1f);
        var glyph = UiFactory.CreateImage(b.Transform, "Icon", new Vector2(86, 86), Color.White, art.LoadSvg(icon, 1f));
        glyph.PreserveAspect = true;
        glyph.RaycastTarget = false;
        b.OnClick.AddListener(onClick);
        return b.GameObject.RectTransform!;
    }

    private const float KeyCorner = 40f;   // drawn size of the pill's rounded end, so a key is a rounded square

    private static Button Key(ArtLibrary art, Transform parent, string name, Color color, Vector2 pos)
    {
        var key = UiFactory.CreateButton(parent, name, new Vector2(150, 130), color);
        PillShape(art, key.GameObject.GetComponent<Image>()!, KeyCorner);
        key.GameObject.RectTransform!.AnchoredPosition = pos;
        return key;
    }

    private static void KeyLabel(Button key, string value)
    {
        var t = UiFactory.CreateText(key.Transform, "Text", value, 70, Vector2.Zero);
        t.RectTransform.AnchorMin = Vector2.Zero;
        t.RectTransform.AnchorMax = Vector2.One;
        t.RectTransform.OffsetMin = new Vector2(0, 8);   // centred on the face above the pill's shadow
        t.Color = Color.White;
        t.Bold = true;
    }
}

/// <summary>Shows the typed year in four boxes.</summary>
public sealed class DigitSlots : Component
{
    private Text? _source;
    private Text[] _slots = Array.Empty<Text>();
    private string _shown = "\0";

    internal void Bind(Text source, Text[] slots) { _source = source; _slots = slots; }

    protected override void LateUpdate()
    {
        if (_source == null) return;
        var v = _source.Value;
        if (ReferenceEquals(v, _shown) || v == _shown) return;
        _shown = v;
        for (int i = 0; i < _slots.Length; i++) _slots[i].Value = i < v.Length ? v.Substring(i, 1) : "";
    }
}

internal static class RatePanel
{
    public static (RateController, RateFunctions) Build(Engine engine, ArtLibrary art, Transform parent)
    {
        RateFunctions? fns = null;
        var (root, panel) = Modal(engine, art, parent, "RatePanel", new Vector2(1000, 700), () => fns?.CloseRate());
        fns = root.AddComponent<RateFunctions>();
        var anchor = new GameObject(engine, "RateController", parent);
        var ctrl = anchor.AddComponent<RateController>();
        ctrl.RatePanel = root;
        PanelAnimator(panel.GameObject);
        Label(panel, "Title", "rate_title", 64, new Vector2(860, 90), new Vector2(0, 250), Palette.Ink);
        Label(panel, "Text", "rate_text", 42, new Vector2(860, 70), new Vector2(0, 165), Palette.Ink, bold: false);
        var star = art.LoadSvg("art/ui/icon_star.svg", 1f);
        for (int i = 0; i < 5; i++)
        {
            var s = UiFactory.CreateImage(panel, "Star" + i, new Vector2(120, 120), new Color(1f, 0.8f, 0.2f), star);
            s.PreserveAspect = true;
            s.RaycastTarget = false;
            s.RectTransform.AnchoredPosition = new Vector2((i - 2) * 140, 45 + (i is 0 or 4 ? -10 : i == 2 ? 12 : 0));
        }
        // the stars look like something to tap, so a tap on them rates, as the Rate button does (behind the gate)
        var starTap = UiFactory.CreateImage(panel, "Stars", new Vector2(700, 150), new Color(1f, 1f, 1f, 0f));
        starTap.RectTransform.AnchoredPosition = new Vector2(0, 45);
        var starButton = starTap.GameObject.AddComponent<Button>();
        starButton.TargetGraphic = starTap;
        starButton.Transition = Transition.None;
        starButton.OnClick.AddListener(fns.OpenRate);
        Pill(art, panel, "RateButton", "rate_yes", Palette.Green, new Vector2(400, 120), new Vector2(-210, -130), fns.OpenRate);
        Pill(art, panel, "LaterButton", "rate_later", Palette.Blue, new Vector2(400, 120), new Vector2(210, -130), fns.CloseRate).GameObject.AddComponent<DefaultFocus>();
        Pill(art, panel, "NeverButton", "rate_never", Palette.Slate, new Vector2(520, 96), new Vector2(0, -265), fns.DontShowAgainRate, 36);
        root.SetActive(false);
        return (ctrl, fns);
    }
}

internal static class ExitPanel
{
    public static ExitGamePopup Build(Engine engine, ArtLibrary art, Transform parent)
    {
        ExitGamePopup? popup = null;
        var (root, panel) = Modal(engine, art, parent, "ExitGamePopup", new Vector2(900, 520), () => popup?.ClosePopup());
        popup = root.AddComponent<ExitGamePopup>();
        PanelAnimator(panel.GameObject);
        Label(panel, "Title", "exit_title", 66, new Vector2(780, 100), new Vector2(0, 130), Palette.Ink);
        Pill(art, panel, "StayButton", "exit_no", Palette.Green, new Vector2(380, 120), new Vector2(-200, -80), popup.ClosePopup).GameObject.AddComponent<DefaultFocus>();
        Pill(art, panel, "QuitButton", "exit_yes", Palette.Red, new Vector2(380, 120), new Vector2(200, -80), popup.QuitGame);
        root.SetActive(false);
        return popup;
    }
}
