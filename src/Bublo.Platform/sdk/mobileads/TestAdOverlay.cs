using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Platform.Sdk.MobileAds;

using Engine = Bublo.Platform.Engine.Engine;
using Text = Bublo.Platform.Ui.Text;

/// <summary>Shared look of the test ads: rounded sprites and the palette.</summary>
internal static class TestAdArt
{
    public static readonly Color Ink = new(0.24f, 0.20f, 0.42f);
    public static readonly Color BadgeYellow = new(1f, 0.84f, 0.26f);
    // deep enough for the white labels and crosses on them (WCAG 4.5:1)
    public static readonly Color Green = new(0.15f, 0.52f, 0.25f);
    public static readonly Color Coral = new(0.84f, 0.2f, 0.22f);

    public static Sprite? Load(Engine engine, string path, float border)
    {
        try
        {
            var s = ArtLibrary.Of(engine).LoadSvg(path);
            if (border <= 0) return s;
            // borders are given in the drawing's own units: 256 tall for the panel, 120 for the pill
            float scale = s.TextureRect.Height / (path.Contains("pill") ? 120f : 256f);
            return s.WithBorder(new Vector4(border * scale));
        }
        catch (Exception e)
        {
            Log.Warning("[MobileAds] Test ad art missing (" + path + "): " + e.Message);
            return null;
        }
    }

    public static Image Rounded(Engine engine, Transform parent, string name, string path, float border, Vector2 size, Color color)
    {
        var img = UiFactory.CreateImage(parent, name, size, color, Load(engine, path, border));
        if (img.Sprite != null && border > 0) img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 box, Color color, bool bold = false)
    {
        var t = UiFactory.CreateText(parent, name, text, size, box);
        t.Color = color;
        t.Bold = bold;
        return t;
    }
}

/// <summary>
/// A full-screen test ad: a friendly card with a clear "Test Ad" label, a "Learn more" button, and a close
/// control that counts down and then turns into an X, always within 5 seconds. Rewarded ads grant their
/// reward after a short countdown. In scripted runs the ad closes by itself.
/// </summary>
public sealed class TestAdOverlay : Component
{
    public const string ObjectName = "TestAdOverlay";
    public const int SortingOrder = 32000;
    public const float MaxCloseSeconds = 5f;

    private FullScreenAd? _ad;
    private Action<Reward>? _onReward;
    private float _openedAt;
    private float _closeAfter;
    private float _autoCloseAfter = -1f;
    private bool _rewarded;
    private bool _closed;
    private int _shownCount = -1;
    private int _shownRewardLeft = int.MinValue;
    private Text? _countdown;
    private Text? _rewardText;
    private Button? _close;
    private GameObject? _closeIcon;

    public AdKind Kind => _ad?.Kind ?? AdKind.Interstitial;
    /// <summary>The ad on show.</summary>
    public FullScreenAd? Ad => _ad;
    public bool CanClose => _close != null && _close.Interactable;
    public Button? CloseButton => _close;
    public Button? LearnMoreButton { get; private set; }
    public bool RewardGranted => _rewarded;

    /// <summary>The overlay on screen, if any.</summary>
    public static TestAdOverlay? Current(Engine engine) => engine.FindObjectOfType<TestAdOverlay>();

    internal static TestAdOverlay Open(FullScreenAd ad, Action<Reward>? onReward)
    {
        var engine = ad.Sdk.Engine;
        var canvas = UiFactory.CreateCanvas(engine, ObjectName, SortingOrder);
        engine.DontDestroyOnLoad(canvas.GameObject);
        var overlay = canvas.GameObject.AddComponent<TestAdOverlay>();
        overlay.Build(ad, onReward, canvas.Transform);
        ad.Sdk.OpenOverlay = overlay;
        ad.RaiseOpened();
        return overlay;
    }

    private void Build(FullScreenAd ad, Action<Reward>? onReward, Transform root)
    {
        _ad = ad;
        _onReward = onReward;
        var o = ad.Sdk.Options;
        _closeAfter = Math.Clamp(o.CloseAfterSeconds, 0f, MaxCloseSeconds);
        _openedAt = Time.RealtimeSinceStartup;
        if (ad.Sdk.Scripted) _autoCloseAfter = MathF.Max(o.AutoCloseSeconds, MathF.Max(_closeAfter, onReward != null ? o.RewardAfterSeconds : 0f));
        var e = Engine;

        var (backdrop, title, body) = ad.Kind switch
        {
            AdKind.Rewarded or AdKind.RewardedInterstitial => (new Color(0.42f, 0.80f, 0.66f, 0.97f), "Watch and win a star!", "This is a pretend ad for testing.\nStay a moment to collect your reward."),
            AdKind.AppOpen => (new Color(0.45f, 0.72f, 0.96f, 0.97f), "Welcome back!", "This is a pretend ad for testing.\nYour game is waiting right behind it."),
            _ => (new Color(0.62f, 0.52f, 0.90f, 0.97f), "Hello from a test ad!", "This is a pretend ad for testing.\nNo real ads appear on this computer."),
        };
        var shade = UiFactory.CreateStretched(root, "Backdrop").GameObject.AddComponent<Image>();
        shade.Color = backdrop;   // also swallows taps meant for the game behind

        // playful bubbles behind the card
        var bubbles = new (Vector2 At, float Size, Color Color)[]
        {
            (new(-780, 330), 220, new Color(1f, 0.70f, 0.78f, 0.85f)), (new(760, -300), 260, new Color(1f, 0.88f, 0.45f, 0.85f)),
            (new(-700, -360), 150, new Color(0.60f, 0.92f, 1f, 0.85f)), (new(820, 360), 130, new Color(0.75f, 1f, 0.70f, 0.85f)),
        };
        int n = 0;
        foreach (var b in bubbles)
        {
            var img = TestAdArt.Rounded(e, root, "Bubble" + n++, "art/ui/button_round.svg", 0, new Vector2(b.Size, b.Size), b.Color);
            img.RectTransform.AnchoredPosition = b.At;
            img.RaycastTarget = false;
        }

        var card = TestAdArt.Rounded(e, root, "Card", "art/ui/panel.svg", 64, CardSize, new Color(1f, 0.98f, 0.94f));
        var ct = card.Transform;
        _card = card.RectTransform;
        _root = root as RectTransform;

        var badge = TestAdArt.Rounded(e, ct, "TestAdBadge", "art/ui/button_pill.svg", 56, new Vector2(280, 92), TestAdArt.BadgeYellow);
        badge.RectTransform.AnchoredPosition = new Vector2(-430, 300);
        TestAdArt.Label(badge.Transform, "Label", MobileAdsSdk.TestAdLabel, 50, new Vector2(280, 92), TestAdArt.Ink, bold: true);

        var t = TestAdArt.Label(ct, "Title", title, 76, new Vector2(1100, 120), TestAdArt.Ink, bold: true);
        t.RectTransform.AnchoredPosition = new Vector2(0, 150);
        var bd = TestAdArt.Label(ct, "Body", body, 42, new Vector2(1060, 170), new Color(0.30f, 0.28f, 0.40f));
        bd.RectTransform.AnchoredPosition = new Vector2(0, 10);
        bd.WordWrap = true;

        if (onReward != null)
        {
            var star = TestAdArt.Rounded(e, ct, "Star", "art/ui/icon_star.svg", 0, new Vector2(110, 110), Color.White);
            star.RectTransform.AnchoredPosition = new Vector2(-300, -130);
            star.RaycastTarget = false;
            _rewardText = TestAdArt.Label(ct, "Reward", "", 46, new Vector2(560, 90), new Color(0.20f, 0.55f, 0.35f), bold: true);
            _rewardText.RectTransform.AnchoredPosition = new Vector2(40, -130);
        }

        var learn = UiFactory.CreateButton(ct, "LearnMore", new Vector2(440, 124), TestAdArt.Green, "Learn more", 50);
        var learnImg = (Image)learn.TargetGraphic!;
        learnImg.Sprite = TestAdArt.Load(e, "art/ui/button_pill.svg", 56);
        if (learnImg.Sprite != null) learnImg.Type = ImageType.Sliced;
        learnImg.RectTransform.AnchoredPosition = new Vector2(0, -270);
        var learnLabel = learn.GetComponentInChildren<Text>(includeInactive: true);
        if (learnLabel != null) { learnLabel.Color = Color.White; learnLabel.Bold = true; }
        // the keys never land on an ad; the back key closes it once it may close
        learn.KeyFocusable = false;
        learn.OnClick.AddListener(LearnMore);
        LearnMoreButton = learn;

        _close = UiFactory.CreateButton(ct, "Close", new Vector2(120, 120), new Color(0.80f, 0.80f, 0.86f));
        var closeImg = (Image)_close.TargetGraphic!;
        closeImg.Sprite = TestAdArt.Load(e, "art/ui/button_round.svg", 0);
        closeImg.RectTransform.AnchoredPosition = new Vector2(560, 320);
        _close.KeyFocusable = false;
        _close.Interactable = _closeAfter <= 0f;
        _close.OnClick.AddListener(Close);
        _countdown = TestAdArt.Label(closeImg.Transform, "Countdown", "", 56, new Vector2(120, 120), Color.White, bold: true);
        var icon = TestAdArt.Rounded(e, closeImg.Transform, "X", "art/ui/icon_close.svg", 0, new Vector2(80, 80), Color.White);
        icon.RaycastTarget = false;
        _closeIcon = icon.GameObject;
        Refresh(0f);
    }

    protected internal override void Update()
    {
        if (_closed || _ad == null) return;
        Refresh(Time.RealtimeSinceStartup - _openedAt);
    }

    private static readonly Vector2 CardSize = new(1240, 760);
    /// <summary>Canvas units kept free round the card, so its corner close control is always whole on screen.</summary>
    private const float FitMargin = 24f;
    private RectTransform? _card, _root;
    private Vector2 _fittedFor = new(-1, -1);

    // a tall or small window gets a smaller card: all of it, the close control included, stays in view
    protected internal override void LateUpdate()
    {
        if (_card == null || _root == null) return;
        var room = _root.Rect.Size;
        if (room == _fittedFor) return;
        _fittedFor = room;
        float k = MathF.Min(1f, MathF.Min((room.X - 2 * FitMargin) / CardSize.X, (room.Y - 2 * FitMargin) / CardSize.Y));
        k = MathF.Max(0.05f, k);
        _card.LocalScale = new Vector3(k, k, 1f);
    }

    /// <summary>The card, in screen pixels (origin bottom-left).</summary>
    public Rect CardScreenRect => _card?.GetScreenRect() ?? default;

    /// <summary>The close control, in screen pixels (origin bottom-left).</summary>
    public Rect CloseScreenRect => _close?.GameObject.RectTransform?.GetScreenRect() ?? default;

    private void Refresh(float elapsed)
    {
        var o = _ad!.Sdk.Options;
        // a scripted run may take over the input after the ad opened (a menu visit between two games)
        if (_autoCloseAfter < 0f && _ad.Sdk.Scripted)
            _autoCloseAfter = MathF.Max(o.AutoCloseSeconds, MathF.Max(_closeAfter, _onReward != null ? o.RewardAfterSeconds : 0f));
        bool closable = elapsed >= _closeAfter;
        if (_close != null && closable != _close.Interactable)
        {
            _close.Interactable = closable;
            ((Image)_close.TargetGraphic!).Color = closable ? TestAdArt.Coral : new Color(0.80f, 0.80f, 0.86f);
        }
        if (_closeIcon != null && _closeIcon.ActiveSelf != closable) _closeIcon.SetActive(closable);
        int left = (int)MathF.Ceiling(_closeAfter - elapsed);
        if (_countdown != null && left != _shownCount)
        {
            _shownCount = left;
            _countdown.Value = closable ? "" : left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (_onReward != null && _rewardText != null)
        {
            if (!_rewarded && elapsed >= o.RewardAfterSeconds)
            {
                _rewarded = true;
                _ad.RaiseReward(_onReward);
            }
            // the text changes once a second: build it only then
            int rewardLeft = _rewarded ? -1 : (int)MathF.Ceiling(o.RewardAfterSeconds - elapsed);
            if (rewardLeft != _shownRewardLeft)
            {
                _shownRewardLeft = rewardLeft;
                _rewardText.Value = _rewarded ? "You earned a star!" : "Reward in " + rewardLeft.ToString(System.Globalization.CultureInfo.InvariantCulture) + "...";
            }
        }
        // not while the parents' gate asks about a click on it
        if (_autoCloseAfter >= 0f && elapsed >= _autoCloseAfter && !_ad.Sdk.ClickThroughPending) Close();
    }

    private void LearnMore()
    {
        if (_closed || _ad == null) return;
        var ad = _ad;
        ad.Sdk.ClickThrough(ad.RaiseClicked);
    }

    /// <summary>The back key: nothing until the close control shows, then the same as the close control.</summary>
    public void BackKey() => Close();

    protected internal override void OnDestroy()
    {
        if (_ad != null && _ad.Sdk.OpenOverlay == this) _ad.Sdk.OpenOverlay = null;
    }

    /// <summary>Closes the ad once its close control is available.</summary>
    public void Close()
    {
        if (_closed || _ad == null || _close == null || !_close.Interactable) return;
        _closed = true;
        Engine.Destroy(GameObject);
        _ad.RaiseClosed();
    }
}
