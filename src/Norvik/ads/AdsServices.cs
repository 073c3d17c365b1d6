using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>What the ads side needs from the other services: the remote configuration and the event sender.</summary>
public interface IAdsServices
{
    /// <summary>The remote-configuration service to wait for; null when none is registered.</summary>
    NetworkSystem? RemoteConfig { get; }
    /// <summary>The remote value under <paramref name="key"/>; empty when missing.</summary>
    string GetValue(string key);
    /// <summary>Whether an event sender is registered.</summary>
    bool CanSendEvents { get; }
    void SendEvent(string eventName, params (string Name, string Value)[] parameters);
}

/// <summary>The run's services: <see cref="FirebaseManager"/> and <see cref="EventManager"/>.</summary>
public sealed class NorvikAdsServices : IAdsServices
{
    public static readonly NorvikAdsServices Default = new();

    public NetworkSystem? RemoteConfig => FirebaseManager.Instance;

    public string GetValue(string key) => FirebaseManager.Instance?.GetValue(key) ?? "";

    public bool CanSendEvents => EventManager.Instance != null;

    public void SendEvent(string eventName, params (string Name, string Value)[] parameters)
    {
        var sender = EventManager.Instance;
        if (sender == null) return;
        var converted = new EventManager.Parameter[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) converted[i] = new EventManager.Parameter(parameters[i].Name, parameters[i].Value);
        sender.Send(eventName, converted);
    }

    /// <summary>The engine's services (a test may set its own), else the run's.</summary>
    public static IAdsServices Of(Engine engine) => engine.GetService<IAdsServices>() ?? Default;
}
