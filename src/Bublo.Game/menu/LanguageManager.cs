using Bublo.Platform.Engine;

namespace Bublo.Game.Menu;

public delegate void LanguageChange();

/// <summary>The game's language: which recorded voices the child hears. Stored under "idioma".</summary>
public sealed class LanguageManager : Component
{
    public const string PP_language = "idioma";

    // what the static names point to, one set per engine
    /// <summary>What the static names keep for one engine.</summary>
    public sealed class Statics
    {
        public LanguageManager? Instance;
        public LanguageChange? OnLanguageChange;
        public Action<LanguageCodeParental>? LanguageApplied;
        public LanguageCodeParental? ForcedLanguage;
        public Action<string>? CrossPromoSetLanguage;
    }

    /// <summary>The engine's language state, for set-up code given an engine.</summary>
    public static Statics Of(Engine engine) => engine.Scoped<Statics>();

    private static Statics? Current => Engine.Current?.Scoped<Statics>();
    private Statics Mine => Engine.Scoped<Statics>();

    public static LanguageManager? Instance => Current?.Instance;

    public static event LanguageChange? OnLanguageChange
    {
        add => Engine.RequireScoped<Statics>().OnLanguageChange += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.OnLanguageChange -= value; }
    }

    /// <summary>Called with the new language whenever it changes (the parents' texts and the framework follow it).</summary>
    public static event Action<LanguageCodeParental>? LanguageApplied
    {
        add => Engine.RequireScoped<Statics>().LanguageApplied += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.LanguageApplied -= value; }
    }

    /// <summary>Set by the command line: the language for this run, without touching the stored one.</summary>
    public static LanguageCodeParental? ForcedLanguage
    {
        get => Current?.ForcedLanguage;
        set => Engine.RequireScoped<Statics>().ForcedLanguage = value;
    }

    public SO_LanguageContent languageContent = new();
    public LanguageCodeParental _language;

    public const int LanguageCount = 8;

    /// <summary>Tells the cross-promotion catalogue the language's code; set by it when it exists.</summary>
    public static Action<string>? CrossPromoSetLanguage
    {
        get => Current?.CrossPromoSetLanguage;
        set => Engine.RequireScoped<Statics>().CrossPromoSetLanguage = value;
    }

    public LanguageCodeParental Language => _language;
    public string languageCodeString => _language.ToString();

    protected override void Awake()
    {
        Mine.Instance = this;
        // the parents' texts must exist before the language is decided
        var container = GameTextsContainerParental.Ensure(Engine);
        var prefs = Engine.GetService<Preferences>();
        if (Mine.ForcedLanguage is LanguageCodeParental forced)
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
        var hook = Mine.CrossPromoSetLanguage;
        if (hook == null) return;
        try { hook(languageCodeString); }
        catch (Exception e) { Log.Error($"[LanguageManager] cross-promotion language call failed: {e.Message}"); }
    }

    protected override void OnDestroy()
    {
        if (Mine.Instance == this) Mine.Instance = null;
    }

    private void Load()
    {
        languageContent = SO_LanguageContent.Load(Engine, _language);
        Mine.LanguageApplied?.Invoke(_language);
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
        Mine.OnLanguageChange?.Invoke();
        TellCrossPromo();
    }
}
