using System.Text.Json;
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Game.App;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.MobileAds;
using Bublo.Tests.Analytics;
using Bublo.Tests.Menu;
using Bublo.Tests.Services;
using Norvik;

namespace Bublo.Tests.Safety;

/// <summary>
/// The whole game on the headless backend as a run starts it: real services, real ads manager on the test-ad
/// network, a remote configuration without the ad-free phase, and a data folder of its own.
/// </summary>
internal sealed class PlayWorld : IDisposable
{
    private readonly TempDir _dir = new();

    public TestWorld World { get; }
    public MobileAdsSdk Sdk { get; }
    public List<string> Opened { get; } = new();

    public const string NoAdFreePhase = "{\"TimeNoAds\": 0, \"TimeHighCPM\": 100000, \"TimeMediumCPM\": 100000, \"TimeBetweenFullScreenAds\": 30}";

    public PlayWorld(bool directedAtChildren = true, string consentRegion = "not-eea", int completedEarlier = 0, string adSettings = NoAdFreePhase,
        int width = 1280, int height = 720)
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.FindAssetsRoot(), "config", "remote_config.json")))!.AsObject();
        shipped["AdSettings"] = adSettings;
        var config = _dir.File("remote.json");
        File.WriteAllText(config, shipped.ToJsonString());

        World = new TestWorld(width, height);
        var e = World.Engine;
        e.SetService(new AdsBuildSettings { DirectedAtChildren = directedAtChildren });
        e.SetService<IReachabilitySource>(new ScriptedReachability(NetworkReachability.ReachableViaLocalAreaNetwork));
        var prefs = new Preferences(null);
        if (completedEarlier > 0) prefs.SetInt(GameManager.TotalCompletedPuzzlesKey, completedEarlier);
        e.SetService(prefs);
        e.SetService(new Resources(e, Resources.FindAssetsRoot()));
        Sdk = new MobileAdsSdk(e, new MobileAdsOptions
        {
            MinLatency = TimeSpan.Zero, MaxLatency = TimeSpan.Zero, InitializeLatency = TimeSpan.Zero, Seed = 5, CloseAfterSeconds = 3f,
        });
        e.SetService(Sdk);
        // every frame, including those of Seconds and PressKey: an ad closed by hand has its close handled in the next frame
        World.AfterFrame = () => Assert.True(Sdk.WaitForRaisedEvents(TimeSpan.FromSeconds(30)), "the test network's events never arrived");
        Bublo.Platform.Device.OpenUrl.Handled += Opened.Add;
        GameBootstrap.Configure(e, new LaunchOptions
        {
            Headless = true, DataDirectory = _dir.Path, RemoteConfig = config, Country = "US", ConsentRegion = consentRegion, Language = "EN",
        });
        e.Scenes.LoadFirstScene();
    }

    public Engine Engine => World.Engine;
    public AdsManager Ads => AdsManager.Instance!;
    public string Scene => Engine.Scenes.ActiveScene.Name;

    /// <summary>Steps until the menu is up and the ads manager has passed.</summary>
    public PlayWorld ToMenu()
    {
        Until(() => Scene == "MainMenu" && MenuManager.Instance != null && AdsManager.Instance?.IsInitialized() == true);
        World.Step(2);
        return this;
    }

    public void Load(string scene)
    {
        Engine.Scenes.LoadScene(scene);
        Until(() => Scene == scene);
        World.Step(2);
    }

    /// <summary>Steps frames until the condition holds (each frame waits for the test network's events, see the constructor).</summary>
    public void Until(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            World.Step();
        }
        Assert.True(condition(), "condition not met in " + maxFrames + " frames");
    }

    public void Seconds(double seconds) => World.StepSeconds(seconds);

    public TestAdOverlay? Overlay => TestAdOverlay.Current(Engine);

    /// <summary>An interstitial loaded and ready to show.</summary>
    public void InterstitialLoaded() => Until(() => Ads.IsInterstitialAdLoaded());

    public void PressKey(Key key)
    {
        World.Backend.InputDevice.SetKey(key, true);
        World.Step();
        World.Backend.InputDevice.SetKey(key, false);
        World.Step();
    }

    public int Count(string fragment) => World.Log.Messages.Count(m => m.Contains(fragment));

    public void Dispose()
    {
        World.Dispose();
        _dir.Dispose();
    }
}
