using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Messaging;
using Bublo.Platform.Sdk.RemoteConfig;

namespace Bublo.Platform.Sdk;

/// <summary>The analytics, remote-configuration and messaging stand-ins of one run, sharing its data folder and database.</summary>
public sealed class FirebaseSdk : IDisposable
{
    public FirebaseSdk(EventStore store, RemoteConfigSource source, string? dataDirectory, MainThreadDispatcher dispatcher, SdkLatency latency)
    {
        Store = store;
        source.Dispatcher ??= dispatcher;
        Analytics = new AnalyticsSdk(store, latency);
        RemoteConfig = new RemoteConfigSdk(source, dataDirectory == null ? null : Path.Combine(dataDirectory, RemoteConfigSdk.CacheFileName), latency);
        Messaging = new MessagingSdk(dataDirectory == null ? null : Path.Combine(dataDirectory, MessagingSdk.TokenFileName), dispatcher, latency);
    }

    public EventStore Store { get; }
    public AnalyticsSdk Analytics { get; }
    public RemoteConfigSdk RemoteConfig { get; }
    public MessagingSdk Messaging { get; }

    public void Dispose() => Store.Dispose();
}
