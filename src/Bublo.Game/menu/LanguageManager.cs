using Bublo.Platform.Engine;

namespace Bublo.Game.Menu;

public delegate void LanguageChange();

/// <summary>The game's language: which recorded voices the child hears. Stored under "idioma".</summary>
public sealed class LanguageManager : Component
{
    public static string PP_language = "idioma";
    public static LanguageManager? Instance { get; private set; }
    public static event LanguageChange? OnLanguageChange;

    /// <summary>Called with the new language whenever it changes (the parents' texts and the framework follow it).</summary>
    public static event Action<LanguageCodeParental>? LanguageApplied;

    /// <summary>Set by the command line: the language for this run, without touching the stored one.</summary>
    public static LanguageCodeParental? ForcedLanguage { get; set; }

    public SO_LanguageContent languageContent = new();
    public LanguageCodeParental _language;

    public const int LanguageCount = 8;

    public LanguageCodeParental Language => _language;
    public string languageCodeString => _language.ToString();

    protected override void Awake()
    {
        Instance = this;
        var prefs = Engine.GetService<Preferences>();
        if (ForcedLanguage is LanguageCodeParental forced)
        {
            _language = forced;
            Load();
            return;
        }
        if (prefs != null && prefs.HasKey(PP_language))
        {
            int stored = prefs.GetInt(PP_language);
            _language = stored is >= 0 and < LanguageCount ? (LanguageCodeParental)stored : LanguageCodeParental.EN;
            Load();
        }
        else
        {
            _language = TextsParental.GetSystemLanguage();
            Load();
            prefs?.SetInt(PP_language, (int)_language);
        }
        prefs?.Save();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void Load()
    {
        languageContent = SO_LanguageContent.Load(Engine, _language);
        LanguageApplied?.Invoke(_language);
    }

    public void NextLanguage()
    {
        int next = (int)_language + 1;
        if (next >= LanguageCount) next = 0;
        Change((LanguageCodeParental)next);
    }

    public void PreviousLanguage()
    {
        int prev = (int)_language > 0 ? (int)_language - 1 : LanguageCount - 1;
        Change((LanguageCodeParental)prev);
    }

    /// <summary>Sets a language directly (settings, command line), with the same steps as stepping to it.</summary>
    public void SetLanguage(LanguageCodeParental language) => Change(language);

    private void Change(LanguageCodeParental language)
    {
        _language = language;
        Load();
        var prefs = Engine.GetService<Preferences>();
        prefs?.SetInt(PP_language, (int)_language);
        prefs?.Save();
        OnLanguageChange?.Invoke();
    }

    internal static void ResetStatics()
    {
        Instance = null;
        OnLanguageChange = null;
        LanguageApplied = null;
        ForcedLanguage = null;
    }
}
