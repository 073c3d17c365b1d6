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
    /// <summary>Quits; with the locked screen on, the parents' gate is asked first.</summary>
    public void QuitGame()
    {
        if (Parents.LockedScreen.Of(Engine)?.AskBeforeQuit() == true) return;
        Engine.Quit();
    }
}
