using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using Norvik.CrossPromo;

namespace Bublo.Game.Scenes;

/// <summary>"NVK_CrossPromoStore": header with back control, studio logo and caption; the scrolling catalogue; the store-page button.</summary>
public static class CrossPromoStoreScene
{
    public const string Name = Utilities._DefaultCrossPromoStoreSceneName;
    /// <summary>Shape of the upright column the store takes in a landscape window.</summary>
    public const float PortraitAspect = 9f / 16f;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Name, Build);
        App.FrameworkPlugs.InstallCrossPromo(engine);
    }

    public static void Build(Scene scene)
    {
        var engine = Engine.Current!;
        EnsurePortrait(engine);
        SceneParts.MainCamera(CrossPromoTemplates.Sky);
        var art = ArtLibrary.Of(engine);

        var backdrop = art.LoadSvg("crosspromo/ui/store_bg.svg");
        SideBands(engine, backdrop);
        var canvas = UiFactory.CreateCanvas(engine, "StoreCanvas", 1);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.LandscapeColumnAspect = PortraitAspect;
        var bg = UiFactory.CreateImage(canvas.Transform, "Background", Vector2.Zero, Color.White, backdrop);
        Fill(bg.RectTransform);
        bg.RaycastTarget = false;

        var safe = UiFactory.CreateStretched(canvas.Transform, "SafeArea");
        var (amin, amax) = Canvas.SafeAreaAnchors(engine);
        safe.AnchorMin = amin; safe.AnchorMax = amax;

        var header = UiFactory.CreateStretched(safe, "Header");
        var band = UiFactory.CreateImage(header, "Band", Vector2.Zero, Color.White,
            CrossPromoTemplates.Sliced(art.LoadSvg("crosspromo/ui/header.svg"), 0.3f));
        band.Type = ImageType.Sliced;
        band.RaycastTarget = false;
        Fill(band.RectTransform);

        var home = UiFactory.CreateImage(header, "BackButton", new Vector2(150, 150), new Color(0.86f, 0.3f, 0.45f), art.LoadSvg("art/ui/button_round.svg"));
        home.PreserveAspect = true;
        var homeRt = home.RectTransform;
        homeRt.AnchorMin = homeRt.AnchorMax = new Vector2(0, 0.55f);
        homeRt.Pivot = new Vector2(0, 0.5f);
        homeRt.AnchoredPosition = new Vector2(36, 0);
        var homeIcon = UiFactory.CreateImage(homeRt, "Icon", Vector2.Zero, Color.White, art.LoadSvg("art/ui/icon_home.svg"));
        homeIcon.PreserveAspect = true;
        homeIcon.RaycastTarget = false;
        Stretch(homeIcon.RectTransform, new Vector2(0.22f, 0.22f), new Vector2(0.78f, 0.78f));
        var homeButton = home.GameObject.AddComponent<Button>();
        homeButton.TargetGraphic = home;

        var logo = UiFactory.CreateImage(header, "StudioLogo", Vector2.Zero, Color.White, art.LoadSvg("art/ui/studio_logo.svg"));
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        var logoRt = logo.RectTransform;
        logoRt.AnchorMin = new Vector2(0.5f, 0.44f);
        logoRt.AnchorMax = new Vector2(0.5f, 0.96f);

        var caption = UiFactory.CreateText(header, "MoreGamesText", "More Games", 64, Vector2.Zero);
        Stretch(caption.RectTransform, new Vector2(0, 0.06f), new Vector2(1, 0.46f));
        caption.RectTransform.OffsetMin = new Vector2(210, 0);
        caption.RectTransform.OffsetMax = new Vector2(-210, 0);
        caption.Color = CrossPromoTemplates.Ink;
        caption.Bold = true;
        caption.ResizeTextForBestFit = true;
        caption.ResizeTextMinSize = 24;
        caption.ResizeTextMaxSize = 64;

        var body = UiFactory.CreateStretched(safe, "Body");
        var area = UiFactory.CreateStretched(body, "ScrollArea");
        var catcher = area.GameObject.AddComponent<Image>();
        catcher.Color = new Color(1, 1, 1, 0.0f);
        area.GameObject.AddComponent<RectMask2D>();
        var content = UiFactory.CreateRect(area, "Content", Vector2.Zero);
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.OffsetMin = new Vector2(0, content.OffsetMin.Y);
        content.OffsetMax = new Vector2(0, 0);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = true; column.ChildControlHeight = true;
        column.ChildForceExpandWidth = false; column.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = area;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.ScrollSensitivity = 60f;

        var store = UiFactory.CreateImage(body, "StorePageButton", new Vector2(600, 140), Color.White,
            CrossPromoTemplates.Sliced(art.LoadSvg("crosspromo/ui/button_back.svg"), 0.45f));
        store.Type = ImageType.Sliced;
        var storeRt = store.RectTransform;
        storeRt.AnchorMin = storeRt.AnchorMax = new Vector2(0.5f, 0);
        storeRt.Pivot = new Vector2(0.5f, 0);
        storeRt.AnchoredPosition = new Vector2(0, 70);
        var storeIcon = UiFactory.CreateImage(storeRt, "Icon", Vector2.Zero, Color.White, art.LoadSvg("crosspromo/ui/gamepad.svg"));
        storeIcon.PreserveAspect = true;
        storeIcon.RaycastTarget = false;
        Stretch(storeIcon.RectTransform, new Vector2(0.05f, 0.14f), new Vector2(0.27f, 0.86f));
        var storeText = UiFactory.CreateText(storeRt, "Caption", "More Games", 52, Vector2.Zero);
        Stretch(storeText.RectTransform, new Vector2(0.27f, 0.1f), new Vector2(0.95f, 0.9f));
        storeText.Color = CrossPromoTemplates.Ink;
        storeText.Bold = true;
        storeText.ResizeTextForBestFit = true;
        storeText.ResizeTextMinSize = 20;
        storeText.ResizeTextMaxSize = 52;
        var storeButton = store.GameObject.AddComponent<Button>();
        storeButton.TargetGraphic = store;

        var go = new GameObject("CrossPromoStoreManager");
        go.SetActive(false);
        var manager = go.AddComponent<CrossPromoStoreManager>();
        manager.m_gridGO = content.GameObject;
        manager.m_SafeAreaRT = safe;
        manager.m_homeButtonRT = homeRt;
        manager.m_headerRT = header;
        manager.m_kivoroLogoRT = logoRt;
        manager.m_bodyRT = body;
        manager.m_scrollAreaRT = area;
        manager.m_footerHeight = storeRt.AnchoredPosition.Y + storeRt.SizeDelta.Y + 24;   // no cell ever slides under the button
        manager.m_moreGamesText = caption;
        go.AddComponent<StoreCaptionMirror>().Target = storeText;
        homeButton.OnClick.AddListener(manager.ClickBackButton);
        go.AddComponent<StoreBackKey>().Manager = manager;
        go.AddComponent<StoreFollowsWindow>().Manager = manager;
        storeButton.OnClick.AddListener(manager.ClickMoreGames);
        go.SetActive(true);
    }

    /// <summary>A landscape window counts as the phone's forced rotation: the store becomes an upright column in it.</summary>
    public static void EnsurePortrait(Engine engine)
    {
        if (engine.Screen.Width <= engine.Screen.Height) return;
        var loader = CrossPromoInfoLoader.Instance;
        if (loader == null)
        {
            // opened directly (start-up option, or a button without a loader): the loader records the landscape shape first
            var created = engine.Instantiate(CrossPromoTemplates.InfoLoader()).GetComponent<CrossPromoInfoLoader>();
            loader = CrossPromoInfoLoader.Instance;
            if (loader == null && created != null) { created.m_portraitRequested = true; return; }
        }
        if (loader == null) return;
        loader.m_orientationChanged = true;
        loader.SetPortrait(engine);
    }

    /// <summary>Either side of the column: the store's own backdrop colours, from a slice of its edge without bubbles, a shade darker.</summary>
    private static void SideBands(Engine engine, Sprite? backdrop)
    {
        var bands = UiFactory.CreateCanvas(engine, "StoreSideBands", 0);
        if (backdrop == null) return;
        var raw = UiFactory.CreateStretched(bands.Transform, "Bands").GameObject.AddComponent<RawImage>();
        raw.Sprite = backdrop;
        var r = backdrop.TextureRect;
        float tw = Math.Max(1, backdrop.Texture.Width), th = Math.Max(1, backdrop.Texture.Height);
        raw.UvRect = new Rect(r.X / tw, 1 - r.YMax / th, r.Width * 0.012f / tw, r.Height / th);
        raw.Color = new Color(0.93f, 0.93f, 0.96f);
        raw.RaycastTarget = false;
    }

    private static void Fill(RectTransform rt) => Stretch(rt, Vector2.Zero, Vector2.One);

    private static void Stretch(RectTransform rt, Vector2 min, Vector2 max)
    {
        rt.AnchorMin = min; rt.AnchorMax = max;
        rt.OffsetMin = Vector2.Zero; rt.OffsetMax = Vector2.Zero;
    }
}

/// <summary>Keeps the store-page button's caption equal to the header's.</summary>
public sealed class StoreCaptionMirror : Component
{
    public Text? Target;
    private CrossPromoStoreManager? _manager;

    protected override void LateUpdate()
    {
        _manager ??= GetComponent<CrossPromoStoreManager>();
        if (Target != null && _manager?.m_moreGamesText is { } source) Target.Value = source.Value;
    }
}

/// <summary>The device's back key (Escape) does what the store's back control does.</summary>
public sealed class StoreBackKey : Component
{
    public CrossPromoStoreManager? Manager;
    private Bublo.Game.App.AndroidNativeReturnController.GoBack? _handler;

    protected override void OnEnable()
    {
        // a framework popup over the store takes the key first
        _handler ??= () => { if (!Norvik.PopupManager.BackKeyTakenByPopups()) Manager?.ClickBackButton(); };
        Bublo.Game.App.AndroidNativeReturnController.OnGoBack += _handler;
    }

    protected override void OnDisable()
    {
        if (_handler != null) Bublo.Game.App.AndroidNativeReturnController.OnGoBack -= _handler;
    }
}

/// <summary>Lays the store out again once a resize of the window settles (the column and its cells follow).</summary>
public sealed class StoreFollowsWindow : Component
{
    public CrossPromoStoreManager? Manager;
    private Action<int, int>? _handler;

    protected override void OnEnable()
    {
        _handler ??= (_, _) => Manager?.SetCanvasAndGridSizes();
        Engine.ScreenWatch.Settled += _handler;
    }

    protected override void OnDisable()
    {
        if (_handler != null) Engine.ScreenWatch.Settled -= _handler;
    }
}
