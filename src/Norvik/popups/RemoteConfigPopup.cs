/*
 * Connects one popup to the scheduler's game moments and decides whether its conditions hold.
 * Start finds the scheduler and registers at once, or waits until the popup document has been
 * read; registration yields the condition sets and subscribes to the moments they name. When a
 * moment is raised, a popup with a matching set only enters the scheduler's candidate set, and the
 * scheduler picks which one opens. Closing can then start a held-back interstitial, whose own
 * closing runs the stored callback.
 */
using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>
/// A popup opened by the scheduler when one of its condition sets from the remote document holds at a
/// game moment. It can hold back an interstitial until it is closed.
/// </summary>
public class RemoteConfigPopup : Popup
{
    public string _popupName = "";
    public int _priority;
    public bool _showInterstitialOnClose;
    public Action? interstitialClosedCallback;
    public List<Conditions>? conditions;

    private RemoteConfigPopupsManager? _manager;
    private IPopupAds? _ads;
    private Action<GameMoment>? _showHandler;
    private Action? _registerHandler;

    public string popupName => _popupName;
    public int priority => _priority;

    protected RemoteConfigPopupsManager? Manager => Alive(_manager) ? _manager : null;
    /// <summary>
    /// Prefers the service captured in Start, then the scheduler's, then the shared one, so it also
    /// works in a subclass whose Start returned before reaching the base.
    /// </summary>
    protected IPopupAds Ads => _ads ?? Manager?.ads ?? AdsManagerPopupAds.Shared;

    protected override void Start()
    {
        _manager = RemoteConfigPopupsManager.Instance;
        if (_manager == null)
        {
            Log.Warning("[RemoteConfigPopUp] no RemoteConfigPopupsManager registered; " + popupName + " never opens");
            return;
        }
        _ads = _manager.ads;
        if (_manager.isPopUpInfoReady) Register();
        else
        {
            _registerHandler ??= Register;
            _manager.OnPopupInfoReady += _registerHandler;
        }
        OnClose += ShowInterstitialOnClose;
        _ads.OnInterstitialClosed += OnInterstitialClosed;
    }

    protected override void OnDestroy()
    {
        UnsubscribeMoments();
        // Detaches from the same instance Start attached to; it is null when Start ended early.
        _ads?.OnInterstitialClosed -= OnInterstitialClosed;
    }

    private void Register()
    {
        var manager = Manager;
        if (manager == null) return;
        conditions = manager.ValidatePopup(this);
        // Null means a duplicate name, no document or no entry for this name; the popup then
        // listens to no moment.
        if (conditions != null) SubscribeToMoments(manager, conditions);
    }

    private void SubscribeToMoments(RemoteConfigPopupsManager manager, List<Conditions> sets)
    {
        _showHandler ??= ShowIfConditionsMet;
        Span<bool> seen = stackalloc bool[(int)GameMoment.Count];
        foreach (var c in sets)
        {
            if (c == null) continue;
            if (!TryParseMoment(c.game_moment, out var moment))
            {
                Log.Error("[RemoteConfigPopUp] ERROR: 'game_moment' not properly set. Read value: " + c.game_moment);
                continue;
            }
            // One subscription per moment is enough, because the handler goes through all the sets
            // itself. The range check also rejects the enum's own "Count", which parses as a valid
            // name.
            if (moment < 0 || moment >= GameMoment.Count || seen[(int)moment]) continue;
            seen[(int)moment] = true;
            manager.Subscribe(moment, _showHandler);
        }
    }

    /// <summary>Only the exact names of the table count: no numbers, no other casing.</summary>
    internal static bool TryParseMoment(string? text, out GameMoment moment)
    {
        moment = GameMoment.none;
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var m in Enum.GetValues<GameMoment>())
            if (string.Equals(m.ToString(), text, StringComparison.Ordinal)) { moment = m; return true; }
        return false;
    }

    /// <summary>Removes this popup from every moment; it stays registered under its name.</summary>
    protected void UnsubscribeMoments()
    {
        var manager = Manager;
        if (manager == null) return;
        _showHandler ??= ShowIfConditionsMet;
        _registerHandler ??= Register;
        // Removing a handler that was never added does nothing, so this may run before
        // registration.
        manager.Unsubscribe(_showHandler, _registerHandler);
    }

    private void ShowIfConditionsMet(GameMoment moment)
    {
        var manager = Manager;
        if (manager == null || conditions == null) return;
        var name = moment.ToString();
        foreach (var c in conditions)
        {
            // The sets are alternatives: the first one for this moment that holds is enough, and
            // the rest are not checked.
            if (c == null || c.game_moment != name || !CheckConditions(c)) continue;
            manager.AddToConditionMetSet(this);
            return;
        }
    }

    public virtual bool CheckConditions(Conditions c)
    {
        var manager = Manager;
        if (manager == null) return false;
        // A negative value switches a condition off; those in use must all hold. With
        // session_count 3 and session_step 2, sessions 3, 5 and 7 pass and 4 fails, as (4 - 3) % 2
        // is 1. With a step of 0, only session 3 passes.
        if (c.session_count >= 0)
        {
            int session = manager.sessionCount;
            if (session < c.session_count) return false;
            if (c.session_step > 0) { if ((session - c.session_count) % c.session_step != 0) return false; }
            else if (session != c.session_count) return false;
        }
        if (c.time_minutes >= 0 && manager.sessionTotalMinutes < c.time_minutes) return false;
        if (c.games_played >= 0 && manager.gamesPlayedCount < c.games_played) return false;
        return true;
    }

    public void ShowInterstitialOnNextClose() => _showInterstitialOnClose = true;

    public void SetCallbackOnInterstitialClosed(Action? callback) => interstitialClosedCallback = callback;

    private void ShowInterstitialOnClose()
    {
        if (!_showInterstitialOnClose) return;
        // Cleared first so that one request leads to one interstitial, not one at each later
        // close.
        _showInterstitialOnClose = false;
        Ads.ShowInterstitialAd();
    }

    private void OnInterstitialClosed()
    {
        var callback = interstitialClosedCallback;
        if (callback == null) return;
        // Emptied before the call, so the callback runs once and may itself store a new one.
        interstitialClosedCallback = null;
        callback();
    }
}
