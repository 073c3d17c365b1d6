using Bublo.Platform.Device;
using Bublo.Platform.Engine;

namespace Norvik;

public delegate void ChangeLanguage();

/// <summary>
/// The framework's current language, stored under "Language" as its number, and the texts of every language
/// found in the text tables. Labels and clips follow <see cref="OnChangeLanguage"/>.
/// </summary>
public sealed class Localization : Singleton<Localization>
{
    public string PP_language = "Language";

    /// <summary>Languages offered before the tables are read (the first-run choice); then the tables' languages.</summary>
    public List<SystemLanguage> _languages = new() { SystemLanguage.English };

    /// <summary>Names of the text tables, read in order from <see cref="textResourceFolder"/> as CSV.</summary>
    public string[] textResourceNames = { "Texts" };
    public string textResourceFolder = "texts";

    private TextsContainer _texts = new();
    private SystemLanguage _language = SystemLanguage.English;

    public event ChangeLanguage? OnChangeLanguage;

    public SystemLanguage language
    {
        get => _language;
        set => SetLanguage(value);
    }

    public IReadOnlyList<SystemLanguage> languages => _languages;
    public TextsContainer Texts => _texts;

    protected override void Awake()
    {
        base.Awake();
        LoadLanguage();
        LoadTexts();
    }

    private void LoadTexts()
    {
        _texts = new TextsContainer();
        var resources = ResourcesOf(Engine);
        foreach (var name in textResourceNames)
        {
            var csv = resources.LoadText($"{textResourceFolder}/{name}.csv");
            if (csv == null) { Log.Error($"[Localization] Text table \"{name}\" could not be read."); continue; }
            _texts.AddTextFileEntries(csv);
        }
        if (_texts.GetLanguages().Count == 0)
        {
            // keep the scene's list so cycling still works; every text then shows its code
            Log.Error("[Localization] No language found in the text tables.");
            return;
        }
        _languages = _texts.GetLanguages().ToList();
        if (!_texts.HasLanguage(_language))
        {
            var fallback = _texts.HasLanguage(SystemLanguage.English) ? SystemLanguage.English : _languages[0];
            Log.Warning($"[Localization] {_language} has no texts; showing {fallback}.");
            _language = fallback;
        }
    }

    /// <summary>The stored language; on a first run the device's language when offered, else English.</summary>
    public void LoadLanguage()
    {
        var prefs = Engine.GetService<Preferences>();
        if (prefs != null && prefs.HasKey(PP_language))
        {
            int stored = prefs.GetInt(PP_language, (int)SystemLanguage.English);
            if (Enum.IsDefined(typeof(SystemLanguage), stored))
            {
                _language = (SystemLanguage)stored;
                return;
            }
            Log.Warning($"[Localization] Stored language {stored} is unknown; choosing again.");
        }
        var device = SystemLanguages.Current();
        _language = _languages.Contains(device) ? device : SystemLanguage.English;
    }

    public void SaveLanguage() => Engine.GetService<Preferences>()?.SetInt(PP_language, (int)_language);

    public void SetLanguage(SystemLanguage languageCode)
    {
        _language = languageCode;
        OnChangeLanguage?.Invoke();
        SaveLanguage();
    }

    public void NextLanguage() => OffsetLanguage(1);
    public void PrevLanguage() => OffsetLanguage(-1);

    public void OffsetLanguage(int offset)
    {
        int n = _languages.Count;
        if (n == 0) { Log.Warning("[Localization] No languages to cycle through."); return; }
        int i = GetLanguageIdx(_language) + offset;
        while (i < 0) i += n;
        SetLanguage(_languages[i % n]);
    }

    public int GetLanguageIdx(SystemLanguage lang) => _languages.IndexOf(lang);

    public string GetText(string textCode) => _texts.GetText(_language, textCode);
    public string GetText(SystemLanguage lang, string textCode) => _texts.GetText(lang, textCode);

    internal static Resources ResourcesOf(Engine engine) =>
        engine.GetService<Resources>() ?? new Resources(engine,
            string.IsNullOrEmpty(engine.Options.AssetsDirectory) ? Resources.FindAssetsRoot() : engine.Options.AssetsDirectory);
}
