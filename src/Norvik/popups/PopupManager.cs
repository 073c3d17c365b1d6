using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>
/// The stack of open popups: each one pushed draws above the last, only the top one takes input, and the
/// back key closes the top one.
/// </summary>
public sealed class PopupManager : Singleton<PopupManager>
{
    public int baseCanvasOrder = 1000;
    public int stepCanvasOrder = 100;
    public Stack<Popup> popupStack = new();

    // frame in which the back key was last spent on a popup, so other back-key listeners can stand aside
    private int _backKeyUsedFrame = -1;
    private int _openAtFrameStart;

    public int openPopupCount => popupStack.Count;

    protected override void Awake()
    {
        base.Awake();
        popupStack = new Stack<Popup>();
    }

    public void Push(Popup popup)
    {
        if (popupStack.Count > 0) popupStack.Peek().SetInteractuable(false);
        popup.SetCanvasOrder(baseCanvasOrder + stepCanvasOrder * popupStack.Count);
        popup.SetInteractuable(true);
        popupStack.Push(popup);
    }

    public bool Pop(Popup popup)
    {
        popup.SetInteractuable(false);
        if (popupStack.Count == 0)
        {
            Log.Warning("[PopupManager] WARNING: popup stack empty");
            return false;
        }
        if (!ReferenceEquals(popupStack.Peek(), popup))
        {
            Log.Warning("[PopupManager] WARNING: trying to remove popup not on top of stack");
            return false;
        }
        popupStack.Pop();
        if (popupStack.Count > 0) popupStack.Peek().SetInteractuable(true);
        return true;
    }

    public bool IsOnTop(Popup popup) => popupStack.Count > 0 && ReferenceEquals(popupStack.Peek(), popup);

    /// <summary>
    /// True when this frame's back key belongs to the popups: one was open when the frame began or the key
    /// closed one. Scene back-key handlers check it so one press does not also leave the screen.
    /// </summary>
    public bool IsBackKeyForPopups() => _openAtFrameStart > 0 || _backKeyUsedFrame == Time.FrameCount;

    /// <summary>See <see cref="IsBackKeyForPopups"/>; false when no manager is registered.</summary>
    public static bool BackKeyTakenByPopups() => Instance?.IsBackKeyForPopups() ?? false;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || popupStack.Count == 0) return;
        _backKeyUsedFrame = Time.FrameCount;
        var top = popupStack.Peek();
        if (top.canCloseWithBackButton) top.Close();
    }

    protected override void LateUpdate() => _openAtFrameStart = popupStack.Count;
}
