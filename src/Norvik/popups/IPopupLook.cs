using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>The game's look for the framework's popups: a modal panel, labels and buttons in its style.</summary>
public interface IPopupLook
{
    /// <summary>A dimmed full-window root holding a closed panel; a tap beside the panel calls <paramref name="onBackgroundTap"/>.</summary>
    (GameObject Root, RectTransform Panel) Modal(Engine engine, ArtLibrary art, Transform parent, string name, Vector2 size, Action onBackgroundTap);

    /// <summary>Gives the panel the game's open and close animation.</summary>
    void PanelAnimator(GameObject panel);

    /// <summary>A label; <paramref name="code"/> is the game's text code, replaced later by the framework's own text.</summary>
    Text Label(Transform parent, string name, string code, int size, Vector2 box, Vector2 pos, Color color, bool bold = true);

    /// <summary>A pill button with a label named "Text".</summary>
    Button Pill(ArtLibrary art, Transform parent, string name, string code, Color color, Vector2 size, Vector2 pos, Action onClick, int fontSize = 44);

    /// <summary>A round icon button.</summary>
    Button Round(Engine engine, ArtLibrary art, Transform parent, string name, string icon, Color color, Vector2 pos, float size, Action onClick);

    /// <summary>Lets go of a label the framework localizes itself, so the game's texts no longer write to it.</summary>
    void ReleaseLabel(Text label);
}
