using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Messaging;
using Bublo.Platform.Sdk.RemoteConfig;

namespace Norvik;

/// <summary>
/// Analytics, remote configuration and messaging. Passes once the remote configuration is fetched and
/// active; events logged before that wait in <see cref="eventList"/>, kept on disk with the time they were
/// logged, and go out, in order and with those times, at PASS in this run or a later one.
/// </summary>
public sealed class FirebaseManager : SingletonNetworkSystem<FirebaseManager>
{
    public readonly List<FirebaseEvent> eventList = new();
    public AnalyticsApp? app;
    private string _deviceToken = "";
    private FirebaseSdk? _sdk;
    private PrivacyConsent? _privacy;

    public event Action<string>? OnTokenReceived;
    public event Action<RemoteMessage>? OnMessageReceived;

    public string deviceToken => _deviceToken;

    private FirebaseSdk? Sdk => _sdk ??= Engine.GetService<FirebaseSdk>();

    protected override void Awake()
    {
        base.Awake();
        // subscribed at wake so the queue goes out before any other PASS listener runs
        OnInitializationPass += SendEventsOnInitialized;
        _privacy = PrivacyConsent.Of(Engine);
        _privacy.Changed += OnPrivacyChanged;
        LoadKeptQueue();
    }

    // events an earlier run logged while the service never passed go first, in their order
    private void LoadKeptQueue()
    {
        var store = Sdk?.Store;
        if (store == null) return;
        try
        {
            var kept = EventReader.ReadQueued(store.ConnectionString);
            if (kept.Count == 0) return;
            eventList.InsertRange(0, kept.Select(q => new FirebaseEvent(q.Name, q.Parameters, q.Time, q.Key)));
            Log.Info($"[FirebaseManager] {kept.Count} events of an earlier run wait for the service");
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
        {
            // they stay on disk for a later run
            Log.Warning($"[FirebaseManager] the events kept from an earlier run cannot be read now: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_privacy != null) _privacy.Changed -= OnPrivacyChanged;
        if (_sdk != null) _sdk.Messaging.MessageReceived -= OnMessageReceivedHandler;
    }

    protected override void Initialize()
    {
        var sdk = Sdk;
        if (sdk == null)
        {
            Log.Error($"Could not resolve all Firebase dependencies: {DependencyStatus.UnavailableMissing}");
            InitializationFail();
            return;
        }
        sdk.Analytics.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(Engine.Dispatcher, task =>
        {
            if (!Alive(this)) return;
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                Log.Error($"Could not resolve all Firebase dependencies: {status}");
                InitializationFail();
                return;
            }
            app = sdk.Analytics.DefaultInstance;
            SetConsents();
            InitMessaging(sdk.Messaging);
            InitRemoteConfig();
        });
    }

    /// <summary>
    /// The four consent types from the parent's answer: storage only when consent was given or is not needed,
    /// personalisation never in a build for children. Until the answer is known everything is denied.
    /// </summary>
    public void SetConsents()
    {
        var analytics = Sdk?.Analytics;
        if (analytics == null) return;
        var privacy = PrivacyConsent.Of(Engine);
        var storage = privacy.StorageAllowed ? ConsentStatus.Granted : ConsentStatus.Denied;
        var personal = privacy.PersonalizationAllowed ? ConsentStatus.Granted : ConsentStatus.Denied;
        analytics.SetConsent(new Dictionary<ConsentType, ConsentStatus> { [ConsentType.AnalyticsStorage] = storage });
        analytics.SetConsent(new Dictionary<ConsentType, ConsentStatus> { [ConsentType.AdStorage] = storage });
        analytics.SetConsent(new Dictionary<ConsentType, ConsentStatus> { [ConsentType.AdUserData] = personal });
        analytics.SetConsent(new Dictionary<ConsentType, ConsentStatus> { [ConsentType.AdPersonalization] = personal });
    }

    // a later answer (the form, or a change of mind in the parents' area) replaces the consents set at start
    private void OnPrivacyChanged(PrivacyConsent.Answer _)
    {
        if (app != null && Alive(this)) SetConsents();
    }

    private void InitMessaging(MessagingSdk messaging)
    {
        messaging.MessageReceived -= OnMessageReceivedHandler;
        messaging.MessageReceived += OnMessageReceivedHandler;
        messaging.GetTokenAsync().ContinueWithOnMainThread(Engine.Dispatcher, task =>
        {
            if (!Alive(this) || !task.IsCompletedSuccessfully) return;
            TokenReceived(task.Result);
        });
    }

    private void TokenReceived(string token)
    {
        // the token identifies the device: never written to the log in full
        Log.Info("[FirebaseManager.OnTokenReceived]: " + MessagingSdk.Redact(token));
        _deviceToken = token;
        OnTokenReceived?.Invoke(token);
    }

    private void OnMessageReceivedHandler(RemoteMessage message)
    {
        Log.Info("[FirebaseManager.OnMessageReceived] from " + message.From);
        OnMessageReceived?.Invoke(message);
    }

    private void InitRemoteConfig()
    {
        var rc = Sdk!.RemoteConfig;
        rc.FetchAndActivateAsync().ContinueWithOnMainThread(Engine.Dispatcher, _ =>
        {
            if (!Alive(this)) return;
            var info = rc.Info;
            if (info.LastFetchStatus == LastFetchStatus.Success)
            {
                InitializationPass();
                return;
            }
            string text = $"RemoteConfig status: {info.LastFetchStatus}";
            if (info.LastFetchStatus == LastFetchStatus.Failure) text += $"\nFailure Reason:{info.LastFetchFailureReason}";
            Log.Error(text);
            if (retryInitializationOnFail) InitRemoteConfig();
        });
    }

    /// <summary>The active remote value under <paramref name="key"/>; empty when missing or nothing is active.</summary>
    public string GetValue(string key) => Sdk?.RemoteConfig.GetValue(key).StringValue ?? "";

    public void LogEvent(string eventName) => LogEventCore(eventName, null);

    public void LogEvent(string eventName, string parameterName, string parameterValue) =>
        LogEventCore(eventName, new[] { new AnalyticsParameter(parameterName, parameterValue) });

    public void LogEvent(string eventName, AnalyticsParameter[] parameters) => LogEventCore(eventName, parameters);

    private void LogEventCore(string eventName, AnalyticsParameter[]? parameters)
    {
        if (IsInitialized())
        {
            Send(eventName, parameters);
            return;
        }
        var store = Sdk?.Store;
        var e = new FirebaseEvent(eventName, parameters, (store?.Time ?? Engine.TimeProvider).GetUtcNow().UtcDateTime, store != null ? Guid.NewGuid().ToString("N") : null);
        eventList.Add(e);
        if (store != null) store.Enqueue(e.key!, e.time, e.eventName, e.parameters);
    }

    private void Send(string eventName, AnalyticsParameter[]? parameters)
    {
        var analytics = Sdk?.Analytics;
        if (analytics == null)
        {
            Log.Warning($"[FirebaseManager] no analytics SDK; {eventName} not sent");
            return;
        }
        if (parameters != null) analytics.LogEvent(eventName, parameters);
        else analytics.LogEvent(eventName);
    }

    private void SendEventsOnInitialized()
    {
        var analytics = Sdk?.Analytics;
        if (analytics == null)
        {
            if (eventList.Count > 0) Log.Warning($"[FirebaseManager] no analytics SDK; {eventList.Count} waiting events stay queued");
            return;
        }
        foreach (var e in eventList) analytics.LogEventAt(e.eventName, e.parameters, e.time == default ? null : e.time, e.key);
        eventList.Clear();
    }
}
