using Bublo.Platform.Engine;

namespace Bublo.Game.App;

/// <summary>The exit confirmation: opening and closing show and hide its own panel; quitting ends the program.</summary>
public sealed class ExitGamePopup : Component
{
    /// <summary>The panel shown; the popup's own object when none is set.</summary>
    public GameObject? panel;

    private GameObject Panel => panel ?? GameObject;

    public bool IsOpen => Panel.ActiveInHierarchy;

    public void OpenPopup() => Panel.SetActive(true);
    public void ClosePopup() => Panel.SetActive(false);
    public void QuitGame() => Engine.Quit();
}
