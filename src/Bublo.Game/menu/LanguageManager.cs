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

    /// <summary>Tells the cross-promotion catalogue the language's code; set by it when it exists.</summary>
    public static Action<string>? CrossPromoSetLanguage { get; set; }

    public LanguageCodeParental Language => _language;
    public string languageCodeString => _language.ToString();

    protected override void Awake()
    {
        Instance = this;
        // the parents' texts must exist before the language is decided
        var container = GameTextsContainerParental.Ensure(Engine);
        var prefs = Engine.GetService<Preferences>();
        if (ForcedLanguage is LanguageCodeParental forced)
        {
            _language = forced;
            container.SetLanguage(forced);
            Load();
            return;
        }
        if (prefs != null && prefs.HasKey(PP_language))
        {
            int stored = prefs.GetInt(PP_language);
            if (stored is < 0 or >= LanguageCount)
                Log.Warning($"[LanguageManager] stored language {stored} is unknown; using EN");
            _language = stored is >= 0 and < LanguageCount ? (LanguageCodeParental)stored : LanguageCodeParental.EN;
            container.SetLanguage(_language);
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

    protected override void Start() => TellCrossPromo();

    private void TellCrossPromo()
    {
        var hook = CrossPromoSetLanguage;
        if (hook == null) return;
        try { hook(languageCodeString); }
        catch (Exception e) { Log.Error($"[LanguageManager] cross-promotion language call failed: {e.Message}"); }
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
        GameTextsContainerParental.Instance?.SetLanguage(language);
        Load();
        var prefs = Engine.GetService<Preferences>();
        prefs?.SetInt(PP_language, (int)_language);
        prefs?.Save();
        OnLanguageChange?.Invoke();
        TellCrossPromo();
    }

    internal static void ResetStatics()
    {
        Instance = null;
        OnLanguageChange = null;
        LanguageApplied = null;
        ForcedLanguage = null;
        CrossPromoSetLanguage = null;
    }
}
