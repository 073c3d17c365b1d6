using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Menu;

/// <summary>Where the menu's pieces go for one window shape, in canvas units from the canvas centre.</summary>
public struct MenuLayoutPlan
{
    /// <summary>Logo left of the tiles with Bublo beside them (wide windows), or logo, tiles and Bublo stacked (tall ones).</summary>
    public bool Stacked;
    public Vector2 LogoCentre;
    public Vector2 LogoSize;
    public int Columns;
    public float TileSize;
    public float TileStep;
    public bool MascotShown;
    public Vector2 MascotCentre;
    /// <summary>Height of the mascot's frame; its width is <see cref="MenuLayout.MascotAspect"/> of that.</summary>
    public float MascotHeight;
}

/// <summary>Lays out the menu from the canvas' shape and safe area.</summary>
public static class MenuLayout
{
    /// <summary>Tile size and spacing on a 16:9 window; smaller windows shrink both, never grow them.</summary>
    public const float TileSize = 300f;
    public const float TileStep = 335f;
    public static readonly Vector2 LogoSize = new(820, 231);
    /// <summary>Room kept free of content along the safe area's edges.</summary>
    public const float Margin = 40f;
    /// <summary>How far the round corner buttons reach in from the safe area's top corners, plus a gap.</summary>
    public const float CornerButtonReach = 210f;
    /// <summary>Height kept for the studio's games bar and the "More Games" button along the bottom edge.</summary>
    public const float BottomReach = 195f;
    public const float MascotDesignHeight = 360f;
    public const float MascotAspect = 0.75f;
    /// <summary>Below this the mascot would be a speck; it stays away instead.</summary>
    public const float MascotMinHeight = 150f;
    /// <summary>Windows at least this much wider than tall put Bublo beside the tiles.</summary>
    public const float SideBySideAspect = 1.15f;

    /// <summary>Plans the menu for a canvas of <paramref name="canvas"/> units whose safe area (origin lower-left) is <paramref name="safe"/>;
    /// writes the centres of <paramref name="tiles"/> tiles into <paramref name="places"/>, row by row.</summary>
    public static MenuLayoutPlan Plan(Vector2 canvas, Rect safe, int tiles, Span<Vector2> places)
    {
        float sl = safe.X - canvas.X / 2f, sr = safe.XMax - canvas.X / 2f;
        float sb = safe.Y - canvas.Y / 2f, st = safe.YMax - canvas.Y / 2f;
        float l = sl + Margin, r = sr - Margin, b = sb + BottomReach, t = st - Margin;
        var plan = new MenuLayoutPlan { Stacked = canvas.X < canvas.Y * SideBySideAspect };
        float logoRatio = LogoSize.Y / LogoSize.X;

        if (!plan.Stacked)
        {
            float column = Math.Clamp(0.24f * (sr - sl), 260f, 480f);
            float tl = l + column, cx = (tl + r) / 2f;
            // the logo shares the top row with the corner buttons, between them
            float between = 2f * MathF.Min(cx - (sl + CornerButtonReach), sr - CornerButtonReach - cx);
            float logoW = MathF.Min(MathF.Min(LogoSize.X, r - tl), MathF.Min(between, 0.24f * (t - b) / logoRatio));
            plan.LogoSize = new Vector2(logoW, logoW * logoRatio);
            plan.LogoCentre = new Vector2(cx, t - plan.LogoSize.Y / 2f);
            float top = t - plan.LogoSize.Y - 30f;
            var grid = PlaceGrid(tiles, tl, r, b, top, centreVertically: true, places, ref plan);
            float mh = MathF.Min(MascotDesignHeight, MathF.Min(0.9f * (top - b), (column - 20f) / MascotAspect));
            plan.MascotShown = mh >= MascotMinHeight;
            plan.MascotHeight = plan.MascotShown ? mh : 0f;
            plan.MascotCentre = new Vector2(l + (column - 20f) / 2f, (grid.Top + grid.Bottom) / 2f);
        }
        else
        {
            float w = r - l;
            float logoTop = st - CornerButtonReach;
            float logoW = MathF.Min(MathF.Min(LogoSize.X, w), 0.14f * (t - b) / logoRatio);
            plan.LogoSize = new Vector2(logoW, logoW * logoRatio);
            plan.LogoCentre = new Vector2((l + r) / 2f, logoTop - plan.LogoSize.Y / 2f);
            float top = logoTop - plan.LogoSize.Y - 40f;
            // keep room for Bublo under the tiles while the window is tall enough for both
            float reserve = MathF.Min(MascotDesignHeight, 0.22f * (top - b));
            if (reserve < MascotMinHeight) reserve = 0f;
            var grid = PlaceGrid(tiles, l, r, b + reserve, top, centreVertically: false, places, ref plan);
            float mh = MathF.Min(MascotDesignHeight, grid.Bottom - b - 20f);
            plan.MascotShown = mh >= MascotMinHeight;
            plan.MascotHeight = plan.MascotShown ? mh : 0f;
            plan.MascotCentre = new Vector2((l + r) / 2f, (grid.Bottom + b) / 2f);
        }
        return plan;
    }

    private static (float Top, float Bottom) PlaceGrid(int tiles, float left, float right, float bottom, float top, bool centreVertically,
        Span<Vector2> places, ref MenuLayoutPlan plan)
    {
        int count = Math.Min(tiles, places.Length);
        float w = MathF.Max(1f, right - left), h = MathF.Max(1f, top - bottom);
        int bestCols = 1;
        float bestStep = -1f;
        for (int cols = 2; cols <= 4; cols++)
        {
            int rows = (count + cols - 1) / cols;
            float step = MathF.Min(TileStep, MathF.Min(w / cols, h / Math.Max(1, rows)));
            // strictly better only: on a tie the squarer grid wins
            if (step > bestStep + 0.5f) { bestStep = step; bestCols = cols; }
        }
        if (count <= 1) bestCols = 1;
        int rowCount = Math.Max(1, (count + bestCols - 1) / bestCols);
        plan.Columns = bestCols;
        plan.TileStep = bestStep;
        plan.TileSize = bestStep * (TileSize / TileStep);
        float gridH = rowCount * bestStep;
        float gridTop = centreVertically ? (top + bottom + gridH) / 2f : top;
        float cx = (left + right) / 2f;
        for (int i = 0; i < count; i++)
        {
            int row = i / bestCols, col = i % bestCols;
            int inRow = Math.Min(bestCols, count - row * bestCols);
            places[i] = new Vector2(cx + (col - (inRow - 1) / 2f) * bestStep, gridTop - (row + 0.5f) * bestStep);
        }
        float gap = bestStep - plan.TileSize;
        return (gridTop - gap / 2f, gridTop - gridH + gap / 2f);
    }

    /// <summary>The canvas' size and safe area in its own units for the current screen, before the UI pass has scaled it.</summary>
    public static (Vector2 Size, Rect Safe) CanvasUnits(Engine engine, Canvas? canvas)
    {
        var screen = engine.Screen;
        int w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        float s = canvas?.GameObject.GetComponent<CanvasScaler>()?.ComputeScale(w, h) ?? 1f;
        if (s <= 0) s = 1f;
        var sa = screen.SafeArea;
        return (new Vector2(w / s, h / s), new Rect(sa.X / s, sa.Y / s, sa.Width / s, sa.Height / s));
    }

    /// <summary>Room a panel with two shapes keeps free around it.</summary>
    public static readonly Vector2 PanelOverhang = new(40, 40);

    /// <summary>True when a panel's tall shape fits the safe area of its canvas clearly better than its wide one.</summary>
    public static bool PrefersTall(Component panel, Vector2 wideSize, Vector2 tallSize)
    {
        var (_, safe) = CanvasUnits(panel.Engine, Canvas.RootOf(panel.Transform));
        var room = new Vector2(safe.Width, safe.Height);
        return FitScale(tallSize + PanelOverhang, room) > FitScale(wideSize + PanelOverhang, room) + 0.01f;
    }

    /// <summary>Scale that brings a panel of <paramref name="footprint"/> inside <paramref name="room"/> less a margin on every side; never above 1.</summary>
    public static float FitScale(Vector2 footprint, Vector2 room, float margin = Margin)
    {
        if (footprint.X <= 0 || footprint.Y <= 0) return 1f;
        float sx = (room.X - 2f * margin) / footprint.X, sy = (room.Y - 2f * margin) / footprint.Y;
        return Math.Clamp(MathF.Min(sx, sy), 0.05f, 1f);
    }
}

/// <summary>Shrinks a popup to fit the screen's safe area whenever the window changes shape.</summary>
public sealed class FitToSafeArea : Component
{
    /// <summary>The panel's extent including what sticks out of it (the close button).</summary>
    public Vector2 Footprint;
    /// <summary>Also moves the panel to the safe area's centre (for panels not already inside a safe-area frame).</summary>
    public bool CentreOnSafeArea = true;

    private int _w = -1, _h = -1;
    private Rect _safe;

    protected override void OnEnable() { _w = -1; Refresh(); }
    protected override void Update() => Refresh();

    /// <summary>Fits again now, even if the screen has not changed (the footprint has).</summary>
    public void Refit() { _w = -1; Refresh(); }

    private void Refresh()
    {
        var screen = Engine.Screen;
        if (screen.Width == _w && screen.Height == _h && screen.SafeArea == _safe) return;
        _w = screen.Width; _h = screen.Height; _safe = screen.SafeArea;
        var rt = GameObject.RectTransform;
        if (rt == null) return;
        var (size, safe) = MenuLayout.CanvasUnits(Engine, Canvas.RootOf(Transform));
        float s = MenuLayout.FitScale(Footprint, new Vector2(safe.Width, safe.Height));
        rt.LocalScale = new Vector3(s, s, 1);
        if (CentreOnSafeArea)
            rt.AnchoredPosition = new Vector2(safe.X + safe.Width / 2f - size.X / 2f, safe.Y + safe.Height / 2f - size.Y / 2f);
    }
}

/// <summary>Arranges the parents' info panel in two columns on wide screens and in one on tall ones, whichever shows it larger.</summary>
public sealed class InfoPanelLayout : Component
{
    public FitToSafeArea? Fit;
    public RectTransform? Panel, Title, Body, Close, Links, LinksColumn, FollowUs, Version, FamilyTall, FamilyWide;
    public RectTransform[] Socials = Array.Empty<RectTransform>();
    public static readonly Vector2 WideSize = new(1300, 1180), TallSize = new(960, 1480);
    /// <summary>Room for the four link buttons and a promotion under them.</summary>
    public const float LinksHeight = 800f;

    /// <summary>The link buttons' gap, and the least it closes up to in a crowded column.</summary>
    public const float LinkSpacing = 22f, MinLinkSpacing = 6f;

    /// <summary>True while the one-column arrangement is shown.</summary>
    public bool Tall { get; private set; }

    private int _w = -1, _h = -1;
    private Rect _safe;

    protected override void OnEnable() { _w = -1; Refresh(); }
    protected override void Update() { Refresh(); FitLinks(); }

    /// <summary>
    /// Keeps the link buttons inside their room: an extra button (the privacy choices, shown once consent can be
    /// changed) and a promotion can need more than it, and the column then shrinks to fit instead of hanging out of the panel.
    /// </summary>
    public void FitLinks()
    {
        if (LinksColumn == null) return;
        var group = LinksColumn.GameObject.GetComponent<VerticalLayoutGroup>();
        float need = group != null ? group.Padding.Vertical : 0f;
        int shown = 0;
        float pills = 0, others = 0;
        var t = LinksColumn.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf || child is not RectTransform rt) continue;
            need += rt.SizeDelta.Y;
            if (child.GameObject.GetComponent<Button>() != null && child.GameObject.GetComponentInChildren<Text>() != null) pills += rt.SizeDelta.Y;
            else others += rt.SizeDelta.Y;
            shown++;
        }
        // a crowded column closes up its gaps before it shrinks the buttons a parent's finger must hit
        if (group != null)
        {
            float room = LinksHeight - group.Padding.Vertical - pills - others;
            float spacing = shown > 1 ? Math.Clamp(room / (shown - 1), MinLinkSpacing, LinkSpacing) : LinkSpacing;
            if (group.Spacing != spacing) group.Spacing = spacing;
            if (shown > 1) need += spacing * (shown - 1);
        }
        float height = MathF.Max(LinksHeight, need);
        float s = LinksHeight / height;
        if (LinksColumn.SizeDelta.Y != height) LinksColumn.SizeDelta = new Vector2(LinksColumn.SizeDelta.X, height);
        if (LinksColumn.LocalScale.X != s) LinksColumn.LocalScale = new Vector3(s, s, 1);
    }

    private void Refresh()
    {
        var screen = Engine.Screen;
        if (screen.Width == _w && screen.Height == _h && screen.SafeArea == _safe) return;
        _w = screen.Width; _h = screen.Height; _safe = screen.SafeArea;
        Tall = MenuLayout.PrefersTall(this, WideSize, TallSize);
        var size = Tall ? TallSize : WideSize;
        float top = size.Y / 2f;
        if (Panel != null) Panel.SizeDelta = size;
        Place(Close, new Vector2(size.X / 2f - 60, top - 50));
        Place(Title, new Vector2(0, top - 100));
        if (Body != null) Body.SizeDelta = new Vector2(size.X - 200, Tall ? 160 : 130);
        Place(Body, new Vector2(0, top - (Tall ? 230 : 210)));
        float linksTop = top - (Tall ? 330 : 290);
        if (Links != null) Links.SizeDelta = new Vector2(640, LinksHeight);
        if (LinksColumn != null) LinksColumn.SizeDelta = new Vector2(640, LinksHeight);
        FitLinks();
        Place(Links, new Vector2(Tall ? 0 : -270, linksTop - LinksHeight / 2f));
        // the family's page: one more link in the tall column, its own button under the socials when wide
        FamilyTall?.GameObject.SetActive(Tall);
        FamilyWide?.GameObject.SetActive(!Tall);
        FitLinks();
        Place(FamilyWide, new Vector2(350, linksTop - 600));
        if (Tall)
        {
            float y = linksTop - LinksHeight - 60;
            Place(FollowUs, new Vector2(0, y));
            for (int i = 0; i < Socials.Length; i++) Place(Socials[i], new Vector2((i - (Socials.Length - 1) / 2f) * 175, y - 140));
        }
        else
        {
            Place(FollowUs, new Vector2(350, linksTop - 60));
            for (int i = 0; i < Socials.Length; i++) Place(Socials[i], new Vector2(i % 2 == 0 ? 250 : 450, linksTop - 200 - (i / 2) * 180));
        }
        Place(Version, new Vector2(Tall ? 0 : 350, -top + 40));
        if (Fit != null)
        {
            Fit.Footprint = size + MenuLayout.PanelOverhang;
            Fit.Refit();
        }
    }

    private static void Place(RectTransform? rt, Vector2 p) { if (rt != null) rt.AnchoredPosition = p; }
}
