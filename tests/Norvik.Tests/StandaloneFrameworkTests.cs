using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Norvik.Tests;

/// <summary>A host with the framework's services and no game: an engine, the preferences, the assets and a network.</summary>
internal sealed class FrameworkHost : IDisposable
{
    public sealed class Network : IReachabilitySource
    {
        public NetworkReachability Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        public NetworkReachability Read() => Value;
    }

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
    public Engine Engine { get; }
    public LogCapture Log { get; }
    public Network Net { get; } = new();

    public FrameworkHost()
    {
        Engine = new Engine(new HeadlessBackend(1280, 720), new EngineOptions { Seed = 1, Time = Time });
        Log = Engine.LogSinks.Capture();
        Engine.SetService(new Preferences(null));
        Engine.SetService(new Resources(Engine, Resources.FindAssetsRoot()));
        Engine.SetService<IReachabilitySource>(Net);
        Engine.Scenes.Register("Home", static _ => { });
        Engine.Scenes.LoadScene("Home");
        Step();
    }

    /// <summary>The run-wide service objects a game's first scene would create, without any of the game's.</summary>
    public void StartServices()
    {
        AnalyticsBridge.Install(Engine, new FrameworkOptions());
        var poller = new GameObject(Engine, "NetworkManager");
        Engine.DontDestroyOnLoad(poller);
        poller.AddComponent<NetworkManager>().checkSecondsFrequency = 1f;
        Engine.Instantiate(AnalyticsBridge.FirebaseManagerTemplate());
        Engine.Instantiate(AnalyticsBridge.EventManagerTemplate());
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(1.0 / 60));
            Engine.Step();
            // the remote document is read and checked on a thread of its own: its answer reaches the next frame
            // however loaded the machine is
            if (Engine.GetService<Bublo.Platform.Sdk.FirebaseSdk>()?.RemoteConfig is { } rc)
                for (int n = 0; n < 2000 && rc.FetchesEnded < rc.FetchCount && Engine.Dispatcher.Pending == 0; n++)
                    Engine.Dispatcher.WaitForPost(TimeSpan.FromMilliseconds(5));
        }
    }

    public void StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), $"not reached in {maxFrames} frames");
    }

    public void Dispose() => Log.Dispose();
}

public class StandaloneFrameworkTests
{
    [Fact]
    public void The_framework_assembly_names_no_game()
    {
        var names = typeof(FrameworkHooks).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.Contains("Bublo.Platform", names);
        Assert.DoesNotContain(names, n => n.StartsWith("Bublo.Game", StringComparison.Ordinal) || n == "Bublo");
        Assert.DoesNotContain(typeof(FrameworkHooks).Assembly.GetTypes(), t => t.Namespace?.StartsWith("Bublo", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Analytics_and_remote_configuration_start_without_a_game_and_wait_for_the_network()
    {
        using var host = new FrameworkHost();
        host.Net.Value = NetworkReachability.NotReachable;
        host.StartServices();
        host.Step(180);
        var firebase = FirebaseManager.Instance;
        Assert.NotNull(firebase);
        Assert.False(firebase!.IsInitialized());

        host.Net.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        host.StepUntil(() => firebase.IsInitialized());
        // the shipped configuration is active: a key it holds reads as a text
        Assert.NotEqual("", firebase.GetValue("AdSettings"));
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains("[Error]", StringComparison.Ordinal));
    }

    [Fact]
    public void Links_go_out_through_the_hook_the_host_plugs_in()
    {
        using var host = new FrameworkHost();
        var opened = new List<(string Url, string From)>();
        FrameworkHooks.Of(host.Engine).OpenLink = (url, from) => opened.Add((url, from));

        CrossPromo.CrossPromoServices.OpenUrl("https://example.org/game");

        Assert.Equal(new[] { ("https://example.org/game", "cross-promotion") }, opened);
    }
}
