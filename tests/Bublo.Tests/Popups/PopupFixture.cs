using System.Text.Json.Nodes;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using Norvik;

namespace Bublo.Tests.Popups;

internal sealed class FakeRemoteConfig : IPopupRemoteConfig
{
    public bool Passed = true;
    public Dictionary<string, string> Values = new();
    public event Action? OnInitializationPass;
    public bool IsInitialized() => Passed;
    public string GetValue(string key) => Values.TryGetValue(key, out var v) ? v : "";
    public void Pass() { Passed = true; OnInitializationPass?.Invoke(); }
    public bool HasPassListeners => OnInitializationPass != null;
}

internal sealed class FakeAds : IPopupAds
{
    public bool WillShow;
    public int Shown, PausedInternally;
    public event Action? OnInterstitialClosed;
    public bool WillInterstitialBeShown() => WillShow;
    public void ShowInterstitialAd() => Shown++;
    public void SetAppPausedInternally() => PausedInternally++;
    public void CloseInterstitial() => OnInterstitialClosed?.Invoke();
}

/// <summary>A headless run with the popup stack, the scheduler on fakes, and empty scenes to move between.</summary>
internal sealed class PopupWorld : IDisposable
{
    public const string Key = "Popups";
    public TestWorld World { get; } = new();
    public Preferences Prefs { get; }
    public FakeRemoteConfig Remote { get; } = new();
    public FakeAds Ads { get; } = new();
    public PopupManager Stack { get; }
    public RemoteConfigPopupsManager? Scheduler { get; private set; }
    public DateTime Now = new(2024, 5, 1, 10, 0, 0);

    public PopupWorld(Preferences? prefs = null)
    {
        Prefs = prefs ?? new Preferences(null);
        Engine.SetService(Prefs);
        Engine.SetService(new Resources(Engine, Resources.FindAssetsRoot()));
        FrameworkHooks.Of(Engine).PopupLook = new Bublo.Game.Menu.MenuPopupLook();
        foreach (var name in new[] { "Splash", "MainMenu", "GAME Numeros", "GAME Letras" })
            Engine.Scenes.Register(name, static _ => { });
        var go = new GameObject(Engine, "PopupManager");
        Engine.DontDestroyOnLoad(go);
        Stack = go.AddComponent<PopupManager>();
    }

    public Engine Engine => World.Engine;
    public LogCapture Log => World.Log;

    /// <summary>The scheduler with <paramref name="document"/> as the remote text (none: empty remote value).</summary>
    public RemoteConfigPopupsManager StartScheduler(string? document, string startScene = "MainMenu")
    {
        if (document != null) Remote.Values[Key] = document;
        var go = new GameObject(Engine, "RemoteConfigPopupsManager");
        Engine.DontDestroyOnLoad(go);
        go.SetActive(false);
        var s = go.AddComponent<RemoteConfigPopupsManager>();
        s.remoteKey = Key;
        s.defaultJsonResourceName = PopupTemplates.DefaultJsonResource;
        s.appStartTargetScene = startScene;
        s.menuSceneName = "MainMenu";
        s.ignoredSceneNames = new List<string> { "Splash" };
        s.remoteConfig = Remote;
        s.ads = Ads;
        s.clock = () => Now;
        go.SetActive(true);
        Scheduler = s;
        return s;
    }

    public T Add<T>(string name, Action<T>? setup = null) where T : Popup, new()
    {
        var go = new GameObject(Engine, name, null, rectTransform: true);
        Engine.DontDestroyOnLoad(go);
        go.SetActive(false);
        var panel = new GameObject(Engine, "Panel", go.Transform);
        panel.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        var raycaster = go.AddComponent<GraphicRaycaster>();
        raycaster.Enabled = false;
        var p = go.AddComponent<T>();
        p.popupObject = panel;
        p.canvas = canvas;
        p.raycaster = raycaster;
        setup?.Invoke(p);
        go.SetActive(true);
        return p;
    }

    public RemoteConfigPopup RemotePopup(string name, int priority = 0) =>
        Add<RemoteConfigPopup>(name, p => { p._popupName = name; p._priority = priority; });

    public void Load(string scene)
    {
        Engine.Scenes.LoadScene(scene);
        World.Step(2);
    }

    public void PressBack()
    {
        World.Backend.InputDevice.SetKey(Bublo.Platform.Engine.Key.Escape, true);
        World.Step();
        World.Backend.InputDevice.SetKey(Bublo.Platform.Engine.Key.Escape, false);
        World.Step();
    }

    public static bool IsOpen(Popup p) => p.popupObject!.ActiveSelf;

    /// <summary>A popups document; each popup's <c>Sets</c> is its condition sets as JSON, separated by commas.</summary>
    public static string Doc(params (string Name, string Sets)[] popups) =>
        new JsonObject
        {
            ["popups"] = new JsonArray(popups.Select(p => (JsonNode?)new JsonObject
            {
                ["name"] = p.Name,
                ["anyConditions"] = JsonNode.Parse("[" + p.Sets + "]"),
            }).ToArray()),
        }.ToJsonString();

    public void Dispose() => World.Dispose();
}
