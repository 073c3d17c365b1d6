using Bublo.Game.App;
using Bublo.Platform.Engine;

namespace Bublo.Game.Menu;

/// <summary>The parents' text table and the language its labels show; the first one registered serves.</summary>
public sealed class GameTextsContainerParental : Component
{
    private sealed class RegistrySlot : EngineSlot<GameTextsContainerParental> { }
    public static GameTextsContainerParental? Instance => Engine.Current?.Scoped<RegistrySlot>().Value is { } t && Alive(t) ? t : null;

    public TextsParental texts_ = new(null);
    public LanguageCodeParental language_;

    protected override void Awake() => Register();

    internal void Register()
    {
        if (Engine.Scoped<RegistrySlot>().Value is { } t && Alive(t)) return;
        Engine.Scoped<RegistrySlot>().Set(this);
        texts_ = TextsParental.Load(Engine);
        language_ = TextsParental.GetSystemLanguage();
    }

    public void SetLanguage(LanguageCodeParental language) => language_ = language;

    protected override void OnDestroy() => Engine.Scoped<RegistrySlot>().ClearIf(this);

    /// <summary>The registered container, made on a run-wide object of its own when there is none yet.</summary>
    public static GameTextsContainerParental Ensure(Engine engine)
    {
        if (Instance is GameTextsContainerParental c) return c;
        var go = new GameObject(engine, "GameTextsContainerParental");
        engine.DontDestroyOnLoad(go);
        var created = go.AddComponent<GameTextsContainerParental>();
        // inside a template build the wake comes later; the language manager needs it now
        created.Register();
        return created;
    }
}
