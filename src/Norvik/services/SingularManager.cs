using System.Collections;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Attribution;

namespace Norvik;

/// <summary>
/// Starts the attribution SDK once the messaging token is known and passes when the SDK reports itself running.
/// It starts only once the parent's answer allows it (consent given, or not needed here); after a "no" the SDK
/// stays off and keeps nothing, and a later change of mind turns it on or off in the same run.
/// </summary>
public sealed class SingularManager : NetworkSystem
{
    public float checkIfInitSeconds = 5f;

    private FirebaseManager? _firebase;
    private PrivacyConsent? _privacy;
    private bool _waitingForToken;
    private bool _waitingForConsent;

    /// <summary>The version text sent as the "version" global property.</summary>
    public static string AppVersion =>
        typeof(SingularManager).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";

    protected override void Awake()
    {
        base.Awake();
        _privacy = PrivacyConsent.Of(Engine);
        _privacy.Changed += OnPrivacyChanged;
    }

    protected override void Initialize()
    {
        var privacy = _privacy ??= PrivacyConsent.Of(Engine);
        if (!privacy.StorageAllowed)
        {
            _waitingForConsent = true;
            if (privacy.Current == PrivacyConsent.Answer.Declined)
            {
                Engine.GetService<AttributionSdk>()?.StopAllTracking();
                Log.Info("[SingularManager] consent declined: attribution stays off");
            }
            else Log.Info("[SingularManager] waiting for the consent answer before starting attribution");
            return;
        }
        _waitingForConsent = false;
        _firebase = FirebaseManager.Instance;
        if (_firebase == null)
        {
            Log.Warning("[SingularManager] no analytics service to give the messaging token; waiting");
            return;
        }
        if (_firebase.deviceToken.Length > 0)
        {
            StartSdk(_firebase.deviceToken);
            return;
        }
        if (!_waitingForToken) _firebase.OnTokenReceived += StartSdk;
        _waitingForToken = true;
    }

    private void OnPrivacyChanged(PrivacyConsent.Answer answer)
    {
        if (!Alive(this)) return;
        var sdk = Engine.GetService<AttributionSdk>();
        if (_privacy!.StorageAllowed)
        {
            sdk?.ResumeAllTracking();
            if (_waitingForConsent) Initialize();
            return;
        }
        if (answer != PrivacyConsent.Answer.Declined) return;
        sdk?.StopAllTracking();
        Log.Info("[SingularManager] consent declined: attribution off");
    }

    private void StartSdk(string token)
    {
        if (_firebase != null) _firebase.OnTokenReceived -= StartSdk;
        _waitingForToken = false;
        var sdk = Engine.GetService<AttributionSdk>();
        if (sdk == null) Log.Error("[SingularManager] no attribution SDK installed");
        else
        {
            sdk.SetGlobalProperty("version", AppVersion, overrideExisting: true);
            sdk.RegisterTokenForUninstall(token);
            sdk.InitializeSdk();
        }
        StartCoroutine(CheckInitialized(sdk));
    }

    private IEnumerator CheckInitialized(AttributionSdk? sdk)
    {
        yield return new WaitForSecondsRealtime(checkIfInitSeconds);
        if (sdk != null && sdk.Initialized) InitializationPass();
        else InitializationFail();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_privacy != null) _privacy.Changed -= OnPrivacyChanged;
        if (Alive(_firebase)) _firebase!.OnTokenReceived -= StartSdk;
    }
}
