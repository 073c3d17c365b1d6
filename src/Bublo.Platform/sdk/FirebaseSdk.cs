using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Messaging;
using Bublo.Platform.Sdk.RemoteConfig;

namespace Bublo.Platform.Sdk;

/// <summary>The analytics, remote-configuration and messaging stand-ins of one run, sharing its data folder and database.</summary>
public sealed class FirebaseSdk : IDisposable
{
    /// <param name="documentCheck">The remote configuration's check before a document is activated (see <see cref="RemoteConfigSdk"/>).</param>
    public FirebaseSdk(EventStore store, RemoteConfigSource source, string? dataDirectory, MainThreadDispatcher dispatcher, SdkLatency latency,
        Func<IReadOnlyDictionary<string, string>, string?>? documentCheck = null)
    {
        Store = store;
        Analytics = new AnalyticsSdk(store, latency);
        RemoteConfig = new RemoteConfigSdk(source, dataDirectory == null ? null : Path.Combine(dataDirectory, RemoteConfigSdk.CacheFileName), latency, documentCheck);
        Messaging = new MessagingSdk(dataDirectory == null ? null : Path.Combine(dataDirectory, MessagingSdk.TokenFileName), dispatcher, latency);
    }

    public EventStore Store { get; }
    public AnalyticsSdk Analytics { get; }
    public RemoteConfigSdk RemoteConfig { get; }
    public MessagingSdk Messaging { get; }

    public void Dispose() => Store.Dispose();
}
