using Bublo.Platform.Engine;

namespace Norvik.CrossPromo;

/// <summary>
/// The outside calls of the cross-promotion: remote configuration, analytics, opening links and the ads
/// manager's pause flag. Each is a replaceable delegate (per engine) so the run-wide services plug in at start-up
/// and tests can watch them.
/// </summary>
public static class CrossPromoServices
{
    private sealed class Hooks
    {
        public Func<NetworkSystem?> RemoteConfigService = DefaultService;
        public Func<string, string> GetRemoteValue = DefaultValue;
        public Action<string, string, string> SendEvent = DefaultSend;
        public Action<string> OpenUrl = DefaultOpen;
        public Action SetAppPausedInternally = DefaultPause;
    }

    private static readonly Hooks Defaults = new();
    private static Hooks Current => Engine.Current?.Scoped<Hooks>() ?? Defaults;
    private static Hooks Required => Engine.RequireScoped<Hooks>();

    /// <summary>The analytics and remote-configuration service whose PASS the loader and the buttons wait for.</summary>
    public static Func<NetworkSystem?> RemoteConfigService { get => Current.RemoteConfigService; set => Required.RemoteConfigService = value; }

    /// <summary>A remote value as text; empty when missing.</summary>
    public static Func<string, string> GetRemoteValue { get => Current.GetRemoteValue; set => Required.GetRemoteValue = value; }

    /// <summary>Analytics event with one text parameter.</summary>
    public static Action<string, string, string> SendEvent { get => Current.SendEvent; set => Required.SendEvent = value; }

    /// <summary>Opens a link in the browser or store, behind the parents' gate.</summary>
    public static Action<string> OpenUrl { get => Current.OpenUrl; set => Required.OpenUrl = value; }

    /// <summary>Tells the ads manager to skip the next app-open ad.</summary>
    public static Action SetAppPausedInternally { get => Current.SetAppPausedInternally; set => Required.SetAppPausedInternally = value; }

    private static void DefaultOpen(string url)
    {
        var engine = Engine.Current;
        if (engine?.GetService<FrameworkHooks>()?.OpenLink is { } open) open(url, "cross-promotion");
        else Bublo.Platform.Device.OpenUrl.Open(engine, url);
    }

    private static void DefaultPause() => AdsManager.Instance?.SetAppPausedInternally();

    private static NetworkSystem? DefaultService() => FirebaseManager.Instance;

    private static string DefaultValue(string key) => FirebaseManager.Instance?.GetValue(key) ?? "";

    private static void DefaultSend(string name, string param, string value)
    {
        var events = EventManager.Instance;
        if (events != null) events.Send(name, param, value);
        else Log.Info($"[CrossPromo] event {name} {param}={value} (no event sender)");
    }

    /// <summary>Puts the current engine's hooks back to the defaults.</summary>
    public static void Reset() => Engine.Current?.SetScoped(new Hooks());
}
