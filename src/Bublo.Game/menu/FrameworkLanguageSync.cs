using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Game.Menu;

/// <summary>
/// Keeps the framework's language on the game's: the child never sees a popup in another language than the
/// voices. Sits on the run-wide localization object, which is created before the language manager wakes.
/// </summary>
public sealed class FrameworkLanguageSync : Component
{
    public static Template LocalizationTemplate() => LocalizationSetup.Template(go => go.AddComponent<FrameworkLanguageSync>());

    public static SystemLanguage ToFramework(LanguageCodeParental language) => language switch
    {
        LanguageCodeParental.EN => SystemLanguage.English,
        LanguageCodeParental.ES or LanguageCodeParental.ESL => SystemLanguage.Spanish,
        LanguageCodeParental.FR => SystemLanguage.French,
        LanguageCodeParental.PT => SystemLanguage.Portuguese,
        LanguageCodeParental.IT => SystemLanguage.Italian,
        LanguageCodeParental.DE => SystemLanguage.German,
        LanguageCodeParental.RU => SystemLanguage.Russian,
        _ => SystemLanguage.English,
    };

    protected override void Awake()
    {
        LanguageManager.LanguageApplied += Apply;
        if (LanguageManager.Instance is { } manager && Alive(manager)) Apply(manager.Language);
    }

    protected override void OnDestroy() => LanguageManager.LanguageApplied -= Apply;

    private void Apply(LanguageCodeParental language)
    {
        var localization = Localization.Instance;
        if (localization == null) return;
        var target = ToFramework(language);
        if (localization.language != target) localization.SetLanguage(target);
    }
}
