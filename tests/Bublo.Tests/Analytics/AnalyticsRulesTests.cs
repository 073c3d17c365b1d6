using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;

namespace Bublo.Tests.Analytics;

public class AnalyticsRulesTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    /// <summary>Every stored event as "name p=v p=v", oldest first.</summary>
    private static List<string> Stored(EventStore store)
    {
        Assert.True(store.Flush(Long));
        return EventReader.ReadLast(store.ConnectionString, 1000)
            .Select(e => string.Join(" ", e.Parameters.Select(p => p.Name + "=" + p.ValueText).Prepend(e.Name))).ToList();
    }

    private static AnalyticsParameter P(string name, string value) => new(name, value);

    [Theory]
    [InlineData("ok_name", "ok_name")]
    [InlineData("niño_feliz2", "niño_feliz2")]   // letters of any language
    [InlineData("eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee", "eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee")]
    [InlineData("eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee", "error firebase_error=2 firebase_error_value=eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee")]
    [InlineData("", "error firebase_error=2 firebase_error_value=")]
    [InlineData("1st", "error firebase_error=2 firebase_error_value=1st")]
    [InlineData("_x", "error firebase_error=2 firebase_error_value=_x")]
    [InlineData("has space", "error firebase_error=2 firebase_error_value=has space")]
    [InlineData("dash-ed", "error firebase_error=2 firebase_error_value=dash-ed")]
    [InlineData("firebase_x", "error firebase_error=13 firebase_error_value=firebase_x")]
    [InlineData("google_y", "error firebase_error=13 firebase_error_value=google_y")]
    [InlineData("ga_z", "error firebase_error=13 firebase_error_value=ga_z")]
    [InlineData("session_start", "error firebase_error=13 firebase_error_value=session_start")]
    [InlineData("error", "error firebase_error=13 firebase_error_value=error")]
    public void A_refused_event_name_is_recorded_as_the_services_error_event(string name, string stored)
    {
        using var log = Log.Capture();
        using var store = new EventStore(null, TestClock.New());
        new AnalyticsSdk(store) { EchoToLog = false }.LogEvent(name);
        Assert.Equal(stored, Assert.Single(Stored(store)));
        Assert.Equal(stored != name, log.Messages.Any(m => m.Contains("dropped:")));
    }

    public static TheoryData<AnalyticsParameter[], string> ParameterCases => new()
    {
        // a text over 100 characters drops the parameter; 100 emoji are 100 characters
        { new[] { P("a", "x"), P("long", new string('t', 101)) }, "e a=x firebase_error=4 firebase_error_value=long" },
        { new[] { P("emoji", string.Concat(Enumerable.Repeat("😀", 100))) }, "e emoji=" + string.Concat(Enumerable.Repeat("😀", 100)) },
        { new[] { P("bad name", "x"), P("b", "y") }, "e b=y firebase_error=3 firebase_error_value=bad name" },
        { new[] { P("firebase_x", "x") }, "e firebase_error=14 firebase_error_value=firebase_x" },
        // a name given twice: its first place, its last value
        { new[] { P("a", "1"), P("b", "2"), P("a", "3") }, "e a=3 b=2" },
        // only the first fault of an event is marked
        { new[] { P("1bad", "x"), P("long", new string('t', 101)) }, "e firebase_error=3 firebase_error_value=1bad" },
        { Enumerable.Range(0, 26).Select(i => P("p" + i, "v")).ToArray(),
            "e " + string.Join(" ", Enumerable.Range(0, 25).Select(i => $"p{i}=v")) + " firebase_error=5" },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void Parameters_follow_the_service_rules(AnalyticsParameter[] parameters, string stored)
    {
        using var log = Log.Capture();
        using var store = new EventStore(null, TestClock.New());
        new AnalyticsSdk(store) { EchoToLog = false }.LogEvent("e", parameters);
        Assert.Equal(stored, Assert.Single(Stored(store)));
    }

    [Fact]
    public void An_install_keeps_at_most_500_distinct_event_names_across_runs()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var path = dir.File(EventStore.FileName);
        using (var store = new EventStore(path, TestClock.New()))
        {
            var sdk = new AnalyticsSdk(store) { EchoToLog = false };
            sdk.LogEvent("bad name");   // the service's error event does not count
            for (int i = 0; i < 499; i++) sdk.LogEvent("e" + i);
            Assert.True(store.Flush(Long));
        }
        using (var store = new EventStore(path, TestClock.New()))
        {
            var sdk = new AnalyticsSdk(store) { EchoToLog = false };
            sdk.LogEvent("e499");
            sdk.LogEvent("one_too_many");
            sdk.LogEvent("e0");
            Assert.Equal(new[] { "e499", "error firebase_error=8", "e0" }, Stored(store).TakeLast(3));
        }
        Assert.Contains(log.Messages, m => m.Contains("\"one_too_many\" dropped: more than 500 distinct event names"));
    }
}
