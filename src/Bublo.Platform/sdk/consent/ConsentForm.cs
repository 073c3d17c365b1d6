using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Platform.Sdk.Consent;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>Puts the consent choice in front of the player and reports it: true to agree, false to decline.</summary>
public interface IConsentFormPresenter
{
    void Present(Engine engine, Action<bool> decided);
}

/// <summary>A loaded consent form; shown once, it reports its dismissal on the main thread.</summary>
public sealed class ConsentForm
{
    private readonly ConsentInformation _owner;
    private bool _shown;

    internal ConsentForm(ConsentInformation owner) => _owner = owner;

    /// <summary>The presenter of every form; the default draws an overlay in the window.</summary>
    public static IConsentFormPresenter Presenter { get; set; } = new ConsentFormOverlay();

    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (_owner.Options.ShowFormErrorCode is int code)
        {
            _owner.Answer(() => onDismissed(new FormError(code, "The consent form could not be shown")));
            return;
        }
        if (_shown)
        {
            _owner.Answer(() => onDismissed(new FormError(4, "This form was already shown")));
            return;
        }
        _shown = true;
        Presenter.Present(_owner.Engine, personalized =>
        {
            _owner.Decide(personalized);
            _owner.Answer(() => onDismissed(null));
        });
    }
}

/// <summary>The consent form drawn over the game: a short, friendly text and two large choices.</summary>
public sealed class ConsentFormOverlay : IConsentFormPresenter
{
    public const string ObjectName = "ConsentForm";
    public const int SortingOrder = 30000;

    public const string Title = "Your privacy";
    public const string Body =
        "This free game shows ads. We and our partners would like to use data from this device to choose them.\n" +
        "You can change your choice later in the parents' area.";
    public const string ConsentLabel = "Consent";
    public const string DoNotConsentLabel = "Do not consent";

    public void Present(Engine engine, Action<bool> decided)
    {
        var canvas = UiFactory.CreateCanvas(engine, ObjectName, SortingOrder);
        engine.DontDestroyOnLoad(canvas.GameObject);
        var shade = UiFactory.CreateStretched(canvas.Transform, "Shade").GameObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);   // swallows taps meant for the game behind
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", new Vector2(1100, 640), new Color(1f, 0.98f, 0.93f));
        var title = UiFactory.CreateText(panel.Transform, "Title", Title, 64, new Vector2(1000, 100), TextAnchor.MiddleCenter);
        title.RectTransform.AnchoredPosition = new Vector2(0, 220);
        title.Color = new Color(0.2f, 0.25f, 0.45f);
        title.Bold = true;
        var body = UiFactory.CreateText(panel.Transform, "Body", Body, 40, new Vector2(980, 260), TextAnchor.MiddleCenter);
        body.RectTransform.AnchoredPosition = new Vector2(0, 40);
        body.Color = new Color(0.15f, 0.15f, 0.2f);
        body.WordWrap = true;
        bool done = false;
        void Choose(bool personalized)
        {
            if (done) return;
            done = true;
            engine.Destroy(canvas.GameObject);
            decided(personalized);
        }
        var yes = UiFactory.CreateButton(panel.Transform, "ConsentButton", new Vector2(440, 130), new Color(0.35f, 0.78f, 0.45f), ConsentLabel, 48);
        yes.GameObject.RectTransform!.AnchoredPosition = new Vector2(240, -210);
        yes.OnClick.AddListener(() => Choose(true));
        var no = UiFactory.CreateButton(panel.Transform, "DoNotConsentButton", new Vector2(440, 130), new Color(0.85f, 0.87f, 0.92f), DoNotConsentLabel, 48);
        no.GameObject.RectTransform!.AnchoredPosition = new Vector2(-240, -210);
        no.OnClick.AddListener(() => Choose(false));
    }
}
