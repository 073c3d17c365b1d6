/*
 * Opens and closes a panel only with the consent of the popup stack, which sets the drawing order
 * and decides which popup takes input. Push or Pop comes first, then the panel is switched, then
 * the event is raised, so listeners see the stack already updated.
 */
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>
/// A modal panel opened and closed through the <see cref="PopupManager"/> stack. This component stays active
/// while the popup is closed; only <see cref="popupObject"/> is switched.
/// </summary>
public class Popup : Component
{
    public GameObject? popupObject;
    /// <summary>
    /// When false, the manager still spends the back key on this popup but leaves it open.
    /// </summary>
    public bool _canCloseWithBackButton = true;
    public Canvas? canvas;
    public GraphicRaycaster? raycaster;

    public event Action? OnOpen;
    public event Action? OnClose;

    public bool canCloseWithBackButton => _canCloseWithBackButton;

    public virtual void Open()
    {
        var manager = PopupManager.Instance;
        if (manager == null)
        {
            Log.Warning("[Popup] WARNING: no PopupManager registered; " + Name + " not opened");
            return;
        }
        manager.Push(this);
        OpenAnimation();
        OnOpen?.Invoke();
    }

    public virtual void Close()
    {
        var manager = PopupManager.Instance;
        // Pop refuses a popup that is not on top, and then the panel stays visible and OnClose is
        // not raised.
        if (manager == null || !manager.Pop(this))
        {
            Log.Warning("[Popup] WARNING: trying to close but not in top of the popup stack");
            return;
        }
        CloseAnimation();
        OnClose?.Invoke();
    }

    public virtual void OpenAnimation() => popupObject?.SetActive(true);

    public virtual void CloseAnimation() => popupObject?.SetActive(false);

    public bool IsOnTop() => PopupManager.Instance?.IsOnTop(this) ?? false;

    /// <summary>
    /// Called by Push with 1000 for the first popup and 1100 for the second under the manager's
    /// default values.
    /// </summary>
    public void SetCanvasOrder(int order)
    {
        if (canvas != null) canvas.SortingOrder = order;
    }

    public void SetInteractuable(bool interactuable)
    {
        if (raycaster != null) raycaster.Enabled = interactuable;
    }
}
