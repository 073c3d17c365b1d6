using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>Asks whether to leave the app when the back key is pressed with no popup open.</summary>
public sealed class ExitPopup : Popup
{
    public Button? exitButton;
    public Button[] closeButtons = Array.Empty<Button>();
    public bool prevFrameWithPopupsClosed;

    protected override void Awake()
    {
        exitButton?.OnClick.AddListener(Quit);
        foreach (var b in closeButtons) b?.OnClick.AddListener(Close);
    }

    private void Quit() => Engine.Quit();

    protected override void Update()
    {
        // the previous frame's count: the press that closes the last popup must not also open this one
        if (Input.GetKeyDown(Key.Escape) && prevFrameWithPopupsClosed) Open();
        prevFrameWithPopupsClosed = (PopupManager.Instance?.openPopupCount ?? 0) == 0;
    }
}
