/*
 * Fits the more-games scene to the safe area and fills its column with an optional banner and rows
 * of three game cells. Start computes the sizes, then waits for the loader's data;
 * InitAssetHandler follows and starts CR_CreateGrid, which walks the records in order as they
 * arrive. The sizes kept by SetGridSizes are shared: new rows and the banner take them, and a
 * later resize goes back over those already made. The banner, when there is one, must stay the
 * first entry of m_gameBoxList, because resizing and CR_Featured look for it there.
 */
using System.Collections;
using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Ui;
using static Norvik.CrossPromo.Utilities;

namespace Norvik.CrossPromo;

/// <summary>Lays out the more-games scene and fills its column with the banner and rows of three cells.</summary>
public sealed class CrossPromoStoreManager : Component
{
    public GameObject? m_gridGO;
    public float m_headerSize = 0.1f;
    public float m_gridMargin = 0.025f;
    /// <summary>Height kept free under the scroll viewport for the store-page button, in canvas units.</summary>
    public float m_footerHeight;
    public RectTransform? m_SafeAreaRT, m_homeButtonRT, m_headerRT, m_kivoroLogoRT, m_bodyRT, m_scrollAreaRT;
    public Text? m_moreGamesText;
    public readonly List<GameObject> m_gameBoxList = new();
    public float m_totalWidth;
    public Vector2 m_cellSize;
    public Vector2 m_featuredSize;
    public float m_gameBoxSpacing;
    public LanguageCode m_language;

    /// <summary>The rows made so far (tests).</summary>
    public readonly List<GameObject> Rows = new();
    /// <summary>The grid has been built (every kept game placed).</summary>
    public bool GridDone { get; private set; }

    private Action? _handler;

    protected override void Start()
    {
        var loader = CrossPromoInfoLoader.Instance;
        m_language = loader != null ? loader.Language : GetSystemLanguage();
        SetCanvas();
        SetGridSizes();
        // After a change of orientation the sizes are worked out again at each frame's end for
        // five seconds, so a screen rectangle that settles late is still picked up.
        if (loader != null && loader.OrientationChanged) StartCoroutine(UpdateCanvasAndGridSizes(5));
        SetMoreGamesText();
        _handler = InitAssetHandler;
        StartCoroutine(CrossPromoInfoLoader.WaitForData(this, _handler));
    }

    protected override void OnDestroy()
    {
        if (_handler != null) CrossPromoInfoLoader.Unsubscribe(_handler);
    }

    public void SetCanvasAndGridSizes()
    {
        SetCanvas();
        SetGridSizes();
    }

    public IEnumerator UpdateCanvasAndGridSizes(float duringSeconds)
    {
        float start = Time.Time;
        SetCanvasAndGridSizes();
        while (Time.Time - start < duringSeconds)
        {
            yield return WaitForEndOfFrame.Instance;
            SetCanvasAndGridSizes();
        }
    }

    public void SetCanvas()
    {
        // Layout has to be current before the safe area's width is read, since the measures below
        // derive from it.
        UiSystem.EnsureLayout(Engine);
        if (m_SafeAreaRT == null) return;
        float w = m_SafeAreaRT.Rect.Width;
        // A header size of 0.1 puts the header's lower edge at 0.9 of the height; the body's top
        // anchor below uses the same value, so the two meet without a gap.
        if (m_headerRT != null) m_headerRT.AnchorMin = new Vector2(0, 1 - m_headerSize);
        if (m_kivoroLogoRT != null && m_homeButtonRT != null)
        {
            var size = m_kivoroLogoRT.SizeDelta;
            // Keeps the button's width plus its offset free on both sides of the logo. With a
            // width of 1000 and a button 100 wide at offset 20, that is 1000 - 2 × 120 = 760.
            m_kivoroLogoRT.SizeDelta = new Vector2(w - 2 * (m_homeButtonRT.SizeDelta.X + m_homeButtonRT.AnchoredPosition.X), 0);
            m_kivoroLogoRT.OffsetMin = new Vector2(m_kivoroLogoRT.OffsetMin.X, 0);
            m_kivoroLogoRT.OffsetMax = new Vector2(m_kivoroLogoRT.OffsetMax.X, 0);
            _ = size;
        }
        if (m_bodyRT != null) m_bodyRT.AnchorMax = new Vector2(1, 1 - m_headerSize);
        // The body's anchor has just moved, so layout must run again or the height read below
        // would be the old one.
        UiSystem.EnsureLayout(Engine);
        var loader = CrossPromoInfoLoader.Instance;
        float h = HorizontalMargin(w, m_gridMargin, loader != null && loader.OrientationChanged);
        float bodyHeight = m_bodyRT?.Rect.Height ?? 0;
        // Turns the side margin's length into a fraction of the body's height, so the gaps look
        // alike. A width of 1000, a margin of 0.025 and a body 1250 high give 25 / 1250 = 0.02. A
        // height of 0 gives no margin instead of a division by zero.
        float v = bodyHeight > 0 ? w * m_gridMargin / bodyHeight : 0;
        if (m_scrollAreaRT != null)
        {
            m_scrollAreaRT.AnchorMin = new Vector2(h, v);
            m_scrollAreaRT.AnchorMax = new Vector2(1 - h, 1 - v);
            m_scrollAreaRT.OffsetMin = new Vector2(0, m_footerHeight);
            m_scrollAreaRT.OffsetMax = Vector2.Zero;
        }
    }

    /// <summary>Side margin as a fraction of the width: the column is never wider than 1000 units and stays centred.</summary>
    public static float HorizontalMargin(float width, float gridMargin, bool orientationChanged)
    {
        if (width <= 0) return gridMargin;
        // A width of 800 with margin 0.025 leaves 760 and keeps 0.025. A width of 2000 would leave
        // 1900, so the margin becomes 500 / 2000 = 0.25 and 1000 units remain. After an
        // orientation change the formula always applies; at 800 it is negative, so Max turns it
        // into 0 and the column takes the full width.
        if (width * (1 - 2 * gridMargin) > 1000 || orientationChanged) return MathF.Max((width - 1000) * 0.5f / width, 0);
        return gridMargin;
    }

    public readonly record struct GridSizes(float Spacing, Vector2 Cell, Vector2 Featured, RectOffset Padding);

    /// <summary>
    /// Splits the width into three cells and four gaps of 5 %. A width of 1000 gives gaps of 50,
    /// cells of 800 / 3 ≈ 266.7 by 346.7, and a banner of 2 × 50 + 800 = 900, flush with the outer
    /// cells. The casts cut the padding down to whole units, while the spacing keeps its fraction.
    /// </summary>
    public static GridSizes ComputeGridSizes(float width)
    {
        float s = 0.05f * width;
        float cw = (width - 4 * s) / 3;
        float fw = 2 * s + 3 * cw;
        return new GridSizes(s, new Vector2(cw, 1.3f * cw), new Vector2(fw, fw * _featuredImageAspectRatio * 1.2f),
            new RectOffset((int)s, (int)s, (int)s, 400));
    }

    public void SetGridSizes()
    {
        UiSystem.EnsureLayout(Engine);
        var content = m_gridGO?.RectTransform;
        if (content == null) return;
        float w = content.Rect.Width;
        var g = ComputeGridSizes(w);
        m_gameBoxSpacing = g.Spacing;
        m_totalWidth = w;
        m_cellSize = g.Cell;
        m_featuredSize = g.Featured;
        var layout = m_gridGO!.GetComponent<VerticalLayoutGroup>();
        if (layout != null)
        {
            layout.Padding = g.Padding;
            layout.Spacing = g.Spacing;
        }
        // rows and banner made before a resize follow the new sizes
        foreach (var row in Rows)
        {
            SetItemSize(row, new Vector2(w, m_cellSize.Y));
            if (row.GetComponent<GridLayoutGroup>() is { } grid) { grid.CellSize = m_cellSize; grid.Spacing = new Vector2(g.Spacing, g.Spacing); }
        }
        // Without a banner the first entry is an ordinary cell, so its component is checked before
        // the banner's size is applied.
        if (m_gameBoxList.Count > 0 && m_gameBoxList[0].GetComponent<CrossPromoStoreFeatured>() != null)
            SetItemSize(m_gameBoxList[0], m_featuredSize);
    }

    /// <summary>Size of a column item; the column's layout reads it from the item's layout element.</summary>
    private static void SetItemSize(GameObject item, Vector2 size)
    {
        if (item.RectTransform is { } rt) rt.SizeDelta = size;
        // The layout element is added on the first call and reused later, so repeated resizing
        // does not pile up components.
        var le = item.GetComponent<LayoutElement>() ?? item.AddComponent<LayoutElement>();
        le.PreferredWidth = size.X;
        le.PreferredHeight = size.Y;
        UiSystem.MarkLayoutDirty(item.Engine);
    }

    public void SetMoreGamesText()
    {
        if (m_moreGamesText != null) m_moreGamesText.Value = MoreGamesCaption(m_language);
    }

    public void InitAssetHandler()
    {
        // Unsubscribing comes first so that a further report from the loader cannot build a second
        // grid, and so that it also happens when the manager is no longer alive.
        if (_handler != null) CrossPromoInfoLoader.Unsubscribe(_handler);
        if (!Alive(this)) return;
        if (CrossPromoInfoLoader.ASSET_HANDLER == AssetDownloadHandler.ImageCache) StartCoroutine(CR_CreateGrid());
        else RequestItems();
    }

    public void RequestItems()
    {
        var loader = CrossPromoInfoLoader.Instance;
        if (loader != null) loader.m_everythingNeeded = true;
        StartCoroutine(CR_CreateGrid());
    }

    public IEnumerator CR_CreateGrid()
    {
        while (CrossPromoInfoLoader.Instance?.m_gameInfoList == null) yield return null;
        // The wait above ends only when both the loader and its list exist, and nothing yields in
        // between, so the instance cannot be null here.
        var loader = CrossPromoInfoLoader.Instance!;
        // the loader may have learnt the game's language after Start
        m_language = loader.Language;
        SetMoreGamesText();
        bool featured = loader.FeaturedGamesIndexes != null;
        if (featured)
        {
            // Made before the first row so that it heads the column. It stays covered and empty
            // until CR_Featured initialises it; an index chosen earlier is kept, and only a
            // negative one is replaced by the first featured game.
            var banner = Engine.Instantiate(CrossPromoTemplates.StoreFeatured(), m_gridGO!.Transform);
            SetItemSize(banner, m_featuredSize);
            m_gameBoxList.Add(banner);
            if (loader.m_featuredIndex < 0) loader.m_featuredIndex = loader.FeaturedGamesIndexes![0];
        }
        int cells = 0;
        GameObject? row = null;
        int total = loader.m_retrievedCrossPromoInfo?.GameInfoList?.Count ?? 0;
        // Waiting for each record in turn keeps the loader's order: if record 4 is late, records 0
        // to 3 are already on screen and 5 onwards wait behind it.
        for (int i = 0; i < total; i++)
        {
            while (CrossPromoInfoLoader.Instance?.Record(i) == null) yield return null;
            // The featured game goes into the banner and does not raise the cell count, so it
            // leaves no hole. Seven games with index 2 featured make six cells, and new rows start
            // at counts 0 and 3.
            if (featured && i == loader.m_featuredIndex)
            {
                StartCoroutine(CR_Featured(i));
                continue;
            }
            if (cells % 3 == 0) row = NewRow();
            var cell = Engine.Instantiate(CrossPromoTemplates.StoreGameBox(), row!.Transform);
            cell.GetComponent<CrossPromoStoreGameBox>()!.Initialize(i, m_language);
            m_gameBoxList.Add(cell);
            cells++;
        }
        // Says that the cells are placed; the banner's coroutine may still be waiting for its
        // picture.
        GridDone = true;
    }

    /// <summary>
    /// Takes the stored sizes, so SetGridSizes must have run before. A resize finds the row again
    /// through Rows.
    /// </summary>
    private GameObject NewRow()
    {
        var rt = UiFactory.CreateRect(m_gridGO!.Transform, "Row", Vector2.Zero);
        rt.LocalScale = Vector3.One;
        SetItemSize(rt.GameObject, new Vector2(m_totalWidth, m_cellSize.Y));
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.CellSize = m_cellSize;
        grid.Spacing = new Vector2(m_gameBoxSpacing, m_gameBoxSpacing);
        Rows.Add(rt.GameObject);
        return rt.GameObject;
    }

    private IEnumerator CR_Featured(int i)
    {
        var loader = CrossPromoInfoLoader.Instance;
        var record = loader?.Record(i);
        if (loader == null || record == null) yield break;
        // The featured address depends on the language, so a language change forces a new lookup
        // even for a record marked ready. Clearing the flag lets later calls use the stored
        // result.
        if (loader.m_languageJustChanged || !record.m_isFeaturedReady)
        {
            loader.m_languageJustChanged = false;
            var address = loader.GetFeaturedURL(i, m_language);
            if (CrossPromoInfoLoader.ASSET_HANDLER == AssetDownloadHandler.ImageCache)
            {
                // In this mode the banner downloads the picture itself, so the address is enough.
                // The other mode needs the sprite before Initialize, so it waits for done, which
                // both callbacks set; a failed download thus ends the wait too.
                record.m_featuredSpriteURL = address;
                record.m_isFeaturedReady = true;
            }
            else
            {
                bool done = false;
                Sprite? got = null;
                ImageLoader.Of(Engine).Load(address).WithLoadedAction(s => { got = s; done = true; }).WithErrorAction(_ => done = true).Start();
                while (!done) yield return null;
                record.m_featuredSprite = got;
                record.m_hasFeatured = got != null;
                record.m_isFeaturedReady = true;
                if (got == null) Log.Warning("[NVK-CrossPromo] Game featured not retrieved: " + address + " - FAIL");
            }
        }
        if (m_gameBoxList.Count > 0 && m_gameBoxList[0].GetComponent<CrossPromoStoreFeatured>() is { } banner)
            banner.Initialize(i, m_language);
    }

    public void ClickBackButton()
    {
        var loader = CrossPromoInfoLoader.Instance;
        if (loader != null && loader.OrientationChanged) loader.RestoreOrientation(Engine);
        var back = Engine.GetService<Preferences>()?.GetString(_PP_backSceneKey, "") ?? "";
        // Falls back to the main menu when no scene name was stored or the scene list does not
        // know it.
        if (back.Length == 0 || Engine.Scenes.IndexOf(back) < 0) back = "MainMenu";
        Engine.Scenes.LoadScene(back);
    }

    public void ClickMoreGames()
    {
        var loader = CrossPromoInfoLoader.Instance;
        // Names the way in as CrossPromoStoreItem.ClickLink does, so event and link agree. The
        // event is sent whether or not there is a store address to open.
        var from = loader != null && loader.StoreThrough == StoreThrough.BannerGame ? loader.ClickedBannerGame ?? "" : "StoreButton";
        CrossPromoServices.SendEvent("MoreGamesClick", "From", from);
        var url = loader?.GetStoreURL() ?? "";
        if (url.Length > 0) CrossPromoServices.OpenUrl(url);
    }
}
