/*
 * Takes the manager through user consent and chooses the ad network of each format.
 * UpdateConsentInfo starts a chain of callbacks: info updated, form loaded, form dismissed. The
 * chain ends in CompleteConsentProcess, which runs the waiting subscribers, or in
 * InitializationFail. In manual mode a loaded form waits in m_consentForm until
 * ShowConsentFormToInitialize releases it. The choices live in m_networkTypes, which SetAdNetworks
 * fills and which CheckANR and CheckRegion can overwrite.
 */
using System.Collections;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Consent;

namespace Norvik;

public sealed partial class AdsManager
{
    /// <summary>
    /// Remembers a release that came before the form had loaded, so OnConsentFormLoaded can show it
    /// at once.
    /// </summary>
    private bool m_allowToShowConsentForm;
    private ConsentForm? m_consentForm;
    private bool m_userUnderGDPR;
    private bool m_isConsentFormModificationEnabled;
    private bool m_isConsentProcessCompleted;
    private LocationInfo? m_locationInfo;
    /// <summary>
    /// A handler added after completion is not called while the completed flag is set, so late
    /// callers must check IsConsentProcessCompleted first.
    /// </summary>
    private readonly List<Action> _consentCompletedSubscribers = new();

    /// <summary>Raised once when the consent process completes, then cleared.</summary>
    public event Action OnConsentProcessCompleted
    {
        add => _consentCompletedSubscribers.Add(value);
        remove => _consentCompletedSubscribers.Remove(value);
    }

    public event Action? OnConsentFormModificationEnabled;

    public bool IsUserUnderGDPR => m_userUnderGDPR;
    public bool IsConsentProcessCompleted => m_isConsentProcessCompleted;
    public bool IsConsentFormModificationEnabled() => m_isConsentFormModificationEnabled;
    public LocationInfo? Location => m_locationInfo;

    private ConsentInformation Consent => ConsentInformation.For(Engine);

    // ---- network table ----

    public void SetAdNetworks(AdNetworksChoosen anc)
    {
        switch (anc)
        {
            case AdNetworksChoosen.NONE:
                Array.Fill(m_networkTypes, AdsNetworkType.NONE);
                break;
            case AdNetworksChoosen.ADMOB_LEVELPLAY:
                Array.Fill(m_networkTypes, AdsNetworkType.ADMOB);
                break;
            case AdNetworksChoosen.ADMOB_X3M:
                // Formats numbered up to and including REWARDED go to X3M and the later ones to
                // ADMOB, so the order of the AdFormat values matters here.
                for (int i = 0; i < FormatCount; i++) m_networkTypes[i] = i <= (int)AdFormat.REWARDED ? AdsNetworkType.X3M : AdsNetworkType.ADMOB;
                break;
        }
        // Must come last: the cases above write to formats the app does not use, and this sets
        // those back to NONE.
        SetUsedAdNetworks();
    }

    private void SetUsedAdNetworks()
    {
        for (int i = 0; i < FormatCount; i++)
            if (!m_adsToUse[i]) m_networkTypes[i] = AdsNetworkType.NONE;
    }

    public void SetAdNetwork(AdFormat f, AdsNetworkType type)
    {
        // A value outside the table is ignored. Unlike SetAllFormatsAdNetwork, this does not look
        // at m_adsToUse.
        if (f is >= 0 and < AdFormat.Count) m_networkTypes[(int)f] = type;
    }

    public void SetAllFormatsAdNetwork(AdsNetworkType type)
    {
        // Overwrites earlier choices for the used formats, so of several callers the last one
        // decides.
        for (int i = 0; i < FormatCount; i++)
            if (m_adsToUse[i]) m_networkTypes[i] = type;
    }

    // ---- consent process ----

    private void UpdateConsentInfo()
    {
        var parameters = new ConsentRequestParameters { TagForUnderAgeOfConsent = m_tagForChildDirectedTreatment };
        Consent.Update(parameters, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        // The answer can arrive after the manager was destroyed; each callback of the chain starts
        // with this test.
        if (!Alive(this)) return;
        if (error != null)
        {
            // Code 3 completes the process without a form; any other code ends in
            // InitializationFail.
            if (error.ErrorCode == 3)
            {
                Log($"Error {error.ErrorCode}: Publishers misconfig. Initialize Ad System", AdFormat.NONE, true);
                CompleteConsentProcess();
            }
            else
            {
                Log($"Error {error.ErrorCode}: Unkown", AdFormat.NONE, true);
                InitializationFail();
            }
            return;
        }
        Log("Consent info updated", AdFormat.NONE, true);
        var privacy = Consent.PrivacyOptionsRequirementStatus;
        Log($"PrivacyOptionsRequirementStatus: {privacy}", AdFormat.NONE, true);
        if (privacy == PrivacyOptionsRequirementStatus.Required) m_userUnderGDPR = true;
        // the region is known now: outside it, or with an answer kept from an earlier run, the consumers can start
        PrivacyConsent.Of(Engine).Refresh();
        // Loaded whatever the privacy status is; the callback decides from ConsentStatus whether
        // the form has to be shown.
        Consent.LoadForm(OnConsentFormLoaded);
    }

    private void OnConsentFormLoaded(ConsentForm? form, FormError? error)
    {
        if (!Alive(this)) return;
        // Comes before the error and status tests, so a user under GDPR can change the choice
        // later even when no form is shown now.
        if (m_userUnderGDPR)
        {
            m_isConsentFormModificationEnabled = true;
            OnConsentFormModificationEnabled?.Invoke();
        }
        // A load error is only logged here. If the status is already NotRequired or Obtained, the
        // process still goes on to its normal end.
        if (error != null) LogFormError(error);
        var status = Consent.ConsentStatus;
        Bublo.Platform.Engine.Log.Info($"[AdsManager] ConsentStatus = {status}");
        if (status is ConsentStatus.NotRequired or ConsentStatus.Obtained)
        {
            EndConsentProcess();
            return;
        }
        if (form == null)
        {
            // consent is needed and there is no form to ask with: fail like a form error, so a retry can ask again
            InitializationFail();
            return;
        }
        m_consentForm = form;
        // In manual mode the form stays stored until it is released, unless the release has
        // already come.
        if (!m_manualConsentShow || m_allowToShowConsentForm) ShowStoredConsentForm();
    }

    private void ShowStoredConsentForm()
    {
        var form = m_consentForm;
        if (form == null) return;
        m_consentForm = null;   // shown once; a second release must not show it again
        form.Show(OnConsentFormDismissed);
    }

    private void OnConsentFormDismissed(FormError? error)
    {
        if (!Alive(this)) return;
        // Runs before the error test, so the consumers read the consent state again on both
        // outcomes.
        PrivacyConsent.Of(Engine).Refresh();
        if (error != null)
        {
            LogFormError(error);
            InitializationFail();
            return;
        }
        EndConsentProcess();
    }

    private void EndConsentProcess()
    {
        // A finished form is not enough by itself; the consent information must also allow ad
        // requests.
        if (Consent.CanRequestAds())
        {
            Log("Can request Ads", AdFormat.NONE, true);
            CompleteConsentProcess();
        }
        else
        {
            Log("Cannot request Ads", AdFormat.NONE, true);
            InitializationFail();
        }
    }

    private void CompleteConsentProcess()
    {
        if (m_isConsentProcessCompleted) return;
        m_isConsentProcessCompleted = true;
        // The list is copied and cleared before the calls, so a subscriber can add or remove
        // handlers without disturbing the loop.
        var subscribers = _consentCompletedSubscribers.ToArray();
        _consentCompletedSubscribers.Clear();
        foreach (var s in subscribers) s();
    }

    private void LogFormError(FormError error) =>
        Log("Error loading consent form. Error code: " + error.ErrorCode + ". Error msg:" + error.Message, AdFormat.NONE, true);

    /// <summary>Releases the consent form in manual mode, now or when it arrives.</summary>
    public void ShowConsentFormToInitialize()
    {
        Bublo.Platform.Engine.Log.Info("[AdsManager] Manual Consent Initialization");
        // Stays set, so a form that has not arrived yet is shown as soon as it loads.
        m_allowToShowConsentForm = true;
        if (m_consentForm != null) ShowStoredConsentForm();
    }

    /// <summary>
    /// Shows the consent form again on demand (the privacy-options button). The lifecycle and the flags stay as
    /// they are; the new answer reaches every consumer at once.
    /// </summary>
    public void ShowConsentForm()
    {
        // Held in a local because the form can be dismissed after this manager is gone. The
        // refresh must still run then, while the logging beside it needs a living manager.
        var engine = Engine;
        Consent.LoadForm((form, error) =>
        {
            if (error != null) LogFormError(error);
            form?.Show(dismissError =>
            {
                PrivacyConsent.Of(engine).Refresh();
                if (dismissError != null && Alive(this)) LogFormError(dismissError);
            });
        });
    }

    /// <summary>Ends when the consent process has completed or the lifecycle is no longer PENDING.</summary>
    public IEnumerator WaitConsentFormCompleteOrFail(float waitInterval)
    {
        WaitForSecondsRealtime? wait = null;
        while (!m_isConsentProcessCompleted && initializationStatus == InitializationStatus.PENDING)
        {
            // Made only if there is something to wait for, then reused on every turn.
            wait ??= new WaitForSecondsRealtime(waitInterval);
            yield return wait;
        }
    }

    // ---- network choice by ANR history and region ----

    private bool CheckANR()
    {
        // Returns true only when past ANRs changed the network table. No tracker, no ANR or any
        // other configured action gives false and leaves the table alone.
        var tracker = SystemControlNVK.Instance;
        if (tracker == null || !tracker.HadANR()) return false;
        switch ((ActionsWithANR)m_adsInfo.ActionWithANR)
        {
            case ActionsWithANR.NOADS:
                Log("User experienced ANRs before, Ads will be disabled", AdFormat.NONE, true);
                SetAllFormatsAdNetwork(AdsNetworkType.NONE);
                return true;
            case ActionsWithANR.CHANGE_TO_LEVELPLAY:
                Log("User experienced ANRs before, Ads will be served by LevelPlay", AdFormat.NONE, true);
                SetAllFormatsAdNetwork(AdsNetworkType.LEVELPLAY);
                return true;
            default:
                Log("User experienced ANRs before, but Ads will continue normally", AdFormat.NONE, true);
                return false;
        }
    }

    private void CheckRegion()
    {
        // Uses the region after any debug override, so forcing RUSSIA takes this path on any
        // device.
        m_locationInfo = GetLocationInfo();
        if (m_locationInfo._region == Region.RUSSIA) SetAllFormatsAdNetwork(AdsNetworkType.LEVELPLAY);
    }

    public LocationInfo GetLocationInfo()
    {
        string? code;
        // A failed lookup and an empty code both become null, which counts as NON_RUSSIA and is
        // logged as UNKNOWN.
        try { code = DeviceLocale.Country(); }
        catch (Exception) { code = null; }
        if (string.IsNullOrEmpty(code)) code = null;
        Bublo.Platform.Engine.Log.Info("Locale country code: " + code);
        var region = code == "RU" ? Region.RUSSIA : Region.NON_RUSSIA;
        // The forced region replaces only the region; the returned country code is still the one
        // found on the device.
        if (m_debugRegion != Region.NONE)
        {
            Log($"FORCED REGION: {m_debugRegion}", AdFormat.NONE, true);
            region = m_debugRegion;
        }
        Log($"Country: {code ?? "UNKNOWN"}, Region: {region}", AdFormat.NONE, true);
        return new LocationInfo(code, region);
    }
}
