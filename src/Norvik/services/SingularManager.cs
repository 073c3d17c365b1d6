using System.Collections;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Attribution;

namespace Norvik;

/// <summary>Starts the attribution SDK once the messaging token is known and passes when the SDK reports itself running.</summary>
public sealed class SingularManager : NetworkSystem
{
    public float checkIfInitSeconds = 5f;

    private FirebaseManager? _firebase;
    private bool _waitingForToken;

    /// <summary>The version text sent as the "version" global property.</summary>
    public static string AppVersion =>
        typeof(SingularManager).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";

    protected override void Initialize()
    {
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
        if (Alive(_firebase)) _firebase!.OnTokenReceived -= StartSdk;
    }
}
