using System.Globalization;

using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Attribution;
using Bublo.Platform.Sdk.RemoteConfig;

namespace Norvik;

/// <summary>Installs the analytics, remote-configuration, messaging and attribution stand-ins and builds their service objects.</summary>
public static class AnalyticsBridge
{
    public const string FirebaseManagerName = "FirebaseManager";
    public const string SingularManagerName = "SingularManager";
    public const string EventManagerName = "EventManager";

    /// <summary>Installs what the host has not set up already; the database is flushed and closed when the run ends.</summary>
    public static void Install(Engine engine, FrameworkOptions options)
    {
        if (engine.GetService<FirebaseSdk>() == null)
        {
            string? dataDir = !string.IsNullOrWhiteSpace(options.DataDirectory) ? options.DataDirectory
                : !string.IsNullOrWhiteSpace(engine.Options.DataDirectory) ? engine.Options.DataDirectory : null;
            string assets = !string.IsNullOrWhiteSpace(options.AssetsDirectory) ? options.AssetsDirectory
                : !string.IsNullOrWhiteSpace(engine.Options.AssetsDirectory) ? engine.Options.AssetsDirectory
                : engine.GetService<Resources>()?.AssetsRoot ?? Resources.FindAssetsRoot();
            var source = RemoteConfigSource.FromOption(options.RemoteConfig, assets);
            var store = EventStore.ForDataDirectory(dataDir, engine.TimeProvider);
            // headless frames run far faster than the wall clock: a wall-clock delay there would look like minutes
            var sdk = new FirebaseSdk(store, source, dataDir, engine.Dispatcher, engine.Backend.IsHeadless ? SdkLatency.None(engine.TimeProvider) : new SdkLatency(engine.TimeProvider, new Random(engine.Random.Next())));
            sdk.RemoteConfig.Check = RemoteDocuments.Check;
            engine.SetService(sdk);
            engine.SetService(new AttributionSdk(store));
            engine.ApplicationQuitting += () =>
            {
                if (!store.Flush(TimeSpan.FromSeconds(2))) Log.Warning("[Analytics] not every event was stored before quitting");
                store.Dispose();
            };
            Log.Info($"[AnalyticsBridge] events in {store.FilePath ?? "memory"}; remote configuration from {source}");
        }
        NetworkDisconnectionEventSender.Of(engine).LogEvent = LogAnalyticsOnly;
    }

    // the disconnection event goes to analytics only, queued there until it passes
    private static void LogAnalyticsOnly(string eventName)
    {
        var fm = FirebaseManager.Instance;
        if (fm != null) fm.LogEvent(eventName);
        else Log.Warning($"[NetworkDisconnectionEventSender] no analytics service; \"{eventName}\" not sent");
    }

    public static Template FirebaseManagerTemplate() => new(FirebaseManagerName, parent =>
    {
        var go = new GameObject(FirebaseManagerName, parent);
        go.AddComponent<UniqueNamedObject>();
        go.AddComponent<PersistentObject>();
        // a failed fetch would be repeated at once, without bound: leave it pending and play on
        go.AddComponent<FirebaseManager>()._retryInitializationOnFail = false;
        return go;
    });

    public static Template SingularManagerTemplate() => new(SingularManagerName, parent =>
    {
        var go = new GameObject(SingularManagerName, parent);
        go.AddComponent<UniqueNamedObject>();
        go.AddComponent<PersistentObject>();
        var s = go.AddComponent<SingularManager>();
        s._retryInitializationOnFail = true;
        s._initializationRetryDelay = 30f;
        return go;
    });

    public static Template EventManagerTemplate() => new(EventManagerName, parent =>
    {
        var go = new GameObject(EventManagerName, parent);
        go.AddComponent<UniqueNamedObject>();
        go.AddComponent<PersistentObject>();
        go.AddComponent<EventManager>();
        return go;
    });
}
