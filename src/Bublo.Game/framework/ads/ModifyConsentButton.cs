using System.Numerics;
using Bublo.Game.Menu;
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
        if (_ads != null && Alive(_ads) && _enable != null) _ads.OnConsentFormModificationEnabled -= _enable;
    }

    public void ButtonClick()
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.ShowConsentForm();
        else Log.Info("[ModifyConsentButton] No ads manager in this run; nothing to change.");
    }

    public const string TextCode = "privacy_choices";

    /// <summary>Adds the button to the parents' area once for the current engine.</summary>
    public static void Install()
    {
        if (!ParentalController.Extras.Contains(AddToParents)) ParentalController.Extras.Add(AddToParents);
    }

    public static void AddToParents(Engine engine, RectTransform column)
    {
        var size = new Vector2(560, 108);
        // the component sits on the always-active column, so it can show the button when changes become allowed
        var component = column.GameObject.AddComponent<ModifyConsentButton>();
        var button = MenuBuilder.Pill(ArtLibrary.Of(engine), column, "ModifyConsentButton", TextCode, Palette.Orange, size, Vector2.Zero, component.ButtonClick);
        component._buttonObject = button.GameObject;
    }
}
