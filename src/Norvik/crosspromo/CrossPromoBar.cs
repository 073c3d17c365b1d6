/*
 * Fills a strip with icons of other games, as many as fit along its length and as the loader has
 * for the bar. Enabling it sizes the bar, the loading sign and the grid, then waits for the shared
 * CrossPromoInfoLoader to call InitAssetHandler. In ImageCache mode that makes the boxes at once;
 * otherwise it asks for downloads and adds boxes as records arrive. Both routes end in
 * CR_ShowItems, which hides the sign and shows the boxes. Sizing has to come first, because the
 * handler lowers the count that sizing worked out.
 */
using System.Collections;
using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Norvik.CrossPromo.Utilities;

namespace Norvik.CrossPromo;

/// <summary>A strip of the studio's other games: sized from its own rectangle, filled in bar order, one icon wobbles.</summary>
public sealed class CrossPromoBar : Component
{
    public BannerGameClickAction m_redirectTo = BannerGameClickAction.STORE;
    public Orientation m_orientation = Orientation.HORIZONTAL;
    public float m_gameBoxSizeRatio = 0.75f;
    public float m_gameBoxSpaceRatio = 0.01f;
    public GameObject? m_gridGO;
    public GameObject? m_loadingGO;

    public float m_totalHeight, m_totalWidth, m_gameBoxSize, m_gameBoxSpacing;
    public int m_maxGameBoxAmount;
    public bool m_attentionAlreadyDrawn;
    public bool m_maxGameBoxAmountComputed;
    public readonly List<CrossPromoBarGameBox> m_gameBoxList = new();

    private Action? _handler;

    protected override void OnEnable() => Initialize();

    protected override void OnDisable()
    {
        if (_handler != null) CrossPromoInfoLoader.Unsubscribe(_handler);
        // Boxes may already be gone when the bar is disabled, hence the Alive check. Emptying the
        // list makes the next enable fill again from index 0.
        foreach (var box in m_gameBoxList) if (Alive(box)) Destroy(box.GameObject);
        m_gameBoxList.Clear();
        m_attentionAlreadyDrawn = false;
    }

    public void Initialize()
    {
        SetItemsTransforms(false);
        m_loadingGO?.SetActive(true);
        // One delegate is kept for the bar's life, so the subscription and both Unsubscribe calls
        // name the same handler.
        _handler ??= InitAssetHandler;
        StartCoroutine(CrossPromoInfoLoader.WaitForData(this, _handler));
    }

    public void SetItemsTransforms(bool orientationChanged)
    {
        SetBar(orientationChanged);
        SetLoadingSpriteSize();
        SetGridSizes();
    }

    private RectTransform RT => GameObject.RectTransform!;

    public void SetBar(bool orientationChanged)
    {
        if (m_orientation != Orientation.HORIZONTAL) return;
        var rt = RT;
        if (!orientationChanged)
        {
            // stretch across the parent; size and position settings stay as the scene set them
            rt.AnchorMin = new Vector2(0, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(1, rt.AnchorMax.Y);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(1, 0.5f);
            // SetGridSizes later reads this 200 as the bar's height, so with the default ratio of
            // 0.75 the boxes become 150 high.
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, 200);
            rt.OffsetMin = new Vector2(0, rt.OffsetMin.Y);
            rt.OffsetMax = new Vector2(0, rt.OffsetMax.Y);
        }
    }

    public void SetLoadingSpriteSize()
    {
        var l = m_loadingGO?.RectTransform;
        if (l == null) return;
        if (m_orientation == Orientation.VERTICAL) { l.AnchorMin = new Vector2(0.25f, 0); l.AnchorMax = new Vector2(0.75f, 1); }
        else { l.AnchorMin = new Vector2(0, 0.25f); l.AnchorMax = new Vector2(1, 0.75f); }
        // With zero offsets the sign covers exactly the area between its anchors: the middle half
        // of the bar's thickness or width.
        l.OffsetMin = Vector2.Zero;
        l.OffsetMax = Vector2.Zero;
    }

    public void SetGridSizes()
    {
        var grid = m_gridGO?.GetComponent<GridLayoutGroup>();
        var gridRt = m_gridGO?.RectTransform;
        if (grid == null || gridRt == null) return;
        // SetBar may just have moved the anchors, so the layout is brought up to date before the
        // grid's Rect is read.
        UiSystem.EnsureLayout(Engine);
        if (m_orientation == Orientation.HORIZONTAL)
        {
            grid.StartAxis = GridLayoutGroup.Axis.Horizontal;
            grid.Constraint = GridLayoutGroup.ConstraintMode.FixedRowCount;
            m_totalHeight = RT.SizeDelta.Y;
            m_totalWidth = gridRt.Rect.Width;
            // Box size follows the bar's thickness and spacing its length: 200 high and 1000 wide
            // give boxes of 150 and gaps of 10 with the default ratios.
            m_gameBoxSize = m_gameBoxSizeRatio * m_totalHeight;
            m_gameBoxSpacing = m_gameBoxSpaceRatio * m_totalWidth;
        }
        else
        {
            grid.StartAxis = GridLayoutGroup.Axis.Vertical;
            grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
            m_totalWidth = RT.SizeDelta.X;
            m_totalHeight = gridRt.Rect.Height;
            m_gameBoxSize = m_gameBoxSizeRatio * m_totalWidth;
            m_gameBoxSpacing = m_gameBoxSpaceRatio * m_totalHeight;
        }
        // the row or column count is the scene's
        grid.CellSize = new Vector2(m_gameBoxSize, m_gameBoxSize);
        grid.Spacing = new Vector2(m_gameBoxSpacing, m_gameBoxSpacing);
        ComputeMaxGameBoxAmount();
    }

    public void ComputeMaxGameBoxAmount()
    {
        // The count is measured once and survives a disable; clear the flag to have a new size
        // counted.
        if (m_maxGameBoxAmountComputed) return;
        float available = m_orientation == Orientation.HORIZONTAL ? m_totalWidth : m_totalHeight;
        m_maxGameBoxAmount = MaxFitting(available, m_gameBoxSize, m_gameBoxSpacing);
        m_maxGameBoxAmountComputed = true;
    }

    /// <summary>The largest k with k × size + (k − 1) × spacing strictly below the length.</summary>
    public static int MaxFitting(float length, float size, float spacing)
    {
        // Written as a negation so that a NaN size also gives 0.
        if (!(size > 0) || !float.IsFinite(length)) return 0;
        // For length 1000, size 150 and spacing 10, six boxes take 950 and seven would take 1110,
        // so the result is 6. The cap of 1000 ends the loop when a negative spacing cancels the
        // size.
        int k = 0;
        while ((k + 1) * size + k * spacing < length && k < 1000) k++;
        return k;
    }

    public void InitAssetHandler()
    {
        // Unsubscribing comes before the checks, so a bar that is inactive by now is still
        // released from the event.
        if (_handler != null) CrossPromoInfoLoader.Unsubscribe(_handler);
        if (!Alive(this) || !IsActiveAndEnabled) return;
        var loader = CrossPromoInfoLoader.Instance;
        if (loader == null) return;
        m_maxGameBoxAmount = Math.Min(m_maxGameBoxAmount, loader.BarGamesAmount);
        if (CrossPromoInfoLoader.ASSET_HANDLER == AssetDownloadHandler.ImageCache) LoadGamesInfoCached();
        else RequestItems();
    }

    /// <summary>
    /// The loader puts bar games first in its kept list, in bar order, so box number and record
    /// index are the same. The grid object must be set.
    /// </summary>
    private void AddBox(int index)
    {
        var go = Engine.Instantiate(CrossPromoTemplates.BarGameBox(), m_gridGO!.Transform);
        var box = go.GetComponent<CrossPromoBarGameBox>()!;
        m_gameBoxList.Add(box.Initialize(index, m_redirectTo));
    }

    public void LoadGamesInfoCached()
    {
        while (m_gameBoxList.Count < m_maxGameBoxAmount) AddBox(m_gameBoxList.Count);
        StartCoroutine(CR_ShowItems());
    }

    public void RequestItems()
    {
        CrossPromoInfoLoader.Instance?.RequestItems(m_maxGameBoxAmount);
        StartCoroutine(CR_WaitForGames());
    }

    private IEnumerator CR_WaitForGames()
    {
        while (CrossPromoInfoLoader.Instance?.m_gameInfoList == null) yield return null;
        // Records are awaited in index order, so a slow game holds back those after it and the bar
        // order is kept.
        for (int i = 0; m_gameBoxList.Count < m_maxGameBoxAmount; i++)
        {
            while (CrossPromoInfoLoader.Instance?.Record(i) == null) yield return null;
            AddBox(i);
        }
        StartCoroutine(CR_ShowItems());
    }

    private IEnumerator CR_ShowItems()
    {
        yield return WaitForEndOfFrame.Instance;
        m_loadingGO?.SetActive(false);
        foreach (var box in m_gameBoxList) box.Show();
        DrawAttention();
    }

    public void DrawAttention()
    {
        if (m_attentionAlreadyDrawn) return;
        var candidates = m_gameBoxList.FindAll(b => b.m_hasIcon);
        if (candidates.Count > 0) candidates[Engine.Random.Next(candidates.Count)].DrowAttention();
        // Set even when no box had an icon, so the draw is not repeated until the bar is disabled.
        m_attentionAlreadyDrawn = true;
    }
}
