using System.Numerics;
using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Ui;
using Norvik;
using static Bublo.Game.Menu.MenuBuilder;

namespace Bublo.Game.Parents;

public enum CornerPage { Summary, Rest, Data }

/// <summary>
/// The parents' play summary, rest timer and data page: one panel with three tabs, opened from the parents'
/// area once its gate is passed.
/// </summary>
public sealed class ParentsCornerPanel : Component
{
    public static readonly Vector2 Size = new(1500, 1000);

    public GameObject? SummaryPage, RestPage, DataPage, Confirm;
    public Button[] Tabs = Array.Empty<Button>();
    internal SummaryView Summary = new();
    internal RestView Rest = new();
    public Text? DataFolder, DataStatus;
    /// <summary>The data page's list of what is in the folder, in two columns.</summary>
    public Text[] DataList = Array.Empty<Text>();

    public CornerPage Page { get; private set; }
    public bool IsOpen => GameObject.ActiveInHierarchy;

    public static ParentsCornerPanel? Of(Engine engine) => engine.FindObjectOfType<ParentsCornerPanel>(includeInactive: true);

    public void Open(CornerPage page = CornerPage.Summary)
    {
        GameObject.SetActive(true);
        Show(page);
    }

    public void Close()
    {
        Confirm?.SetActive(false);
        GameObject.SetActive(false);
    }

    public void Show(CornerPage page)
    {
        Page = page;
        SummaryPage?.SetActive(page == CornerPage.Summary);
        RestPage?.SetActive(page == CornerPage.Rest);
        DataPage?.SetActive(page == CornerPage.Data);
        Confirm?.SetActive(false);
        for (int i = 0; i < Tabs.Length; i++)
            if (Tabs[i].GameObject.GetComponent<Image>() is { } img) img.Color = i == (int)page ? Palette.Orange : Palette.Slate;
        switch (page)
        {
            case CornerPage.Summary: Summary.Show(Engine, ReadSummary(Engine)); break;
            case CornerPage.Rest: Rest.Show(RestTimer.Of(Engine), ReadSummary(Engine).TodaySeconds); break;
            case CornerPage.Data:
                if (DataStatus != null) DataStatus.Value = "";
                ShowDataFolder();
                DeletePictures?.GameObject.SetActive(MyPictures.Of(Engine).Count > 0);
                break;
        }
    }

    internal CornerLayout? Layout;
    private bool _listTall;

    private double _sinceListed;

    protected override void LateUpdate()
    {
        if (Page != CornerPage.Data || !IsOpen) return;
        // files come and go while the game runs (the play record's first checkpoint, the database's log)
        _sinceListed += Time.UnscaledDeltaTime;
        if ((Layout != null && Layout.Tall != _listTall) || _sinceListed >= 2) ShowDataFolder();
    }

    /// <summary>Lists what is in the data folder now.</summary>
    public void ShowDataFolder()
    {
        _sinceListed = 0;
        var dir = Engine.Options.DataDirectory;
        if (DataFolder != null) DataFolder.Value = dir ?? "";
        if (DataList.Length == 0) return;
        var lines = DataFolderContents.Describe(dir).Select(line => DataFolderContents.Format(line, Engine)).ToList();
        // side by side when wide, one column when tall
        _listTall = Layout?.Tall == true;
        int columns = _listTall ? 1 : DataList.Length;
        int perColumn = Math.Max(1, (lines.Count + columns - 1) / columns);
        for (int i = 0; i < DataList.Length; i++)
            DataList[i].Value = string.Join("\n", lines.Skip(i * perColumn).Take(perColumn));
    }

    // ---- summary ----

    /// <summary>The summary of this run's play record, the session running now included.</summary>
    public static PlaySummary ReadSummary(Engine engine)
    {
        var tracker = PlayTracker.Of(engine);
        var clock = tracker?.Record.Clock ?? engine.TimeProvider;
        var record = tracker?.Record ?? new PlayRecord(null, clock);
        return PlaySummary.FromRecord(record, clock.GetUtcNow().UtcDateTime, clock.LocalTimeZone);
    }

    // ---- rest timer ----

    public void RestNow()
    {
        Close();
        MenuManager.Instance?.Parental_Popup?.Disable();
        RestTimer.Of(Engine)?.RestNow();
    }

    // ---- data ----

    public Button? DeletePictures;
    public SetTextParental? ConfirmQuestion;
    // the confirmation asks about the family's pictures rather than the play history
    private bool _confirmPictures;

    public void AskDelete() => Ask(pictures: false);

    public void AskDeletePictures() => Ask(pictures: true);

    private void Ask(bool pictures)
    {
        _confirmPictures = pictures;
        ConfirmQuestion?.UpdateTextCode(pictures ? "pictures_confirm_all" : "data_confirm");
        Confirm?.SetActive(true);
    }

    public void CancelDelete() => Confirm?.SetActive(false);

    public void ConfirmDelete()
    {
        Confirm?.SetActive(false);
        if (_confirmPictures) MyPictures.Of(Engine).DeleteAll();
        else DeletePlayHistory(Engine);
        ShowDataFolder();
        if (DataStatus != null) DataStatus.Value = ParentsTexts.Get(_confirmPictures ? "pictures_deleted_all" : "data_deleted");
    }

    /// <summary>The analytics events that tell of the child's play, removed by a delete.</summary>
    public static readonly string[] PlayHistoryEvents = PlayEvents.All.Append(GameManager.PopPuzzlesCompletedEvent).ToArray();

    /// <summary>
    /// Deletes the child's play everywhere it is kept: the play record (the session running goes on from zero), the
    /// analytics events sent and waiting, on disk and in memory, and attribution's copies. The rest timer's count
    /// stays, so a delete buys no play time.
    /// </summary>
    public static void DeletePlayHistory(Engine engine)
    {
        PlayTracker.Of(engine)?.DeleteHistory();
        if (FirebaseManager.Instance is { } fm && fm.Engine == engine)
            fm.eventList.RemoveAll(e => Array.IndexOf(PlayHistoryEvents, e.eventName) >= 0);
        engine.GetService<FirebaseSdk>()?.Store.DeleteEvents(PlayHistoryEvents);
        // the last report would be sent again at the next start
        if (engine.GetService<Preferences>() is { } prefs && prefs.HasKey(GameManager.PP_PendingReport))
        {
            prefs.DeleteKey(GameManager.PP_PendingReport);
            prefs.Save();
        }
        Log.Info("[ParentsCorner] play history deleted");
    }
}

/// <summary>The summary page's parts.</summary>
internal sealed class SummaryView
{
    public const float BarMaxHeight = 300f;
    public GameObject? Content;
    public Text? Empty, Today, Week, Languages, LastSession;
    public Image[] Bars = Array.Empty<Image>();
    public Text[] BarValues = Array.Empty<Text>(), BarDays = Array.Empty<Text>(), BarLimits = Array.Empty<Text>();
    public Image[] LimitLines = Array.Empty<Image>();
    public Image[] ThemeTiles = Array.Empty<Image>();
    public Text[] ThemeCounts = Array.Empty<Text>();
    public ArtLibrary? Art;

    public void Show(Engine engine, PlaySummary s)
    {
        bool empty = s.IsEmpty;
        Content?.SetActive(!empty);
        Empty?.GameObject.SetActive(empty);
        if (empty) return;
        var lang = ParentsTexts.Language;
        var culture = ParentsTexts.Culture(lang);
        if (Today != null) Today.Value = ParentsTexts.Format("summary_today", ParentsTexts.Minutes(s.TodaySeconds));
        if (Week != null) Week.Value = ParentsTexts.Format("summary_week", ParentsTexts.Minutes(s.WeekSeconds));
        // each day against the limit its weekday has now: a line across the bar, the limit under the day's name
        var timer = RestTimer.Of(engine);
        double minute = timer?.MinuteSeconds ?? 60;
        double max = Math.Max(60, s.Week.Max(d => Math.Max(d.Seconds, (timer?.DayLimit(d.Date.DayOfWeek) ?? 0) * minute)));
        for (int i = 0; i < Bars.Length && i < s.Week.Count; i++)
        {
            var d = s.Week[i];
            float h = d.Seconds <= 0 ? 6 : Math.Max(16, (float)(d.Seconds / max) * BarMaxHeight);
            int limit = timer?.DayLimit(d.Date.DayOfWeek) ?? 0;
            bool over = limit > 0 && d.Seconds > limit * minute;
            Bars[i].RectTransform.SizeDelta = new Vector2(Bars[i].RectTransform.SizeDelta.X, h);
            Bars[i].RectTransform.AnchoredPosition = new Vector2(Bars[i].RectTransform.AnchoredPosition.X, h / 2f);
            Bars[i].Color = over ? Palette.Red : i == s.Week.Count - 1 ? Palette.Orange : Palette.Blue;
            if (i < LimitLines.Length)
            {
                LimitLines[i].GameObject.SetActive(limit > 0);
                LimitLines[i].RectTransform.AnchoredPosition = new Vector2(0, (float)(limit * minute / max) * BarMaxHeight);
                BarLimits[i].Value = limit > 0 ? "/ " + ParentsTexts.Format("minutes_short", limit.ToString(culture)) : "";
            }
            BarValues[i].Value = d.Seconds > 0 ? ParentsTexts.Minutes(d.Seconds) : "";
            BarValues[i].RectTransform.AnchoredPosition = new Vector2(BarValues[i].RectTransform.AnchoredPosition.X, h + 28);
            BarDays[i].Value = culture.DateTimeFormat.GetAbbreviatedDayName(d.Date.DayOfWeek);
        }
        for (int i = 0; i < ThemeTiles.Length; i++)
        {
            bool shown = i < s.Themes.Count;
            ThemeTiles[i].GameObject.SetActive(shown);
            if (!shown) continue;
            ThemeTiles[i].Sprite = Art?.LoadSvg($"art/ui/theme_{s.Themes[i].Key}.svg", 1f);
            ThemeCounts[i].Value = "× " + s.Themes[i].Value.ToString(culture);
        }
        var texts = GameTextsContainerParental.Instance?.texts_;
        var names = s.Languages.Select(code => Enum.TryParse<LanguageCodeParental>(code, out var l) && Enum.IsDefined(l) && texts != null
            ? texts.GetText(l, "language_name") : code);
        if (Languages != null) Languages.Value = ParentsTexts.Format("summary_languages", s.Languages.Count == 0 ? "—" : string.Join(", ", names));
        if (LastSession != null)
            LastSession.Value = ParentsTexts.Format("summary_last_session", s.LastSessionSeconds is double last ? ParentsTexts.Minutes(last) : "—");
    }
}

/// <summary>Builds the panel on the menu's popup canvas.</summary>
internal static class ParentsCornerBuilder
{
    public static ParentsCornerPanel Build(Engine engine, ArtLibrary art, Transform parent)
    {
        ParentsCornerPanel? ctrl = null;
        var (root, panel) = Modal(engine, art, parent, "ParentsCorner", ParentsCornerPanel.Size, () => ctrl?.Close());
        ctrl = root.AddComponent<ParentsCornerPanel>();
        PanelAnimator(panel.GameObject);
        var fit = (RectTransform)panel.Transform.Parent!;
        var l = fit.GameObject.AddComponent<CornerLayout>();
        ctrl.Layout = l;
        l.Fit = fit.GameObject.GetComponent<FitToSafeArea>();
        l.Panel = panel;
        var close = Round(engine, art, panel, "CloseButton", "art/ui/icon_close.svg", Palette.Red, new Vector2(700, 450), 110, ctrl.Close);
        l.Add(close.GameObject.RectTransform!, new Vector2(450, 760));
        var tabSize = new Vector2(360, 100);
        ctrl.Tabs = new[]
        {
            Pill(art, panel, "TabSummary", "tab_summary", Palette.Slate, tabSize, new Vector2(-400, 400), () => ctrl.Show(CornerPage.Summary), 40),
            Pill(art, panel, "TabRest", "tab_rest", Palette.Slate, tabSize, new Vector2(0, 400), () => ctrl.Show(CornerPage.Rest), 40),
            Pill(art, panel, "TabData", "tab_data", Palette.Slate, tabSize, new Vector2(400, 400), () => ctrl.Show(CornerPage.Data), 40),
        };
        // the open tab shows in its colour
        foreach (var t in ctrl.Tabs) t.GameObject.AddComponent<A11yNonText>();
        for (int i = 0; i < ctrl.Tabs.Length; i++) l.Add(ctrl.Tabs[i].GameObject.RectTransform!, new Vector2((i - 1) * 300, 620), new Vector2(280, 100));
        ctrl.SummaryPage = BuildSummary(art, panel, ctrl.Summary, l);
        ctrl.RestPage = WeekPageBuilder.Build(engine, art, panel, ctrl, l);
        ctrl.DataPage = BuildData(art, panel, ctrl, l);
        root.SetActive(false);
        return ctrl;
    }

    internal static Text Plain(Transform parent, string name, int size, Vector2 box, Vector2 pos, Color color, bool bold = false,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(parent, name, "", size, box, align);
        t.RectTransform.AnchoredPosition = pos;
        t.Color = color;
        t.Bold = bold;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = Math.Max(12, size / 2);
        t.ResizeTextMaxSize = size;
        return t;
    }

    private static readonly Vector2 TallPage = new(940, 1340), TallPagePos = new(0, -60);

    private static GameObject BuildSummary(ArtLibrary art, RectTransform panel, SummaryView v, CornerLayout l)
    {
        var page = UiFactory.CreateRect(panel, "SummaryPage", new Vector2(1400, 800), new Vector2(0, -70));
        l.Add(page, TallPagePos, TallPage);
        v.Art = art;
        v.Empty = Label(page, "NoPlay", "summary_no_play", 72, new Vector2(1000, 140), Vector2.Zero, Palette.Purple);
        var content = UiFactory.CreateRect(page, "Content", new Vector2(1400, 800));
        v.Content = content.GameObject;
        v.Today = Plain(content, "Today", 52, new Vector2(640, 80), new Vector2(-330, 330), Palette.Orange, bold: true);
        v.Week = Plain(content, "Week", 40, new Vector2(640, 60), new Vector2(-330, 265), Palette.Ink);
        l.Add(v.Today.RectTransform, new Vector2(0, 590), new Vector2(900, 80));
        l.Add(v.Week.RectTransform, new Vector2(0, 525), new Vector2(900, 60));

        // a bar per day: the bars stand on a base line; today's is the orange one
        var chart = UiFactory.CreateRect(content, "Bars", new Vector2(700, 420), new Vector2(-330, -60));
        l.Add(chart, new Vector2(0, 220));
        var baseLine = UiFactory.CreateImage(chart, "BaseLine", new Vector2(680, 6), Palette.Grey);
        baseLine.RaycastTarget = false;
        baseLine.RectTransform.AnchoredPosition = new Vector2(0, -160);
        v.Bars = new Image[PlaySummary.Days];
        v.BarValues = new Text[PlaySummary.Days];
        v.BarDays = new Text[PlaySummary.Days];
        v.BarLimits = new Text[PlaySummary.Days];
        v.LimitLines = new Image[PlaySummary.Days];
        for (int i = 0; i < PlaySummary.Days; i++)
        {
            float x = (i - 3) * 96f;
            var column = UiFactory.CreateRect(chart, "Day" + i, new Vector2(90, 10), new Vector2(x, -157));
            var bar = UiFactory.CreateImage(column, "Bar", new Vector2(64, 6), Palette.Blue, ReviewSheetSprites.Sliced(art.LoadSvg("art/ui/panel.svg", 100f), 64f / 256f));
            bar.Type = ImageType.Sliced;
            bar.PixelsPerUnitMultiplier = 4f;
            bar.RaycastTarget = false;
            v.Bars[i] = bar;
            v.BarValues[i] = Plain(column, "Minutes", 28, new Vector2(96, 40), new Vector2(0, 30), Palette.Ink, bold: true);
            v.BarDays[i] = Plain(column, "DayName", 30, new Vector2(96, 44), new Vector2(0, -30), Palette.Ink);
            var line = UiFactory.CreateImage(column, "LimitLine", new Vector2(86, 6), Palette.Ink);
            line.RaycastTarget = false;
            v.LimitLines[i] = line;
            v.BarLimits[i] = Plain(column, "LimitOfDay", 28, new Vector2(96, 36), new Vector2(0, -68), Palette.Slate);
        }

        var pictures = Label(content, "PicturesTitle", "summary_pictures", 40, new Vector2(620, 60), new Vector2(360, 330), Palette.Ink);
        l.Add(pictures.RectTransform, new Vector2(0, -80), new Vector2(900, 60));
        int themes = EnumUtil.GetValues<GAME_Category>().Length;
        v.ThemeTiles = new Image[themes];
        v.ThemeCounts = new Text[themes];
        for (int i = 0; i < themes; i++)
        {
            int row = i / 2, col = i % 2;
            var tile = UiFactory.CreateImage(content, "ThemeTile" + i, new Vector2(110, 110), Color.White);
            tile.PreserveAspect = true;
            tile.RaycastTarget = false;
            tile.RectTransform.AnchoredPosition = new Vector2(170 + col * 300, 220 - row * 125);
            l.Add(tile.RectTransform, new Vector2(-330 + i % 3 * 300, -180 - i / 3 * 125));
            v.ThemeTiles[i] = tile;
            v.ThemeCounts[i] = Plain(tile.Transform, "Count", 44, new Vector2(150, 70), new Vector2(135, 0), Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        }
        v.Languages = Plain(content, "Languages", 36, new Vector2(1300, 56), new Vector2(0, -330), Palette.Ink);
        v.LastSession = Plain(content, "LastSession", 36, new Vector2(1300, 56), new Vector2(0, -385), Palette.Ink);
        l.Add(v.Languages.RectTransform, new Vector2(0, -560), new Vector2(900, 56));
        l.Add(v.LastSession.RectTransform, new Vector2(0, -615), new Vector2(900, 56));
        return page.GameObject;
    }

    private static GameObject BuildData(ArtLibrary art, RectTransform panel, ParentsCornerPanel ctrl, CornerLayout l)
    {
        var page = UiFactory.CreateRect(panel, "DataPage", new Vector2(1400, 800), new Vector2(0, -70));
        l.Add(page, TallPagePos, TallPage);
        var title = Label(page, "DataTitle", "data_title", 54, new Vector2(1000, 80), new Vector2(0, 300), Palette.Ink);
        var intro = Label(page, "DataText", "data_text", 34, new Vector2(1320, 96), new Vector2(0, 222), Palette.Ink, bold: false);
        intro.WordWrap = true;
        ctrl.DataFolder = Plain(page, "DataFolder", 30, new Vector2(1320, 44), new Vector2(0, 150), Palette.Ink, bold: true);
        ctrl.DataFolder.ResizeTextMinSize = 20;
        // the list of what the folder holds: one line per file or folder found, in two columns
        ctrl.DataList = new Text[2];
        for (int i = 0; i < ctrl.DataList.Length; i++)
        {
            var column = Plain(page, "DataList" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 32, new Vector2(650, 330),
                new Vector2(-335 + i * 670, -40), Palette.Ink, align: TextAnchor.UpperLeft);
            column.WordWrap = true;
            column.ResizeTextMinSize = 22;
            l.Add(column.RectTransform, new Vector2(0, 25), i == 0 ? new Vector2(880, 720) : new Vector2(880, 10));
            ctrl.DataList[i] = column;
        }
        var delete = Pill(art, page, "DeleteHistoryButton", "data_delete", Palette.Red, new Vector2(600, 110), new Vector2(-330, -265), ctrl.AskDelete);
        // the family's pictures have a delete of their own: a history delete never takes them
        ctrl.DeletePictures = Pill(art, page, "DeletePicturesButton", "pictures_delete_all", Palette.Red, new Vector2(600, 110), new Vector2(330, -265), ctrl.AskDeletePictures);
        l.Add(ctrl.DeletePictures.GameObject.RectTransform!, new Vector2(0, -575));
        ctrl.DataStatus = Plain(page, "DataStatus", 34, new Vector2(900, 50), new Vector2(0, -350), Palette.Green, bold: true);
        l.Add(title.RectTransform, new Vector2(0, 600), new Vector2(900, 80));
        l.Add(intro.RectTransform, new Vector2(0, 500), new Vector2(880, 130));
        l.Add(ctrl.DataFolder.RectTransform, new Vector2(0, 415), new Vector2(880, 44));
        l.Add(delete.GameObject.RectTransform!, new Vector2(0, -455));
        l.Add(ctrl.DataStatus.RectTransform, new Vector2(0, -645), new Vector2(880, 44));

        // the confirmation covers the page so nothing else can be tapped meanwhile
        var confirm = UiFactory.CreateStretched(panel, "ConfirmDelete");
        var shade = confirm.GameObject.AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.06f, 0.2f, 0.55f);
        var box = UiFactory.CreateImage(confirm, "Box", new Vector2(1000, 520), Color.White, PanelSprite(art));
        l.Add(box.RectTransform, Vector2.Zero, new Vector2(920, 560));
        box.Type = ImageType.Sliced;
        var question = Label(box.RectTransform, "Question", "data_confirm", 44, new Vector2(860, 200), new Vector2(0, 100), Palette.Ink);
        question.WordWrap = true;
        ctrl.ConfirmQuestion = question.GameObject.GetComponent<SetTextParental>();
        Pill(art, box.RectTransform, "ConfirmDeleteButton", "data_yes", Palette.Red, new Vector2(380, 120), new Vector2(-210, -130), ctrl.ConfirmDelete);
        Pill(art, box.RectTransform, "CancelDeleteButton", "data_no", Palette.Green, new Vector2(380, 120), new Vector2(210, -130), ctrl.CancelDelete);
        ctrl.Confirm = confirm.GameObject;
        confirm.GameObject.SetActive(false);
        return page.GameObject;
    }
}

/// <summary>Lays the panel out wide or tall, whichever shows it larger in the window, and again when the window changes.</summary>
public sealed class CornerLayout : Component
{
    public static readonly Vector2 WideSize = ParentsCornerPanel.Size, TallSize = new(1000, 1560);
    public FitToSafeArea? Fit;
    public RectTransform? Panel;
    private readonly List<(RectTransform Rt, Vector2 WidePos, Vector2 TallPos, Vector2 WideSize, Vector2 TallSize)> _items = new();
    private int _w = -1, _h = -1;
    private Rect _safe;

    public bool Tall { get; private set; }

    /// <summary>Registers a part at its wide place (where it stands now) and its tall one.</summary>
    public void Add(RectTransform rt, Vector2 tallPos, Vector2? tallSize = null) =>
        _items.Add((rt, rt.AnchoredPosition, tallPos, rt.SizeDelta, tallSize ?? rt.SizeDelta));

    protected override void OnEnable() { _w = -1; Refresh(); }
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var screen = Engine.Screen;
        if (screen.Width == _w && screen.Height == _h && screen.SafeArea == _safe) return;
        _w = screen.Width; _h = screen.Height; _safe = screen.SafeArea;
        Tall = MenuLayout.PrefersTall(this, WideSize, TallSize);
        if (Panel != null) Panel.SizeDelta = Tall ? TallSize : WideSize;
        foreach (var (rt, widePos, tallPos, wideSize, tallSize) in _items)
        {
            rt.AnchoredPosition = Tall ? tallPos : widePos;
            rt.SizeDelta = Tall ? tallSize : wideSize;
        }
        if (Fit != null)
        {
            Fit.Footprint = (Tall ? TallSize : WideSize) + MenuLayout.PanelOverhang;
            Fit.Refit();
        }
    }
}
