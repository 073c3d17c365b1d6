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

    [Theory]
    [InlineData("not-eea", AutoplayDriver.ConsentNotShown)]
    // the consent form comes up over the menu; autoplay taps its first choice like a parent
    [InlineData("eea", AutoplayDriver.ConsentDeclined)]
    public void Nine_numbers_pictures_play_through_with_three_celebrations(string region, string consent)
    {
        var output = new StringWriter();
        var host = new Bublo.GameHost(new LaunchOptions
        {
            Headless = true, Autoplay = 9, Theme = "Numeros", Language = "EN", DataDirectory = _dir, Seed = 7, Frames = 20000, Output = output,
            Country = "US", ConsentRegion = region,
        })
        { InstallLogSinks = false };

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
        Assert.Equal(consent, report.consent);
        if (region == "eea")
            Assert.Contains("\"personalized\":false", File.ReadAllText(Path.Combine(_dir, Bublo.Platform.Sdk.Consent.ConsentInformation.DecisionFileName)));
        Assert.True(host.FramesRun < 20000);
    }

    [Theory]
    // keys through the backend's queue only: no pointer is steered by the driver
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    [InlineData("switch")]
    public void Three_pictures_play_through_with_keys_alone(string input)
    {
        var output = new StringWriter();
        var host = new Bublo.GameHost(new LaunchOptions
        {
            Headless = true, Autoplay = 3, Input = input, Theme = "Numeros", Language = "EN", DataDirectory = _dir, Seed = 5, Frames = 40000,
            Country = "US", ConsentRegion = "eea", Output = output,
        })
        { InstallLogSinks = false };
        int code;
        using (Bublo.Platform.Engine.Log.Capture()) code = host.Run();
        var line = output.ToString().Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        var report = JsonSerializer.Deserialize<AutoplayReport>(line)!;
        Assert.Equal(0, code);
        Assert.Equal(input, report.input);
        Assert.Equal(3, report.pictures_completed);
        Assert.Equal(1, report.celebrations);
        // the consent form was answered with keys too
        Assert.Equal(AutoplayDriver.ConsentDeclined, report.consent);
        Assert.Null(host.Engine?.InputInjector);
    }
}
