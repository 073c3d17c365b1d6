using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bublo.Game.App;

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
    /// <summary>
    /// No picture this week, no finished session, and under a minute of play besides the session running now: a first
    /// start, or a start after a delete, reads "No play yet".
    /// </summary>
    public bool IsEmpty { get; init; }

    /// <summary>
    /// The summary of <paramref name="record"/> as of <paramref name="nowUtc"/>: the running session is in today
    /// already, as the rest timer's count is, so both read the same time.
    /// </summary>
    public static PlaySummary FromRecord(PlayRecord record, DateTime nowUtc, TimeZoneInfo zone)
    {
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(nowUtc, zone));
        var first = today.AddDays(-(Days - 1));
        var week = new DayPlay[Days];
        var themes = new Dictionary<GAME_Category, int>();
        var languages = new Dictionary<string, int>(StringComparer.Ordinal);
        int pictures = 0;
        for (int i = 0; i < Days; i++)
        {
            var date = first.AddDays(i);
            // a clock moved back can have stored days ahead of today; they belong to no bar
            var d = record.Days.FirstOrDefault(x => x.Date == date);
            week[i] = new DayPlay(date, d?.Seconds ?? 0, d?.Pictures ?? 0);
            if (d == null) continue;
            pictures += d.Pictures;
            foreach (var (name, n) in d.Themes)
                if (Enum.TryParse<GAME_Category>(name, out var theme) && Enum.IsDefined(theme) && !int.TryParse(name, out _))
                    themes[theme] = themes.GetValueOrDefault(theme) + n;
            foreach (var (lang, n) in d.Languages) languages[lang] = languages.GetValueOrDefault(lang) + n;
        }
        double running = record.SessionRunning ? record.RunningSeconds : 0;
        return new PlaySummary
        {
            Today = today,
            Week = week,
            Themes = EnumUtil.GetValues<GAME_Category>().Where(themes.ContainsKey).Select(t => new KeyValuePair<GAME_Category, int>(t, themes[t])).ToArray(),
            Languages = languages.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key).ToArray(),
            LastSessionSeconds = record.LastSessionSeconds,
            LastSessionEndUtc = record.LastSessionEndUtc,
            IsEmpty = pictures == 0 && record.LastSessionSeconds == null && week.Sum(d => d.Seconds) - running < 60,
        };
    }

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
                ? new JsonObject { ["seconds"] = Math.Round(s, 1), ["ended"] = LastSessionEndUtc is DateTime t ? PlayRecord.Stamp(t) : null }
                : null,
        };
    }

    private static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>Reads the summary from the play record.</summary>
public static class PlaySummaryReader
{
    /// <summary>Prints the summary of the play record in <paramref name="dataDirectory"/> as JSON; returns the exit code.</summary>
    public static int Print(string dataDirectory, TextWriter output, TimeProvider clock)
    {
        var record = PlayRecord.ReadStored(dataDirectory, clock);
        var summary = PlaySummary.FromRecord(record, clock.GetUtcNow().UtcDateTime, clock.LocalTimeZone);
        output.WriteLine(summary.ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }
}
