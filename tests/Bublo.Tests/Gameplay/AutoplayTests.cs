using System.Text.Json;
using Bublo.Game;
using Bublo.Game.App;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;

namespace Bublo.Tests.Gameplay;

public sealed class AutoplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-autoplay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Nine_numbers_pictures_play_through_with_three_celebrations()
    {
        var output = new StringWriter();
        var host = new Bublo.GameHost(new LaunchOptions
        {
            Headless = true, Autoplay = 9, Theme = "Numeros", Language = "EN", DataDirectory = _dir, Seed = 7, Frames = 20000, Output = output,
        }) { InstallLogSinks = false };

        int code;
        using (Bublo.Platform.Engine.Log.Capture()) code = host.Run();

        Assert.Equal(0, code);
        var line = output.ToString().Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        var report = JsonSerializer.Deserialize<AutoplayReport>(line)!;
        Assert.False(report.timed_out);
        Assert.Equal(9, report.pictures_completed);
        Assert.Equal(3, report.celebrations);
        Assert.Equal(3, report.interstitial_requests);
        // the first request of a run is the menu's at app open; every celebration's reaches the ads
        Assert.Equal(3, report.interstitials_to_ads);
        Assert.Equal("Numeros", report.theme);
        Assert.True(host.FramesRun < 20000);
    }
}
