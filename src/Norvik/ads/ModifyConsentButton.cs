/*
 * Shows the button at once if the manager already allows consent changes; otherwise hides it and
 * waits for the manager's event, which shows it and ends the subscription.
 */
using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>The parents' button that reopens the consent form; hidden until the ads manager allows changes.</summary>
public sealed class ModifyConsentButton : Component
{
    public GameObject? _buttonObject;
    private AdsManager? _ads;
    private Action? _enable;

    protected override void Start()
    {
        _ads = AdsManager.Instance;
        if (_ads != null && _ads.IsConsentFormModificationEnabled())
        {
            Enable();
            return;
        }
        _buttonObject?.SetActive(false);
        if (_ads == null) return;
        // The field stays null unless Start gets this far, so an Enable called directly from Start
        // has nothing to unsubscribe.
        _enable ??= Enable;
        _ads.OnConsentFormModificationEnabled += _enable;
    }

    private void Enable()
    {
        _buttonObject?.SetActive(true);
        if (_ads != null && _enable != null) _ads.OnConsentFormModificationEnabled -= _enable;
    }

    protected override void OnDestroy()
    {
        // The manager may be destroyed before this button, so the handler is removed only while
        // the manager is alive.
        if (_ads != null && Alive(_ads) && _enable != null) _ads.OnConsentFormModificationEnabled -= _enable;
    }

    public void ButtonClick()
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.ShowConsentForm();
        else Log.Info("[ModifyConsentButton] No ads manager in this run; nothing to change.");
    }

    public const string TextCode = "privacy_choices";
}
