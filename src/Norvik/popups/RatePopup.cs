/*
 * Handles the answers to the rating request and decides whether the popup takes part in scheduling
 * at all. Awake connects the buttons, and Start goes on to the base registration unless a stored
 * flag or the game's hook rules it out. Rate and CloseForever both end by storing that flag and
 * leaving the moments, while the close buttons merely close.
 */
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>Asks the parent to rate the app; rating or declining for good keeps it away in every later run.</summary>
public sealed class RatePopup : RemoteConfigPopup
{
    public const string PP_RateShown = "RateShown";

    public Button? rateButton;
    public Button? notShowAgainButton;
    public List<Button> closeButtons = new();
    /// <summary>Starts the store's review flow.</summary>
    public Action? startReview;

    protected override void Awake()
    {
        rateButton?.OnClick.AddListener(Rate);
        notShowAgainButton?.OnClick.AddListener(CloseForever);
        foreach (var b in closeButtons) b?.OnClick.AddListener(Close);
    }

    protected override void Start()
    {
        // Returning before base.Start leaves the popup unregistered, so no game moment can open it
        // in this run.
        if (GamePreferences.Of(Engine).GetInt(PP_RateShown, 0) == 1) return;
        // Only an explicit false blocks registration; missing hooks or an unset delegate give null
        // and let it go on.
        if (Engine.GetService<FrameworkHooks>()?.RatingPopupAllowed?.Invoke() == false)
        {
            Log.Info("[RatePopup] the game keeps rating to its own prompt; the rating popup does not register");
            return;
        }
        base.Start();
    }

    public void Rate()
    {
        Ads.SetAppPausedInternally();
        if (startReview != null) startReview();
        else Log.Warning("[RatePopup] no review flow is set up");
        CloseForever();
    }

    public void CloseForever()
    {
        var prefs = GamePreferences.Of(Engine);
        prefs.SetInt(PP_RateShown, 1);
        prefs.Save();
        // The stored flag is read only in Start, so this is what keeps the popup from opening
        // again during the current run.
        UnsubscribeMoments();
        Close();
    }
}
