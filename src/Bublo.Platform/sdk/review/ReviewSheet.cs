using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;
using Bublo.Platform.Ui;

namespace Bublo.Platform.Sdk.Review;

/// <summary>The review sheet drawn over everything: five stars, "Not now" and "Submit".</summary>
public sealed class ReviewSheet : Component
{
    public const int SortingOrder = 32000;

    private Action? _onClosed;
    private readonly List<Image> _stars = new();
    private bool _closed;

    public int Rating { get; private set; }

    internal static ReviewSheet Show(Engine.Engine engine, Action onClosed)
    {
        var art = ArtLibrary.Of(engine);
        var canvas = UiFactory.CreateCanvas(engine, "ReviewSheet", SortingOrder);
        engine.DontDestroyOnLoad(canvas.GameObject);
        var sheet = canvas.GameObject.AddComponent<ReviewSheet>();
        sheet._onClosed = onClosed;

        var dim = UiFactory.CreateStretched(canvas.Transform, "Dim").GameObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.05f, 0.12f, 0.55f);

        var panelSprite = Sliced(art.LoadSvg("art/ui/panel.svg", 100f), 64f / 256f);
        var panel = UiFactory.CreateImage(canvas.Transform, "Sheet", new Vector2(900, 520), Color.White, panelSprite);
        panel.Type = ImageType.Sliced;
        var rt = panel.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0, -560);
        rt.DOAnchorPosY(20, 0.35f).SetEase(Ease.OutCubic);

        var title = UiFactory.CreateText(rt, "Title", "Enjoying Bublo Pop?", 54, new Vector2(820, 80));
        title.RectTransform.AnchoredPosition = new Vector2(0, 180);
        title.Color = new Color(0.16f, 0.16f, 0.3f);
        title.Bold = true;
        var sub = UiFactory.CreateText(rt, "Subtitle", "Tap a star to rate it on Google Play.", 34, new Vector2(820, 60));
        sub.RectTransform.AnchoredPosition = new Vector2(0, 105);
        sub.Color = new Color(0.35f, 0.35f, 0.48f);

        var starSprite = art.LoadSvg("art/ui/icon_star.svg", 1f);
        for (int i = 0; i < 5; i++)
        {
            int rating = i + 1;
            var star = UiFactory.CreateButton(rt, "Star" + rating, new Vector2(110, 110), new Color(0.82f, 0.84f, 0.9f));
            var img = star.GameObject.GetComponent<Image>()!;
            img.Sprite = starSprite;
            img.PreserveAspect = true;
            star.RectTransform().AnchoredPosition = new Vector2((i - 2) * 130, 0);
            star.OnClick.AddListener(() => sheet.SetRating(rating));
            sheet._stars.Add(img);
        }

        var notNow = PillButton(art, rt, "NotNow", "Not now", new Color(0.88f, 0.9f, 0.96f), new Color(0.25f, 0.3f, 0.5f), new Vector2(-200, -170));
        notNow.OnClick.AddListener(sheet.Close);
        var submit = PillButton(art, rt, "Submit", "Submit", new Color(0.2f, 0.62f, 0.35f), Color.White, new Vector2(200, -170));
        submit.OnClick.AddListener(sheet.Close);
        return sheet;
    }

    private static Button PillButton(ArtLibrary art, RectTransform parent, string name, string label, Color color, Color textColor, Vector2 pos)
    {
        var b = UiFactory.CreateButton(parent, name, new Vector2(330, 110), color, label, 40);
        var img = b.GameObject.GetComponent<Image>()!;
        img.Sprite = art.LoadSvg("art/ui/button_pill.svg", 1f);
        img.PreserveAspect = false;
        b.RectTransform().AnchoredPosition = pos;
        var t = b.GameObject.GetComponentInChildren<Bublo.Platform.Ui.Text>(true);
        if (t != null) { t.Color = textColor; t.Bold = true; }
        return b;
    }

    internal static Sprite Sliced(Sprite s, float borderFraction)
    {
        float b = s.TextureRect.Width * borderFraction;
        return s.WithBorder(new Vector4(b, b, b, b));
    }

    private void SetRating(int rating)
    {
        Rating = rating;
        for (int i = 0; i < _stars.Count; i++)
            _stars[i].Color = i < rating ? new Color(1f, 0.78f, 0.15f) : new Color(0.82f, 0.84f, 0.9f);
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        var done = _onClosed;
        _onClosed = null;
        Destroy(GameObject);
        done?.Invoke();
    }
}

internal static class ReviewSheetUi
{
    public static RectTransform RectTransform(this Button b) => b.GameObject.RectTransform!;
}
