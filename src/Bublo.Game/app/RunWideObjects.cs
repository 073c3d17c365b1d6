using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Game.App;

/// <summary>
/// The templates the first scene's start-up object creates once per run. The reachability poller comes first:
/// every service subscribes to it when it wakes. Services join the list after it, in start order.
/// </summary>
public static class RunWideObjects
{
    public const string NetworkManagerName = "NetworkManager";
    public const string GameManagerName = "GameManager";

    /// <summary>Seconds between reachability polls.</summary>
    public const float PollSeconds = 2f;

    public static List<Template> Templates() => new()
    {
        NetworkManagerTemplate(),
        AnalyticsBridge.FirebaseManagerTemplate(),
        AnalyticsBridge.SingularManagerTemplate(),
        AdsSetup.AdsManagerTemplate(),
        // before the game's language manager, which tells it the language when it wakes
        Bublo.Game.Menu.FrameworkLanguageSync.LocalizationTemplate(),
        GameManagerTemplate(),
        AnalyticsBridge.EventManagerTemplate(),
        PopupTemplates.PopupManagerTemplate(),
        PopupTemplates.SchedulerTemplate(),
    };

    public static Template NetworkManagerTemplate() => new(NetworkManagerName, parent =>
    {
        var go = new GameObject(NetworkManagerName, parent);
        go.AddComponent<UniqueNamedObject>();
        go.AddComponent<PersistentObject>();
        go.AddComponent<NetworkManager>().checkSecondsFrequency = PollSeconds;
        go.AddComponent<NetworkDisconnectionEventSender>();
        go.AddComponent<ReachabilityDebugKey>();
        return go;
    });

    /// <summary>The game-wide state, then the audio manager (it reads the state's mixer group when it wakes), then the back key.</summary>
    public static Template GameManagerTemplate() => new(GameManagerName, parent =>
    {
        var go = new GameObject(GameManagerName, parent);
        go.AddComponent<UniqueNamedObject>();
        go.AddComponent<PersistentObject>();
        var mixer = new AudioMixer("Game");
        var gm = go.AddComponent<GameManager>();
        gm.audioMixer = mixer;
        gm.audioMixerGroup = mixer.Master;
        var audioManager = go.AddComponent<AudioManager>();
        audioManager._uiClickSound = go.Engine.GetService<AudioLibrary>()?.Load("sfx/click.ogg");
        go.AddComponent<AndroidNativeReturnController>();
        go.AddComponent<Bublo.Game.Menu.LanguageManager>();
        return go;
    });
}
