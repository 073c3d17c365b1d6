using System.Numerics;
using Bublo.Platform.Art;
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

    private static readonly IConsentFormPresenter DefaultPresenter = new ConsentFormOverlay();
    private sealed class State { public IConsentFormPresenter? Presenter; }

    /// <summary>The presenter of the current engine's forms; the default draws an overlay in the window.</summary>
    public static IConsentFormPresenter Presenter
    {
        get => Engine.Current is { } e ? PresenterOf(e) : DefaultPresenter;
        set => SetPresenter(Engine.Current ?? throw new InvalidOperationException("No engine is running."), value);
    }

    /// <summary>The presenter of <paramref name="engine"/>'s forms.</summary>
    public static IConsentFormPresenter PresenterOf(Engine engine) => engine.Scoped<State>().Presenter ?? DefaultPresenter;

    public static void SetPresenter(Engine engine, IConsentFormPresenter presenter) => engine.Scoped<State>().Presenter = presenter;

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
        _owner.FormsShown++;
        _owner.IsFormShowing = true;
        PresenterOf(_owner.Engine).Present(_owner.Engine, personalized =>
        {
            _owner.IsFormShowing = false;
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
        "This free game shows ads, never chosen from what your child does. May we and our partners keep data on this device to count plays and measure the ads?\n" +
        "You can change your choice later in the parents' area.";
    public const string ConsentLabel = "Consent";
    public const string DoNotConsentLabel = "Do not consent";

    public void Present(Engine engine, Action<bool> decided)
    {
        var canvas = UiFactory.CreateCanvas(engine, ObjectName, SortingOrder);
        engine.DontDestroyOnLoad(canvas.GameObject);
        var shade = UiFactory.CreateStretched(canvas.Transform, "Shade").GameObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);   // swallows taps meant for the game behind
        var art = ArtLibrary.Of(engine);
        // the same rounded panel as the game's other dialogs
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", new Vector2(1100, 660), Color.White,
            Sliced(art.LoadSvg("art/ui/panel.svg"), 64f / 256f, byWidth: true));
        panel.Type = ImageType.Sliced;
        panel.GameObject.AddComponent<FitPanelToWindow>();
        var title = Label(panel.Transform, "Title", Title, 64, new Vector2(940, 100), new Vector2(0, 220), Ink);
        title.Bold = true;
        var body = Label(panel.Transform, "Body", Body, 40, new Vector2(940, 250), new Vector2(0, 40), Ink);
        body.WordWrap = true;
        bool done = false;
        void Choose(bool personalized)
        {
            if (done) return;
            done = true;
            engine.Destroy(canvas.GameObject);
            decided(personalized);
        }
        // shades deep enough for the white labels (4.5:1), as the game's own buttons
        var yes = Pill(art, panel.Transform, "ConsentButton", ConsentLabel, new Color(0.15f, 0.52f, 0.25f), new Vector2(240, -200));
        yes.OnClick.AddListener(() => Choose(true));
        var no = Pill(art, panel.Transform, "DoNotConsentButton", DoNotConsentLabel, new Color(0.11f, 0.42f, 0.85f), new Vector2(-240, -200));
        no.OnClick.AddListener(() => Choose(false));
    }

    private static readonly Color Ink = new(0.2f, 0.2f, 0.36f);

    /// <summary>Shrinks the panel to leave a margin inside a narrow (portrait) or short window; never grows it.</summary>
    internal sealed class FitPanelToWindow : Component
    {
        private const float Margin = 40f;
        private int _w = -1, _h = -1;

        protected internal override void Update()
        {
            var screen = Engine.Screen;
            if (screen.Width == _w && screen.Height == _h) return;
            _w = screen.Width; _h = screen.Height;
            var rt = GameObject.RectTransform;
            var scaler = Canvas.RootOf(Transform)?.GameObject.GetComponent<CanvasScaler>();
            if (rt == null || _w <= 0 || _h <= 0) return;
            float units = scaler?.ComputeScale(_w, _h) ?? 1f;
            if (units <= 0) units = 1f;
            var size = rt.SizeDelta;
            float s = MathF.Min((_w / units - 2 * Margin) / size.X, (_h / units - 2 * Margin) / size.Y);
            s = Math.Clamp(s, 0.05f, 1f);
            rt.LocalScale = new Vector3(s, s, 1);
        }
    }

    // plain text: one font weight in every language
    private static Bublo.Platform.Ui.Text Label(Transform parent, string name, string value, int size, Vector2 box, Vector2 pos, Color color)
    {
        var t = UiFactory.CreateText(parent, name, value, size, box, TextAnchor.MiddleCenter);
        t.RectTransform.AnchoredPosition = pos;
        t.Color = color;
        t.SupportRichText = false;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = Math.Max(12, size / 2);
        t.ResizeTextMaxSize = size;
        return t;
    }

    private static Button Pill(ArtLibrary art, Transform parent, string name, string label, Color color, Vector2 pos)
    {
        var size = new Vector2(440, 130);
        var img = UiFactory.CreateImage(parent, name, size, color, Sliced(art.LoadSvg("art/ui/button_pill.svg"), 0.45f, byWidth: false));
        img.Type = ImageType.Sliced;
        img.RectTransform.AnchoredPosition = pos;
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var t = Label(img.Transform, "Text", label, 46, new Vector2(size.X - 70, size.Y * 0.6f), new Vector2(0, size.Y * 0.04f), Color.White);
        t.Bold = true;
        return button;
    }

    private static Sprite Sliced(Sprite s, float fraction, bool byWidth)
    {
        float b = (byWidth ? s.TextureRect.Width : s.TextureRect.Height) * fraction;
        return s.WithBorder(new Vector4(b, b, b, b));
    }
}
