using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>The run-wide localization object, and the codes of the framework's own texts in the "Texts" table.</summary>
public static class LocalizationSetup
{
    public const string ObjectName = "Localization";

    /// <summary>The languages the game offers, in the order the settings step through them.</summary>
    public static readonly SystemLanguage[] OfferedLanguages =
    {
        SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.French, SystemLanguage.Portuguese,
        SystemLanguage.Italian, SystemLanguage.German, SystemLanguage.Russian,
    };

    /// <summary>The language whose labels use the special font (the heavier Nunito reads better at small sizes in Cyrillic).</summary>
    public const SystemLanguage SpecialFontLanguage = SystemLanguage.Russian;

    /// <summary>Localization and localized audio on one keep-alive object; <paramref name="extend"/> adds the game's own parts.</summary>
    public static Template Template(Action<GameObject>? extend = null) => new(ObjectName, parent =>
    {
        var go = new GameObject(ObjectName, parent);
        go.AddComponent<UniqueNamedObject>();
        go.AddComponent<PersistentObject>();
        go.AddComponent<Localization>()._languages = OfferedLanguages.ToList();
        go.AddComponent<LocalizedAudios>();
        extend?.Invoke(go);
        return go;
    });

    /// <summary>
    /// Puts a localized text on a label: the code's text in the current language, in the label's font, and
    /// in the special font for <see cref="SpecialFontLanguage"/> when the label reads rich text.
    /// </summary>
    public static SetText Localize(Text label, string textCode)
    {
        var setText = label.GameObject.GetComponent<SetText>() ?? label.GameObject.AddComponent<SetText>();
        var fonts = UiFonts.Get(label.Engine);
        // the special font belongs to rich-text labels; a plain one keeps its weight in every language
        if (label.SupportRichText) setText.tmpTextComponent ??= label;
        else { setText.tmpTextComponent = null; setText.textComponent ??= label; }
        setText.defaultFontAsset = label.Font ?? (label.Bold ? fonts.Bold : fonts.Regular);
        setText.specialLanguageFonts.Clear();
        setText.specialLanguageFonts.Add(new SpecialLanguageFonts(SpecialFontLanguage, fonts.ExtraBold));
        setText.SetTextCode(textCode);
        return setText;
    }
}

/// <summary>Codes of the framework's own texts in assets/texts/Texts.csv.</summary>
public static class FrameworkTexts
{
    public const string RatePopupTitle = "RatePopup_Title";
    public const string RatePopupBody = "RatePopup_Body";
    public const string RatePopupRate = "RatePopup_Rate";
    public const string RatePopupLater = "RatePopup_Later";
    public const string RatePopupNever = "RatePopup_Never";
    public const string ExitPopupTitle = "ExitPopup_Title";
    public const string ExitPopupExit = "ExitPopup_Exit";
    public const string ExitPopupStay = "ExitPopup_Stay";
    public const string ConsentTitle = "Consent_Title";
    public const string ConsentBody = "Consent_Body";
    public const string ConsentAgree = "Consent_Agree";
    public const string ConsentDecline = "Consent_Decline";
    public const string TestAdLabel = "TestAd_Label";
    public const string TestAdClose = "TestAd_Close";
    public const string TestAdBanner = "TestAd_Banner";
    public const string TestAdReward = "TestAd_Reward";
    public const string MoreGames = "MoreGames";

    /// <summary>Audio key of the rating popup's spoken question.</summary>
    public const string RatePromptAudio = "rate_prompt";
}
