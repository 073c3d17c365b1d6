using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using Norvik;

namespace Bublo.Game.Menu;

/// <summary>The framework's popups drawn with the menu's panels, labels and buttons.</summary>
public sealed class MenuPopupLook : IPopupLook
{
    public (GameObject Root, RectTransform Panel) Modal(Engine engine, ArtLibrary art, Transform parent, string name, Vector2 size, Action onBackgroundTap)
    {
        GameTextsContainerParental.Ensure(engine);
        return MenuBuilder.Modal(engine, art, parent, name, size, onBackgroundTap);
    }

    public void PanelAnimator(GameObject panel) => MenuBuilder.PanelAnimator(panel);

    public Text Label(Transform parent, string name, string code, int size, Vector2 box, Vector2 pos, Color color, bool bold = true) =>
        MenuBuilder.Label(parent, name, code, size, box, pos, color, bold);

    public Button Pill(ArtLibrary art, Transform parent, string name, string code, Color color, Vector2 size, Vector2 pos, Action onClick, int fontSize = 44) =>
        MenuBuilder.Pill(art, parent, name, code, color, size, pos, onClick, fontSize);

    public Button Round(Engine engine, ArtLibrary art, Transform parent, string name, string icon, Color color, Vector2 pos, float size, Action onClick) =>
        MenuBuilder.Round(engine, art, parent, name, icon, color, pos, size, onClick);

    public void ReleaseLabel(Text label)
    {
        if (label.GameObject.GetComponent<SetTextParental>() is { } parental)
        {
            parental.Enabled = false;
            label.Engine.Destroy(parental);
        }
    }
}

/// <summary>The parents' "Privacy choices" button, which reopens the consent form once the ads manager allows changes.</summary>
public static class ConsentChoicesButton
{
    public static void AddToParents(Engine engine, RectTransform column)
    {
        var size = new Vector2(560, 108);
        // the component sits on the always-active column, so it can show the button when changes become allowed
        var component = column.GameObject.AddComponent<ModifyConsentButton>();
        var button = MenuBuilder.Pill(ArtLibrary.Of(engine), column, "ModifyConsentButton", ModifyConsentButton.TextCode, Palette.Orange, size, Vector2.Zero, component.ButtonClick);
        component._buttonObject = button.GameObject;
    }
}
