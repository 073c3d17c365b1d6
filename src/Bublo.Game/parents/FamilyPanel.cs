/*
 * Lets a parent switch themes and the locked screen on or off, and add or delete the family's
 * pictures. FamilyPanelBuilder creates the whole panel once, hidden, and hands its tiles, slots
 * and texts to FamilyPanel, whose handlers change ThemeChoice, LockedScreen or MyPictures and then
 * redraw from them, so the panel holds no copy of their state. Open must come before anything
 * shows; it activates the panel and Show picks the page. PictureDropWatcher checks the frame's
 * input events for dropped files and passes them to Import only while the pictures page is open.
 */
using System.Numerics;
using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Bublo.Game.Menu.MenuBuilder;

namespace Bublo.Game.Parents;

/// <summary>
/// The numeric values index FamilyPanel.Tabs, so a new page goes in the same position here and in
/// the builder's array.
/// </summary>
public enum FamilyPage { Themes, Pictures }

/// <summary>
/// What the parents make their own, behind the gate: the themes the child sees with the locked screen, and the
/// family's pictures (dropped onto the window while this page is open).
/// </summary>
public sealed class FamilyPanel : Component
{
    public static readonly Vector2 Size = new(1300, 1120);
    /// <summary>
    /// BuildPictures lays the slots out four to a row, so 8 fills two rows; a larger number needs
    /// room below them.
    /// </summary>
    public const int Thumbnails = 8;

    public GameObject? ThemesPage, PicturesPage, Confirm;
    public Button[] Tabs = Array.Empty<Button>();
    /// <summary>
    /// Filled once by the builder and then only read; RefreshThemes restyles these tiles and never
    /// creates new ones.
    /// </summary>
    internal readonly List<(GAME_Category Theme, Button Tile)> ThemeTiles = new();
    public Button? LockButton;
    public Text? ThemesStatus, PicturesStatus, PicturesCount;
    internal readonly List<(Image Thumb, Button Delete)> Slots = new();
    /// <summary>
    /// The id, not the slot, of the picture the open question is about: a slot shows another
    /// picture as soon as the list changes.
    /// </summary>
    private string? _deleting;
    /// <summary>
    /// Null until Bind; without it RefreshPictures still shows and hides slots but loads no
    /// thumbnails.
    /// </summary>
    private ArtLibrary? _art;

    public FamilyPage Page { get; private set; }
    /// <summary>
    /// Reads the whole hierarchy, so the panel also counts as closed when a parent object is
    /// inactive.
    /// </summary>
    public bool IsOpen => GameObject.ActiveInHierarchy;
    public bool PicturesOpen => IsOpen && Page == FamilyPage.Pictures;

    public static FamilyPanel? Of(Engine engine) => engine.FindObjectOfType<FamilyPanel>(includeInactive: true);

    internal void Bind(ArtLibrary art) => _art = art;

    /// <summary>
    /// The store outlives a closed panel, so it is listened to only while the panel is enabled;
    /// changes made in between are picked up when Show refreshes.
    /// </summary>
    protected override void OnEnable() => MyPictures.Of(Engine).Changed += RefreshPictures;
    protected override void OnDisable() => MyPictures.Of(Engine).Changed -= RefreshPictures;

    public void Open(FamilyPage page = FamilyPage.Themes)
    {
        GameObject.SetActive(true);
        Show(page);
    }

    public void Close()
    {
        Confirm?.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Also the full redraw: both pages are refreshed whichever is chosen, so a theme whose
    /// availability changed with the pictures is right on the next visit to its tab. An unanswered
    /// delete question is dropped from view.
    /// </summary>
    public void Show(FamilyPage page)
    {
        Page = page;
        ThemesPage?.SetActive(page == FamilyPage.Themes);
        PicturesPage?.SetActive(page == FamilyPage.Pictures);
        Confirm?.SetActive(false);
        for (int i = 0; i < Tabs.Length; i++)
            if (Tabs[i].GameObject.GetComponent<Image>() is { } img) img.Color = i == (int)page ? Palette.Orange : Palette.Slate;
        if (ThemesStatus != null) ThemesStatus.Value = "";
        RefreshThemes();
        RefreshPictures();
    }

    // ---- themes and the locked screen ----

    public void FlipTheme(GAME_Category theme)
    {
        var choice = ThemeChoice.Of(Engine);
        // Set answers false when it refuses the change, and the parent is told that the last theme
        // has to stay; the tile is then redrawn from the unchanged choice.
        bool ok = choice.Set(theme, !choice.IsOn(theme));
        if (ThemesStatus != null) ThemesStatus.Value = ok ? "" : ParentsTexts.Get("themes_last_one");
        RefreshThemes();
    }

    public void FlipLock()
    {
        var l = LockedScreen.Of(Engine);
        // SetOn saves the setting and applies it at once, so turning the lock on here can switch
        // the window to full screen straight away.
        l?.SetOn(!l.On);
        RefreshThemes();
    }

    private void RefreshThemes()
    {
        var choice = ThemeChoice.Of(Engine);
        foreach (var (theme, tile) in ThemeTiles)
        {
            // Tiles exist for every category, and one that is unavailable now is hidden rather
            // than removed, so it can come back on a later refresh.
            tile.GameObject.SetActive(choice.IsAvailable(theme));
            bool on = choice.IsOn(theme);
            if (tile.GameObject.GetComponent<Image>() is { } img) img.Color = on ? Color.White : new Color(1f, 1f, 1f, 0.35f);
            // The children are found by the names BuildThemes gives them; a renamed badge would
            // stop changing without any error.
            tile.Transform.Find("On")?.GameObject.SetActive(on);
            tile.Transform.Find("Off")?.GameObject.SetActive(!on);
        }
        bool locked = LockedScreen.Of(Engine)?.On == true;
        if (LockButton?.GameObject.GetComponent<Image>() is { } li) li.Color = locked ? Palette.Green : Palette.Slate;
        LockButton?.Transform.Find("Check")?.GameObject.SetActive(locked);
    }

    // ---- pictures ----

    /// <summary>Files dropped while this page shows: each is added or refused with a line naming it.</summary>
    public void Import(IReadOnlyList<string> files)
    {
        var store = MyPictures.Of(Engine);
        var lines = new List<string>();
        foreach (var f in files)
        {
            // Each successful Add raises Changed, so the slots already update while the loop runs;
            // a refused file does not stop the ones after it.
            var r = store.Add(f);
            var name = Path.GetFileName(f);
            lines.Add(r.Added ? ParentsTexts.Format("pictures_added", name) : ParentsTexts.Format("pictures_refused", name) + " " + Reason(r.Why));
        }
        // The status text has room for a few lines only: after five files, the results of the last
        // three are shown.
        if (PicturesStatus != null) PicturesStatus.Value = string.Join("\n", lines.TakeLast(3));
        RefreshPictures();
    }

    /// <summary>Why, in the parents' language where the reason is a known one; the details stay in the log.</summary>
    private static string Reason(string why) =>
        why.StartsWith("too large", StringComparison.Ordinal) ? ParentsTexts.Get("pictures_why_large")
        : why.Contains("pixels is too many", StringComparison.Ordinal) ? ParentsTexts.Get("pictures_why_pixels")
        : why.StartsWith("the file is cut short", StringComparison.Ordinal) ? ParentsTexts.Get("pictures_why_cut")
        : why.StartsWith("not a PNG", StringComparison.Ordinal) || why.Contains("only PNG and JPEG", StringComparison.Ordinal) ? ParentsTexts.Get("pictures_why_format")
        : why.StartsWith("this picture is there", StringComparison.Ordinal) ? ParentsTexts.Get("pictures_why_twice")
        : ParentsTexts.Get("pictures_why_other");

    public void AskDelete(int slot)
    {
        var store = MyPictures.Of(Engine);
        // The same newest-first mapping as RefreshPictures, and the two must stay alike or the
        // wrong picture is deleted. With 3 pictures, slot 0 is index 2 and slot 3 gives -1, which
        // is ignored.
        int index = store.Count - 1 - slot;
        if (index < 0 || index >= store.Count) return;
        _deleting = store.Pictures[index].Id;
        Confirm?.SetActive(true);
    }

    public void ConfirmDelete()
    {
        Confirm?.SetActive(false);
        // Delete returns false when the id is no longer listed, and then the status keeps its
        // earlier text.
        if (_deleting != null && MyPictures.Of(Engine).Delete(_deleting) && PicturesStatus != null) PicturesStatus.Value = ParentsTexts.Get("pictures_deleted");
        _deleting = null;
        RefreshPictures();
    }

    public void CancelDelete()
    {
        _deleting = null;
        Confirm?.SetActive(false);
    }

    private void RefreshPictures()
    {
        var store = MyPictures.Of(Engine);
        if (PicturesCount != null) PicturesCount.Value = ParentsTexts.Format("pictures_count", store.Count.ToString(ParentsTexts.Culture(ParentsTexts.Language)));
        // the newest first
        for (int i = 0; i < Slots.Count; i++)
        {
            // With 10 pictures, slot 0 shows index 9 and slot 7 index 2; the two oldest get a slot
            // only once newer ones are deleted.
            int index = store.Count - 1 - i;
            var (thumb, delete) = Slots[i];
            bool shown = index >= 0;
            thumb.GameObject.SetActive(shown);
            if (!shown) continue;
            var p = store.Pictures[index];
            // Reading and uploading a thumbnail is skipped when the slot's sprite already bears
            // the picture's id, the name Thumbnail gives its image.
            if (thumb.Sprite?.Name != p.Id && _art != null && store.Thumbnail(p.Id) is { } img) thumb.Sprite = _art.Upload(img);
        }
    }
}

/// <summary>Files dropped onto the window go to the pictures page while it shows; anywhere else (a child's side) they are ignored.</summary>
internal sealed class PictureDropWatcher : IFrameSystem
{
    public static void Install(Engine engine) => engine.AddSystem(FramePhase.EarlyUpdate, new PictureDropWatcher());

    public void Tick(Engine engine)
    {
        var events = engine.Input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            // Skips other events and drops with a null or empty list; several drops in one frame
            // are handled one by one.
            if (events[i].Kind != InputEventKind.FilesDropped || events[i].Files is not { Count: > 0 } files) continue;
            // Of also finds an inactive panel, so PicturesOpen is what decides here.
            if (FamilyPanel.Of(engine) is { PicturesOpen: true } panel) panel.Import(files);
            else Log.Info($"[MyPictures] {files.Count} dropped file(s) ignored: pictures are added on the parents' \"My pictures\" page");
        }
    }
}

internal static class FamilyPanelBuilder
{
    public static FamilyPanel Build(Engine engine, ArtLibrary art, Transform parent)
    {
        // Modal wants its close action before the component exists; the lambda reads the variable
        // when it is called, by which time it is set.
        FamilyPanel? ctrl = null;
        var (root, panel) = Modal(engine, art, parent, "FamilyPanel", FamilyPanel.Size, () => ctrl?.Close());
        ctrl = root.AddComponent<FamilyPanel>();
        ctrl.Bind(art);
        PanelAnimator(panel.GameObject);
        float top = FamilyPanel.Size.Y / 2f;
        Round(engine, art, panel, "CloseButton", "art/ui/icon_close.svg", Palette.Red, new Vector2(FamilyPanel.Size.X / 2f - 70, top - 70), 110, ctrl.Close);
        var tab = new Vector2(420, 104);
        ctrl.Tabs = new[]
        {
            Pill(art, panel, "TabThemes", "tab_themes", Palette.Slate, tab, new Vector2(-230, top - 95), () => ctrl.Show(FamilyPage.Themes), 40),
            Pill(art, panel, "TabPictures", "tab_pictures", Palette.Slate, tab, new Vector2(230, top - 95), () => ctrl.Show(FamilyPage.Pictures), 40),
        };
        ctrl.ThemesPage = BuildThemes(engine, art, panel, ctrl);
        ctrl.PicturesPage = BuildPictures(engine, art, panel, ctrl);
        root.SetActive(false);
        return ctrl;
    }

    private static GameObject BuildThemes(Engine engine, ArtLibrary art, RectTransform panel, FamilyPanel ctrl)
    {
        var page = UiFactory.CreateRect(panel, "ThemesPage", new Vector2(1200, 900), new Vector2(0, -90));
        Label(page, "ThemesTitle", "themes_title", 46, new Vector2(1100, 70), new Vector2(0, 380), Palette.Ink);
        var themes = EnumUtil.GetValues<GAME_Category>();
        for (int i = 0; i < themes.Length; i++)
        {
            var theme = themes[i];
            var b = UiFactory.CreateButton(page, "ThemeSwitch_" + theme, new Vector2(220, 220), Color.White);
            var img = b.GameObject.GetComponent<Image>()!;
            img.Sprite = art.LoadSvg($"art/ui/theme_{theme}.svg", 1f);
            img.PreserveAspect = true;
            // Four columns centred on x = 0, rows 250 apart by integer division: tile 5 is column
            // 1 of row 1, at (-135, -20).
            b.GameObject.RectTransform!.AnchoredPosition = new Vector2((i % 4 - 1.5f) * 270, 230 - i / 4 * 250);
            var on = UiFactory.CreateImage(b.Transform, "On", new Vector2(84, 84), Palette.Green, art.LoadSvg("art/ui/button_round.svg", 1f));
            // On and Off lie on the same spot because RefreshThemes shows just one of them.
            on.RectTransform.AnchoredPosition = new Vector2(80, -80);
            // Keeps the badge from catching the pointer, so a click on it still reaches the theme
            // button underneath.
            on.RaycastTarget = false;
            var check = UiFactory.CreateImage(on.RectTransform, "Check", new Vector2(52, 52), Color.White, art.LoadSvg("art/ui/icon_check.svg", 1f));
            check.RaycastTarget = false;
            var off = UiFactory.CreateImage(b.Transform, "Off", new Vector2(84, 84), Palette.Red, art.LoadSvg("art/ui/button_round.svg", 1f));
            off.RectTransform.AnchoredPosition = new Vector2(80, -80);
            off.RaycastTarget = false;
            var cross = UiFactory.CreateImage(off.RectTransform, "Cross", new Vector2(48, 48), Color.White, art.LoadSvg("art/ui/icon_close.svg", 1f));
            cross.RaycastTarget = false;
            b.OnClick.AddListener(() => ctrl.FlipTheme(theme));
            ctrl.ThemeTiles.Add((theme, b));
        }
        ctrl.ThemesStatus = ParentsCornerBuilder.Plain(page, "ThemesStatus", 34, new Vector2(1100, 50), new Vector2(0, -170), Palette.Red);
        var lockPill = Pill(art, page, "LockedScreenButton", "lock_button", Palette.Slate, new Vector2(900, 110), new Vector2(0, -250), ctrl.FlipLock, 42);
        var tick = UiFactory.CreateImage(lockPill.Transform, "Check", new Vector2(64, 64), Color.White, art.LoadSvg("art/ui/icon_check.svg", 1f));
        tick.RaycastTarget = false;
        tick.RectTransform.AnchoredPosition = new Vector2(390, 0);
        ctrl.LockButton = lockPill;
        var hint = Label(page, "LockHint", "lock_hint", 34, new Vector2(1100, 110), new Vector2(0, -375), Palette.Ink, bold: false);
        hint.WordWrap = true;
        return page.GameObject;
    }

    private static GameObject BuildPictures(Engine engine, ArtLibrary art, RectTransform panel, FamilyPanel ctrl)
    {
        var page = UiFactory.CreateRect(panel, "PicturesPage", new Vector2(1200, 900), new Vector2(0, -90));
        var hint = Label(page, "PicturesHint", "pictures_hint", 40, new Vector2(1100, 110), new Vector2(0, 370), Palette.Ink, bold: false);
        hint.WordWrap = true;
        ctrl.PicturesCount = ParentsCornerBuilder.Plain(page, "PicturesCount", 38, new Vector2(1000, 56), new Vector2(0, 285), Palette.Purple, bold: true);
        for (int i = 0; i < FamilyPanel.Thumbnails; i++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy every
            // delete button would ask for slot 8.
            int slot = i;
            var thumb = UiFactory.CreateImage(page, "Picture" + i, new Vector2(240, 180), Color.White);
            thumb.PreserveAspect = true;
            thumb.RaycastTarget = false;
            thumb.RectTransform.AnchoredPosition = new Vector2((i % 4 - 1.5f) * 270, 140 - i / 4 * 230);
            // A child of the thumbnail, so hiding an empty slot hides its delete button too.
            var delete = Round(engine, art, thumb.RectTransform, "DeletePicture" + i, "art/ui/icon_close.svg", Palette.Red, new Vector2(100, 70), 84,
                () => ctrl.AskDelete(slot));
            ctrl.Slots.Add((thumb, delete));
            thumb.GameObject.SetActive(false);
        }
        ctrl.PicturesStatus = ParentsCornerBuilder.Plain(page, "PicturesStatus", 30, new Vector2(1150, 150), new Vector2(0, -330), Palette.Ink, bold: true);
        ctrl.PicturesStatus.WordWrap = true;

        // Placed on the panel and not on the page, so it covers the tabs as well; hiding the page
        // does not hide it, which is why Show and Close do so themselves.
        var confirm = UiFactory.CreateStretched(panel, "ConfirmDeletePicture");
        var shade = confirm.GameObject.AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.06f, 0.2f, 0.55f);
        var box = UiFactory.CreateImage(confirm, "Box", new Vector2(1000, 520), Color.White, PanelSprite(art));
        box.Type = ImageType.Sliced;
        var question = Label(box.RectTransform, "Question", "pictures_confirm", 44, new Vector2(860, 200), new Vector2(0, 100), Palette.Ink);
        question.WordWrap = true;
        Pill(art, box.RectTransform, "ConfirmDeletePictureButton", "data_yes", Palette.Red, new Vector2(380, 120), new Vector2(-210, -130), ctrl.ConfirmDelete);
        Pill(art, box.RectTransform, "CancelDeletePictureButton", "data_no", Palette.Green, new Vector2(380, 120), new Vector2(210, -130), ctrl.CancelDelete);
        ctrl.Confirm = confirm.GameObject;
        confirm.GameObject.SetActive(false);
        return page.GameObject;
    }
}
