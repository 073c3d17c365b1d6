using System.Numerics;
using Bublo.Game.Menu;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Bublo.Game.Menu.MenuBuilder;

namespace Bublo.Game.Parents;

/// <summary>The rest timer page: a limit for school days, for weekends and for each day, a bedtime, today's play and "Rest now".</summary>
internal sealed class RestView
{
    /// <summary>Monday first, as a week reads on a family calendar.</summary>
    public static readonly DayOfWeek[] Week =
        { DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday };

    public Text? SchoolDays, Weekend, Bedtime, Played, Left;
    public Text[] DayNames = new Text[7], DayValues = new Text[7];
    private RestTimer? _timer;
    private double _playedToday;

    /// <summary><paramref name="playedToday"/> comes from the play record, as the summary's today does; the limit counts on its own.</summary>
    public void Show(RestTimer? timer, double playedToday)
    {
        _timer = timer;
        _playedToday = playedToday;
        Refresh();
    }

    /// <summary>The next or previous of <paramref name="choices"/> from <paramref name="current"/>, held at the ends.</summary>
    internal static int Step(int[] choices, int current, int direction)
    {
        int i = Array.IndexOf(choices, current);
        if (i < 0) return choices[0];
        return choices[Math.Clamp(i + direction, 0, choices.Length - 1)];
    }

    public void StepSchoolDays(int direction)
    {
        if (_timer == null) return;
        _timer.SetSchoolDays(Step(RestTimer.Limits, _timer.DayLimit(DayOfWeek.Monday), direction));
        Refresh();
    }

    public void StepWeekend(int direction)
    {
        if (_timer == null) return;
        _timer.SetWeekend(Step(RestTimer.Limits, _timer.DayLimit(DayOfWeek.Saturday), direction));
        Refresh();
    }

    public void StepDay(DayOfWeek day, int direction)
    {
        if (_timer == null) return;
        _timer.SetDayLimit(day, Step(RestTimer.Limits, _timer.DayLimit(day), direction));
        Refresh();
    }

    public void StepBedtime(int direction)
    {
        if (_timer == null) return;
        // "none" sits before the earliest bedtime
        var choices = new int[RestTimer.Bedtimes.Length + 1];
        choices[0] = -1;
        RestTimer.Bedtimes.CopyTo(choices, 1);
        _timer.SetBedtime(Step(choices, _timer.BedtimeMinutes, direction));
        Refresh();
    }

    private static string Limit(int minutes) =>
        minutes == 0 ? ParentsTexts.Get("rest_off") : ParentsTexts.Format("minutes_short", minutes.ToString(ParentsTexts.Culture(ParentsTexts.Language)));

    /// <summary>The days' shared limit, or a dash when they differ.</summary>
    private string Shared(params DayOfWeek[] days)
    {
        int first = _timer!.DayLimit(days[0]);
        foreach (var d in days) if (_timer.DayLimit(d) != first) return "—";
        return Limit(first);
    }

    private void Refresh()
    {
        var timer = _timer;
        if (timer == null) return;
        var culture = ParentsTexts.Culture(ParentsTexts.Language);
        if (SchoolDays != null) SchoolDays.Value = ParentsTexts.Format("rest_school_days", Shared(Week[..5]));
        if (Weekend != null) Weekend.Value = ParentsTexts.Format("rest_weekend", Shared(Week[5..]));
        var today = timer.LocalNow.DayOfWeek;
        for (int i = 0; i < 7; i++)
        {
            if (DayNames[i] != null)
            {
                DayNames[i].Value = culture.DateTimeFormat.GetAbbreviatedDayName(Week[i]);
                DayNames[i].Color = Week[i] == today ? Palette.Purple : Palette.Ink;
            }
            if (DayValues[i] != null) DayValues[i].Value = Limit(timer.DayLimit(Week[i]));
        }
        if (Bedtime != null)
            Bedtime.Value = ParentsTexts.Format("rest_bedtime", timer.BedtimeMinutes < 0 ? ParentsTexts.Get("rest_bedtime_none") : RestTimer.BedtimeText(timer.BedtimeMinutes));
        if (Played != null) Played.Value = ParentsTexts.Format("rest_played_today", ParentsTexts.Minutes(_playedToday, timer.MinuteSeconds));
        if (Left != null)
        {
            Left.GameObject.SetActive(timer.LimitMinutes > 0);
            Left.Value = ParentsTexts.Format("rest_left_today", ParentsTexts.Minutes(timer.LeftSeconds, timer.MinuteSeconds));
        }
    }
}

internal static class WeekPageBuilder
{
    private static readonly Vector2 TallPage = new(940, 1340), TallPagePos = new(0, -60);

    public static GameObject Build(Engine engine, ArtLibrary art, RectTransform panel, ParentsCornerPanel ctrl, CornerLayout l)
    {
        var v = ctrl.Rest;
        var page = UiFactory.CreateRect(panel, "RestPage", new Vector2(1400, 800), new Vector2(0, -70));
        l.Add(page, TallPagePos, TallPage);
        var title = Label(page, "LimitTitle", "rest_week_title", 48, new Vector2(1000, 70), new Vector2(0, 350), Palette.Ink);
        l.Add(title.RectTransform, new Vector2(0, 590));

        // school days and weekends, each with its own pair of steps
        v.SchoolDays = Stepper(engine, art, page, l, "SchoolDays", new Vector2(-340, 262), new Vector2(0, 500), 330, v.StepSchoolDays);
        v.Weekend = Stepper(engine, art, page, l, "Weekend", new Vector2(340, 262), new Vector2(0, 405), 330, v.StepWeekend);

        for (int i = 0; i < 7; i++)
        {
            var day = RestView.Week[i];
            float x = (i - 3) * 192f;
            // tall: four days above three
            int row = i < 4 ? 0 : 1, col = i < 4 ? i : i - 4;
            float tx = row == 0 ? (col - 1.5f) * 220f : (col - 1f) * 220f, ty = row == 0 ? 280f : 60f;
            var name = ParentsCornerBuilder.Plain(page, "DayName" + i, 34, new Vector2(180, 46), new Vector2(x, 160), Palette.Ink, bold: true);
            var value = ParentsCornerBuilder.Plain(page, "DayLimit" + i, 32, new Vector2(180, 46), new Vector2(x, 112), Palette.Purple, bold: true);
            l.Add(name.RectTransform, new Vector2(tx, ty));
            l.Add(value.RectTransform, new Vector2(tx, ty - 50));
            v.DayNames[i] = name;
            v.DayValues[i] = value;
            var less = Round(engine, art, page, "DayLess" + i, "art/ui/icon_minus.svg", Palette.Slate, new Vector2(x - 44, 45), 80, () => v.StepDay(day, -1));
            var more = Round(engine, art, page, "DayMore" + i, "art/ui/icon_plus.svg", Palette.Blue, new Vector2(x + 44, 45), 80, () => v.StepDay(day, +1));
            l.Add(less.GameObject.RectTransform!, new Vector2(tx - 46, ty - 118));
            l.Add(more.GameObject.RectTransform!, new Vector2(tx + 46, ty - 118));
        }

        v.Bedtime = Stepper(engine, art, page, l, "Bedtime", new Vector2(0, -75), new Vector2(0, -180), 420, v.StepBedtime);
        v.Played = ParentsCornerBuilder.Plain(page, "PlayedToday", 40, new Vector2(900, 60), new Vector2(0, -165), Palette.Ink, bold: true);
        v.Left = ParentsCornerBuilder.Plain(page, "LeftToday", 36, new Vector2(900, 52), new Vector2(0, -220), Palette.Orange, bold: true);
        var now = Pill(art, page, "RestNowButton", "rest_now", Palette.Purple, new Vector2(520, 110), new Vector2(0, -315), ctrl.RestNow);
        l.Add(v.Played.RectTransform, new Vector2(0, -290), new Vector2(860, 60));
        l.Add(v.Left.RectTransform, new Vector2(0, -350), new Vector2(860, 52));
        l.Add(now.GameObject.RectTransform!, new Vector2(0, -480));
        return page.GameObject;
    }

    /// <summary>[−] label [+] around <paramref name="wide"/> (and <paramref name="tall"/>); the label is returned.</summary>
    private static Text Stepper(Engine engine, ArtLibrary art, RectTransform page, CornerLayout l, string name, Vector2 wide, Vector2 tall, float width, Action<int> step)
    {
        var label = ParentsCornerBuilder.Plain(page, name, 36, new Vector2(width, 60), wide, Palette.Ink, bold: true);
        l.Add(label.RectTransform, tall, new Vector2(width + 150, 60));
        float half = width / 2f + 55f, tallHalf = (width + 150) / 2f + 55f;
        var less = Round(engine, art, page, name + "Less", "art/ui/icon_minus.svg", Palette.Slate, wide - new Vector2(half, 0), 90, () => step(-1));
        var more = Round(engine, art, page, name + "More", "art/ui/icon_plus.svg", Palette.Blue, wide + new Vector2(half, 0), 90, () => step(+1));
        l.Add(less.GameObject.RectTransform!, tall - new Vector2(tallHalf, 0));
        l.Add(more.GameObject.RectTransform!, tall + new Vector2(tallHalf, 0));
        return label;
    }
}
