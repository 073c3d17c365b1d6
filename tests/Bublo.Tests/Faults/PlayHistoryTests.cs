using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Game.Parents;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Tests.Parents;
using Microsoft.Extensions.Time.Testing;

namespace Bublo.Tests.Faults;

/// <summary>The family's play history is kept whatever happens to the analytics service or the process.</summary>
[Collection(WholeGameRuns.Name)]
public sealed class PlayHistoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-history-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void An_offline_autoplay_is_in_the_play_summary_and_its_events_wait_on_disk()
    {
        var host = new Bublo.GameHost(new LaunchOptions
        {
            Headless = true, Offline = true, Autoplay = 2, Theme = "Letras", Language = "ES", DataDirectory = _dir, Seed = 5, Frames = 20000,
            ConsentRegion = "not-eea",
        })
        { InstallLogSinks = false };
        using (Bublo.Platform.Engine.Log.Capture()) Assert.Equal(0, host.Run());

        var stored = PlayRecord.ReadStored(_dir, new FakeTimeProvider());
        var output = new StringWriter();
        Assert.Equal(0, PlaySummaryReader.Print(_dir, output, new HandClock(stored.LastSessionEndUtc!.Value, TimeZoneInfo.Utc)));
        var json = JsonNode.Parse(output.ToString())!;
        Assert.False((bool)json["no_play"]!);
        Assert.Equal(2, (int)json["themes"]!["Letras"]!);
        Assert.Equal("ES", (string)json["languages"]![0]!);
        Assert.True((double)json["today_seconds"]! > 5);
        Assert.NotNull(json["last_session"]);

        // nothing reached the service; the play events wait for a later run
        var cs = EventReader.ReadOnlyConnection(_dir)!;
        Assert.DoesNotContain(EventReader.ReadLast(cs, 100), e => Array.IndexOf(PlayEvents.All, e.Name) >= 0);
        var waiting = EventReader.ReadQueued(cs).Select(e => e.Name).ToList();
        Assert.Equal(2, waiting.Count(n => n == PlayEvents.PictureCompleted));
        Assert.Contains(PlayEvents.SessionEnd, waiting);
    }
}
