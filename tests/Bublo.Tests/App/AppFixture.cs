using Bublo.Game.App;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Tests.App;

/// <summary>A headless world with a preferences store and the game-wide object, as the first scene makes it.</summary>
internal sealed class AppWorld : IDisposable
{
    public TestWorld World { get; } = new();
    public Preferences Prefs { get; }
    public GameManager Game { get; private set; } = null!;
    public AudioManager Audio { get; private set; } = null!;
    public FakeHaptics Haptics { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakeAds Ads { get; } = new();

    public AppWorld(Preferences? prefs = null)
    {
        Prefs = prefs ?? new Preferences(null);
        World.Engine.SetService(Prefs);
    }

    public Engine Engine => World.Engine;

    /// <summary>Creates the game-wide object and runs its first frame.</summary>
    public AppWorld Boot(bool withAudio = true)
    {
        var go = World.Engine.Instantiate(RunWideObjects.GameManagerTemplate());
        Game = go.GetComponent<GameManager>()!;
        Game.Haptics = Haptics;
        Game.Analytics = Analytics;
        Game.Ads = Ads;
        if (withAudio) Audio = go.GetComponent<AudioManager>()!;
        World.Step();
        return this;
    }

    public void Dispose() => World.Dispose();
}

internal sealed class FakeHaptics : IHaptics
{
    public readonly List<string> Calls = new();
    public void Selection() => Calls.Add("selection");
    public void ImpactMedium() => Calls.Add("impact");
}

internal sealed class FakeAnalytics : IGameAnalytics
{
    public readonly List<(string Name, IReadOnlyList<KeyValuePair<string, object>> Params)> Sent = new();
    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) => Sent.Add((eventName, parameters));
}

internal sealed class FakeAds : IInterstitialAds
{
    public int Requests;
    public void ShowInterstitialAd() => Requests++;
    /// <summary>Every request shows an ad.</summary>
    public int FullScreenAdsShown => Requests;
}

internal static class Clips
{
    public static AudioClip Of(string name, float seconds) => AudioClip.Create(name, seconds);
}
