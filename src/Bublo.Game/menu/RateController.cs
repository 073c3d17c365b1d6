using System.Collections;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Review;

namespace Bublo.Game.Menu;

public static class GlobalConstants
{
    public const string PP_NoShow = "PP_NoShow";
}

/// <summary>Decides whether the rate prompt may show; it never does once the parent has rated or declined for good.</summary>
public sealed class RateController : Component
{
    private sealed class RegistrySlot : EngineSlot<RateController> { }
    public static RateController? Instance => Engine.Current?.Scoped<RegistrySlot>().Value is { } r && Alive(r) ? r : null;

    public GameObject? RatePanel;

    protected override void Awake() => Engine.Scoped<RegistrySlot>().Set(this);
    protected override void OnDestroy() => Engine.Scoped<RegistrySlot>().ClearIf(this);

    /// <summary>Rated or declined for good, through this prompt or the framework's rating popup.</summary>
    public static bool RatingDone(Preferences? prefs) =>
        prefs != null && (prefs.GetInt(GlobalConstants.PP_NoShow, 0) != 0 || prefs.GetInt(Norvik.RatePopup.PP_RateShown, 0) != 0);

    public void ShowRate()
    {
        if (RatingDone(Engine.GetService<Preferences>()) || RatePanel == null) return;
        RatePanel.SetActive(true);
        Qa.QaCounters.Bump(Engine, Qa.QaCounters.RatePromptShown);
    }

    public void DoNotShow()
    {
        var prefs = Engine.GetService<Preferences>();
        prefs?.SetInt(GlobalConstants.PP_NoShow, 1);
        // neither kind of rating request comes back after this
        prefs?.SetInt(Norvik.RatePopup.PP_RateShown, 1);
        prefs?.Save();
    }
}

/// <summary>The rate prompt's buttons.</summary>
public sealed class RateFunctions : Component
{
    public GameObject? panel;

    private GameObject Panel => panel ?? GameObject;

    /// <summary>
    /// Rating is the parent's: the year-of-birth gate comes first. A pass rates and ends the prompt for good; a wrong
    /// year or a closed gate closes the prompt like "Not now", so it asks again in another run.
    /// </summary>
    public void OpenRate()
    {
        Panel.SetActive(false);
        var engine = Engine;
        Menu.ParentsGate.Of(engine).Ask(passed =>
        {
            if (!passed)
            {
                Log.Info("[RateFunctions] the parents' gate was not passed; no rating this time");
                return;
            }
            RateController.Instance?.DoNotShow();
            RateNativo.Ensure(engine).Rate(parentPassed: true);
        });
    }

    public void CloseRate() => Panel.SetActive(false);

    public void DontShowAgainRate()
    {
        RateController.Instance?.DoNotShow();
        Panel.SetActive(false);
    }

    public bool IsOpen => Panel.ActiveSelf;
}

/// <summary>Runs the store's in-app review; when no sheet took the focus, the app's store page opens instead.</summary>
public sealed class RateNativo : Component
{
    private sealed class RegistrySlot : EngineSlot<RateNativo> { }
    public static RateNativo? Instance => Engine.Current?.Scoped<RegistrySlot>().Value is { } r && Alive(r) ? r : null;

    public ReviewManager? _reviewManager;
    public string androidRateUrl = ParentalSettings.Current.androidRateUrl;
    public bool abrirUrl;

    /// <summary>How many times the fallback page was handed to the platform.</summary>
    public int FallbackOpened { get; private set; }

    protected override void Start()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(this);
            return;
        }
        Engine.Scoped<RegistrySlot>().Set(this);
        _reviewManager = ReviewService(Engine);
    }

    protected override void OnEnable() => Engine.ApplicationFocus += OnFocus;
    protected override void OnDisable() => Engine.ApplicationFocus -= OnFocus;
    protected override void OnDestroy() => Engine.Scoped<RegistrySlot>().ClearIf(this);

    private void OnFocus(bool focused)
    {
        if (!focused) abrirUrl = false;
    }

    private bool _parentPassed;

    /// <param name="parentPassed">the parents' gate was passed for this rating: the store page it may fall back to asks nothing more</param>
    public void Rate(bool parentPassed = false)
    {
        _parentPassed = parentPassed;
        // the review sheet takes the focus, and its fallback leaves the app: neither is a return from outside
        Norvik.AdsManager.Instance?.SetAppPausedInternally();
        StartCoroutine(RequestReview());
    }

    private IEnumerator RequestReview()
    {
        abrirUrl = true;
        var manager = _reviewManager ??= ReviewService(Engine);
        var request = manager.RequestReviewFlow();
        yield return request.Wait();
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Info($"[RateNativo] review request failed ({request.Error}); opening the store page");
            OpenFallback();
            yield break;
        }
        var info = request.GetResult();
        yield return null;
        var launch = manager.LaunchReviewFlow(info);
        launch.Completed += static _ => { };
        yield return launch.Wait();
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Info($"[RateNativo] review launch failed ({launch.Error}); opening the store page");
            OpenFallback();
            yield break;
        }
        yield return new WaitForSeconds(0.25f);
        if (abrirUrl) OpenFallback();
    }

    private void OpenFallback()
    {
        var t = androidRateUrl + ParentalSettings.Current.AppId;
        if (string.IsNullOrEmpty(t)) return;
        FallbackOpened++;
        var links = Bublo.Game.App.ExternalLinks.Of(Engine);
        if (_parentPassed) links.OpenPassed(t, "rate");
        else links.Open(t, "rate");
        _parentPassed = false;
    }

    /// <summary>The registered instance, made on a run-wide object when there is none, so a request outlives the menu.</summary>
    // one review service per engine, registered, so the run's report and the menu see the sheet it shows
    private static ReviewManager ReviewService(Engine engine)
    {
        var manager = engine.GetService<ReviewManager>();
        if (manager != null) return manager;
        manager = new ReviewManager(engine);
        engine.SetService(manager);
        return manager;
    }

    public static RateNativo Ensure(Engine engine)
    {
        if (engine.Scoped<RegistrySlot>().Value is { } r && Alive(r)) return r;
        var go = new GameObject(engine, "RateNativo");
        engine.DontDestroyOnLoad(go);
        var created = go.AddComponent<RateNativo>();
        engine.Scoped<RegistrySlot>().Set(created);
        return created;
    }
}
