using Bublo.Game.App;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Menu;

/// <summary>The settings panel: sound, vibration mode, language, and a hidden test-mode switch.</summary>
public sealed class SettingsController : Component
{
    public const int TestModePresses = 5;

    public Image? Audio_ON, Audio_OFF;
    public Image? Rumble_DEFAULT, Rumble_HAPTIC, Rumble_DISABLED;
    public Color Rumble_DEFAULT_Color = new(0.13f, 0.5f, 0.22f);
    public Color Rumble_HAPTIC_Color = new(0.14f, 0.36f, 0.8f);
    public Color Rumble_DISABLED_Color = new(0.4f, 0.4f, 0.48f);
    public Text? Rumble_Text;
    public Text? Audio_Text;
    /// <summary>The sound button's face: its colour says on or off as plainly as its label.</summary>
    public Image? Audio_Button;
    public Color Audio_Button_ON_Color = new(0.3f, 0.78f, 0.4f);
    public Color Audio_Button_OFF_Color = new(0.38f, 0.4f, 0.48f);
    public int buttonPressCount;
    public float firstButtonPressTime;
    public float buttonPressThreshold = 3f;
    public bool testing;
    public AudioClip? noAds_toggle_sound;

    protected override void Start() => SetSettingsButtonImages();
    protected override void OnEnable() { if (GameManager.Instance != null) SetSettingsButtonImages(); }

    public void SetSettingsButtonImages()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        Audio_ON?.GameObject.SetActive(gm.Audio);
        Audio_OFF?.GameObject.SetActive(!gm.Audio);
        if (Audio_Button != null) Audio_Button.Color = gm.Audio ? Audio_Button_ON_Color : Audio_Button_OFF_Color;
        if (Audio_Text != null)
        {
            Audio_Text.Color = gm.Audio ? Rumble_DEFAULT_Color : Rumble_DISABLED_Color;
            Audio_Text.GetComponent<SetTextParental>()?.UpdateTextCode(gm.Audio ? "sound_on" : "sound_off");
        }
        (Image? face, Color color, string code) = gm.Rumble switch
        {
            0 => (Rumble_DEFAULT, Rumble_DEFAULT_Color, "rumble_type_default"),
            1 => (Rumble_HAPTIC, Rumble_HAPTIC_Color, "rumble_type_haptic"),
            2 => (Rumble_DISABLED, Rumble_DISABLED_Color, "rumble_type_disabled"),
            _ => ((Image?)null, Color.White, ""),
        };
        if (code.Length == 0) return;
        Rumble_DEFAULT?.GameObject.SetActive(face == Rumble_DEFAULT);
        Rumble_HAPTIC?.GameObject.SetActive(face == Rumble_HAPTIC);
        Rumble_DISABLED?.GameObject.SetActive(face == Rumble_DISABLED);
        if (Rumble_Text != null)
        {
            Rumble_Text.Color = color;
            Rumble_Text.GetComponent<SetTextParental>()?.UpdateTextCode(code);
        }
    }

    private void Click()
    {
        var am = AudioManager.Instance;
        am?.PlaySound(am._uiClickSound, 1f, 1f, 1f, true);
    }

    public void ToggleSound_Button()
    {
        GameManager.Instance?.ToggleAudio();
        Click();
        SetSettingsButtonImages();
    }

    public void ChangeRumble_Button()
    {
        GameManager.Instance?.ChangeRumble();
        Click();
        SetSettingsButtonImages();
    }

    public void NextLanguage_Button()
    {
        LanguageManager.Instance?.NextLanguage();
        Click();
    }

    public void PreviousLanguage_Button()
    {
        LanguageManager.Instance?.PreviousLanguage();
        Click();
    }

    public void CloseSettings() => GameObject.SetActive(false);

    public void ClickTestMode()
    {
        float now = Time.Time;
        if (buttonPressCount == 0)
        {
            firstButtonPressTime = now;
            buttonPressCount = 1;
        }
        else if (now - firstButtonPressTime <= buttonPressThreshold) buttonPressCount++;
        else
        {
            firstButtonPressTime = now;
            buttonPressCount = 1;
        }
        if (buttonPressCount >= TestModePresses)
        {
            ToggleTestMode(!testing);
            buttonPressCount = 0;
        }
    }

    public void ToggleTestMode(bool active)
    {
        testing = active;
        var gm = GameManager.Instance;
        if (gm != null) gm.test_mode_noAds_editor = active;
        Log.Info("Modo test " + (active ? "activado" : "desactivado"));
        AudioManager.Instance?.PlaySound(noAds_toggle_sound, 1f, 1f, 1f, true);
    }
}

/// <summary>Hides the letters theme while the language is Russian, unless it is the only theme the parents left on.</summary>
public sealed class DeactivateButtonIfRussian : Component
{
    public MenuScrollButton? LettersButton;

    protected override void OnEnable()
    {
        LanguageManager.OnLanguageChange += Apply;
        Parents.ThemeChoice.Of(Engine).Changed += Apply;
    }

    protected override void OnDisable()
    {
        LanguageManager.OnLanguageChange -= Apply;
        Parents.ThemeChoice.Of(Engine).Changed -= Apply;
    }

    protected override void Start() => Apply();

    /// <summary>Russian leaves the letters out, except when they are all the menu would have.</summary>
    public static bool HidesLetters(Engine engine) =>
        LanguageManager.Instance?.Language == LanguageCodeParental.RU && Parents.ThemeChoice.Of(engine).Shown().Exists(static t => t != GAME_Category.Letras);

    private void Apply()
    {
        if (LettersButton == null) return;
        bool russian = HidesLetters(Engine);
        bool changed = LettersButton.hiddenByLanguage != russian;
        LettersButton.hiddenByLanguage = russian;
        if (russian) LettersButton.GameObject.SetActive(false);
        else if (changed && !LettersButton.hiddenByParent) LettersButton.GameObject.SetActive(true);
        if (changed) MenuManager.Instance?.LayoutScrollButtons();
    }
}

/// <summary>Shows the device's vibration support in development builds.</summary>
public sealed class SettingsVibrationDebug : Component
{
    /// <summary>Development builds show the vibration support label.</summary>
    public static bool DevelopmentBuild { get; set; }

    public Text? vibrationDebugText;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm == null || vibrationDebugText == null) return;
        var text = Label(gm.rumbleType);
        if (text != null) vibrationDebugText.Value = text;
    }

    public static string? Label(RumbleType type) => type switch
    {
        RumbleType.None => "<color=red>None</color>",
        RumbleType.Basic => "<color=orange>Basic</color>",
        RumbleType.Advanced => "<color=blue>Advanced</color>",
        RumbleType.Haptic_Feedback => "<color=green>Haptic</color>",
        _ => null,
    };
}
