using System.Text.Json.Nodes;
using Bublo.Platform.Engine;
using Bublo.Platform.Qa;

namespace Bublo.Game.Parents;

/// <summary>The run report's view of the parents' play time and data panel and of the rest timer.</summary>
public static class ParentsQa
{
    public static void Install(Engine engine, RunReport report)
    {
        report.AddSection("rest", static e =>
        {
            var t = RestTimer.Of(e);
            if (t == null) return null;
            return new JsonObject
            {
                ["limit_minutes"] = t.LimitMinutes,
                ["week_minutes"] = ReportJson.Array(RestView.Week, d => (JsonNode)t.DayLimit(d)),
                ["bedtime"] = t.BedtimeMinutes < 0 ? null : RestTimer.BedtimeText(t.BedtimeMinutes),
                ["bedtime_now"] = t.BedtimeNow,
                ["extra_seconds"] = Math.Round(t.ExtraSeconds, 1),
                ["used_seconds"] = Math.Round(t.UsedSeconds, 1),
                ["reached"] = t.RollDayAndCheckLimit(),
                ["resting"] = t.Resting,
            };
        });
    }

    /// <summary>The panel's object when it is open on <paramref name="page"/>.</summary>
    public static GameObject? Page(Engine engine, CornerPage page) =>
        ParentsCornerPanel.Of(engine) is { IsOpen: true } c && c.Page == page ? c.GameObject : null;
}
