using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bublo.Game.App;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Microsoft.Data.Sqlite;

namespace Bublo.Game.Parents;

public sealed record DayPlay(DateOnly Date, double Seconds, int Pictures);

/// <summary>What the parents' summary shows: the last seven days of play, per theme and language, and the last session.</summary>
public sealed class PlaySummary
{
    public const int Days = 7;

    public DateOnly Today { get; init; }
    /// <summary>The last seven local days, oldest first; the last is today.</summary>
    public IReadOnlyList<DayPlay> Week { get; init; } = Array.Empty<DayPlay>();
    /// <summary>Pictures completed this week per theme, in the menu's order; themes without any are left out.</summary>
    public IReadOnlyList<KeyValuePair<GAME_Category, int>> Themes { get; init; } = Array.Empty<KeyValuePair<GAME_Category, int>>();
    /// <summary>Language codes used this week, most used first.</summary>
    public IReadOnlyList<string> Languages { get; init; } = Array.Empty<string>();
    public double? LastSessionSeconds { get; init; }
    public DateTime? LastSessionEndUtc { get; init; }

    public double TodaySeconds => Week.Count > 0 ? Week[^1].Seconds : 0;
    public double WeekSeconds => Week.Sum(d => d.Seconds);
    /// <summary>Nothing stored this week and no finished session: the session running now does not count, so a first start reads "No play yet".</summary>
    public bool IsEmpty { get; init; }

    /// <summary>
    /// Builds the summary from stored play events. <paramref name="ongoingSeconds"/> is the session still running,
    /// counted into today. Events are placed on the local day they were stored.
    /// </summary>
    public static PlaySummary Compute(IEnumerable<StoredEvent> week, StoredEvent? lastSessionEnd, DateTime nowUtc, TimeZoneInfo zone, double ongoingSeconds = 0)
    {
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(nowUtc, zone));
        var first = today.AddDays(-(Days - 1));
        var seconds = new double[Days];
        var pictures = new int[Days];
        var themes = new Dictionary<GAME_Category, int>();
        var languages = new Dictionary<string, int>(StringComparer.Ordinal);
        bool any = false;
        foreach (var e in week)
        {
            if (!TryParseStamp(e.Time, out var utc)) continue;
            int day = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(utc, zone)).DayNumber - first.DayNumber;
            // a clock moved back can store days ahead of today; they belong to no bar
            if (day is < 0 or >= Days) continue;
            var lang = Text(e, PlayEvents.LanguageParam);
            any |= e.Name != PlayEvents.SessionStart;
            if (e.Name == PlayEvents.SessionEnd)
                seconds[day] += Length(e);
            else if (e.Name == PlayEvents.PictureCompleted)
            {
                pictures[day]++;
                if (Enum.TryParse<GAME_Category>(Text(e, PlayEvents.ThemeParam), out var theme) && Enum.IsDefined(theme))
                    themes[theme] = themes.GetValueOrDefault(theme) + 1;
                if (!string.IsNullOrEmpty(lang)) languages[lang] = languages.GetValueOrDefault(lang) + 1;
            }
        }
        seconds[Days - 1] += Math.Max(0, ongoingSeconds);
        double? last = null;
        DateTime? lastEnd = null;
        if (lastSessionEnd != null)
        {
            last = Length(lastSessionEnd);
            if (TryParseStamp(lastSessionEnd.Time, out var t)) lastEnd = t;
        }
        return new PlaySummary
        {
            Today = today,
            Week = Enumerable.Range(0, Days).Select(i => new DayPlay(first.AddDays(i), seconds[i], pictures[i])).ToArray(),
            Themes = EnumUtil.GetValues<GAME_Category>().Where(themes.ContainsKey).Select(t => new KeyValuePair<GAME_Category, int>(t, themes[t])).ToArray(),
            Languages = languages.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key).ToArray(),
            LastSessionSeconds = last,
            LastSessionEndUtc = lastEnd,
            IsEmpty = !any && last == null,
        };
    }

    private static double Length(StoredEvent e)
    {
        foreach (var p in e.Parameters)
            if (p.Name == PlayEvents.LengthParam && p.Value is long or double)
                return Math.Max(0, Convert.ToDouble(p.Value, CultureInfo.InvariantCulture));
        return 0;
    }

    private static string Text(StoredEvent e, string name)
    {
        foreach (var p in e.Parameters)
            if (p.Name == name) return p.ValueText;
        return "";
    }

    private static bool TryParseStamp(string stamp, out DateTime utc) =>
        DateTime.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);

    public JsonObject ToJson()
    {
        var days = new JsonArray();
        foreach (var d in Week)
            days.Add(new JsonObject { ["date"] = Day(d.Date), ["seconds"] = Math.Round(d.Seconds, 1), ["pictures"] = d.Pictures });
        var themes = new JsonObject();
        foreach (var kv in Themes) themes[kv.Key.ToString()] = kv.Value;
        var langs = new JsonArray();
        foreach (var l in Languages) langs.Add(l);
        return new JsonObject
        {
            ["no_play"] = IsEmpty,
            ["today"] = Day(Today),
            ["today_seconds"] = Math.Round(TodaySeconds, 1),
            ["week_seconds"] = Math.Round(WeekSeconds, 1),
            ["days"] = days,
            ["themes"] = themes,
            ["languages"] = langs,
            ["last_session"] = LastSessionSeconds is double s
                ? new JsonObject { ["seconds"] = s, ["ended"] = LastSessionEndUtc is DateTime t ? EventStore.Stamp(t) : null }
                : null,
        };
    }

    private static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>Reads the summary from the event store.</summary>
public static class PlaySummaryReader
{
    /// <summary>
    /// The summary of the store behind <paramref name="connectionString"/> (null: nothing stored yet), with events
    /// still waiting to be stored and the running session added. A store that cannot be read gives what is known.
    /// </summary>
    public static PlaySummary Read(string? connectionString, DateTime nowUtc, TimeZoneInfo zone,
        IEnumerable<StoredEvent>? waiting = null, double ongoingSeconds = 0)
    {
        var week = new List<StoredEvent>();
        StoredEvent? last = null;
        if (connectionString != null)
        {
            try
            {
                using var conn = new SqliteConnection(connectionString);
                conn.Open();
                // a day more than the week: local days start up to 14 hours from UTC midnight
                week = EventReader.ReadNamedSince(conn, PlayEvents.All, nowUtc.AddDays(-(PlaySummary.Days + 1)));
                last = EventReader.ReadLastNamed(conn, PlayEvents.SessionEnd);
            }
            catch (SqliteException e)
            {
                Log.Warning($"[PlaySummary] cannot read the play history: {e.Message}");
            }
        }
        if (waiting != null)
            foreach (var e in waiting)
            {
                week.Add(e);
                if (e.Name == PlayEvents.SessionEnd) last = e;
            }
        return PlaySummary.Compute(week, last, nowUtc, zone, ongoingSeconds);
    }

    /// <summary>Prints the summary of the store in <paramref name="dataDirectory"/> as JSON; returns the exit code.</summary>
    public static int Print(string dataDirectory, TextWriter output, TimeProvider clock)
    {
        var summary = Read(EventReader.ReadOnlyConnection(dataDirectory), clock.GetUtcNow().UtcDateTime, clock.LocalTimeZone);
        output.WriteLine(summary.ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }
}
