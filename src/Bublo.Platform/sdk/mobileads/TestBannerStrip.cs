using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Platform.Sdk.MobileAds;

using Engine = Bublo.Platform.Engine.Engine;
using Text = Bublo.Platform.Ui.Text;

/// <summary>
/// The drawn banner: a rounded strip at the top or bottom of the window, sized in screen pixels from the
/// banner's density-independent size, with a clear "Test Ad" label. A tap counts as a click.
/// </summary>
public sealed class TestBannerStrip : Component
{
    public const string ObjectName = "TestBanner";
    public const int SortingOrder = 31000;

    private BannerView? _view;
    private MobileAdsSdk? _sdk;
    private RectTransform? _strip;
    private Text? _badgeText, _message, _openText;
    private RectTransform? _badge, _open;
    private int _laidWidth = -1, _laidHeight = -1;
    private bool _visible = true;

    public BannerView? View => _view;
    public Button? StripButton { get; private set; }

    public bool Visible
    {
        get => _visible && Alive(this);
        set
        {
            _visible = value;
            if (_strip != null) _strip.GameObject.SetActive(value);
        }
    }

    /// <summary>The strip rectangle in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect => _strip?.GetScreenRect() ?? default;

    internal static TestBannerStrip Create(MobileAdsSdk sdk, BannerView view)
    {
        var engine = sdk.Engine;
        var canvas = UiFactory.CreateCanvas(engine, ObjectName, SortingOrder);
        engine.DontDestroyOnLoad(canvas.GameObject);
        canvas.GameObject.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        var strip = canvas.GameObject.AddComponent<TestBannerStrip>();
        strip._sdk = sdk;
        strip.Build(engine, view, canvas.Transform);
        sdk.StripMade(strip);
        return strip;
    }

    private void Build(Engine engine, BannerView view, Transform root)
    {
        _view = view;
        var button = UiFactory.CreateButton(root, "Strip", Vector2.Zero, new Color(1f, 0.97f, 0.90f));
        var bg = (Image)button.TargetGraphic!;
        bg.Sprite = TestAdArt.Load(engine, "art/ui/panel.svg", 64);
        if (bg.Sprite != null) bg.Type = ImageType.Sliced;
        _strip = bg.RectTransform;
        bool top = view.Position == AdPosition.Top;
        _strip.AnchorMin = new Vector2(0.5f, top ? 1f : 0f);
        _strip.AnchorMax = _strip.AnchorMin;
        _strip.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        // a tap may reach it; the keys never do
        button.KeyFocusable = false;
        button.OnClick.AddListener(() => _view?.Click());
        StripButton = button;

        var badge = TestAdArt.Rounded(engine, _strip, "TestAdBadge", "art/ui/button_pill.svg", 56, Vector2.Zero, TestAdArt.BadgeYellow);
        badge.RaycastTarget = false;
        _badge = badge.RectTransform;
        _badgeText = TestAdArt.Label(_badge, "Label", MobileAdsSdk.TestAdLabel, 20, Vector2.Zero, TestAdArt.Ink, bold: true);
        Stretch(_badgeText.RectTransform);

        _message = TestAdArt.Label(_strip, "Message", "Bubbles, puzzles and smiles! A test banner", 20, Vector2.Zero, TestAdArt.Ink);
        _message.ResizeTextForBestFit = true;
        _message.ResizeTextMinSize = 10;

        var open = TestAdArt.Rounded(engine, _strip, "Open", "art/ui/button_pill.svg", 56, Vector2.Zero, TestAdArt.Green);
        open.RaycastTarget = false;
        _open = open.RectTransform;
        _openText = TestAdArt.Label(_open, "Label", "Open", 20, Vector2.Zero, Color.White, bold: true);
        Stretch(_openText.RectTransform);
        Layout();
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }

    protected internal override void LateUpdate() => Layout();

    private void Layout()
    {
        if (_view == null || _strip == null) return;
        int w = (int)MathF.Min(Engine.Screen.Width, MathF.Round(_view.WidthInPixels));
        int h = (int)MathF.Round(_view.HeightInPixels);
        if (w == _laidWidth && h == _laidHeight) return;
        _laidWidth = w;
        _laidHeight = h;
        _strip.SizeDelta = new Vector2(w, h);
        float pad = h * 0.14f;
        float inner = h - 2 * pad;
        int font = Math.Max(8, (int)(inner * 0.52f));
        float badgeW = MathF.Min(inner * 3.1f, w * 0.3f);
        _badge!.AnchorMin = _badge.AnchorMax = new Vector2(0f, 0.5f);
        _badge.Pivot = new Vector2(0f, 0.5f);
        _badge.SizeDelta = new Vector2(badgeW, inner);
        _badge.AnchoredPosition = new Vector2(pad * 1.5f, 0);
        _badgeText!.FontSize = font;
        float openW = MathF.Min(inner * 2.6f, w * 0.25f);
        _open!.AnchorMin = _open.AnchorMax = new Vector2(1f, 0.5f);
        _open.Pivot = new Vector2(1f, 0.5f);
        _open.SizeDelta = new Vector2(openW, inner);
        _open.AnchoredPosition = new Vector2(-pad * 1.5f, 0);
        _openText!.FontSize = font;
        var msg = _message!.RectTransform;
        msg.SizeDelta = new Vector2(MathF.Max(10, w - badgeW - openW - pad * 6), inner);
        msg.AnchoredPosition = new Vector2((badgeW - openW) * 0.5f, 0);
        _message.FontSize = font;
        _message.ResizeTextMaxSize = font;
    }

    protected internal override void OnDestroy() => _sdk?.StripGone(this);

    internal void Remove()
    {
        _view = null;
        if (Alive(this)) Engine.Destroy(GameObject);
    }
}
