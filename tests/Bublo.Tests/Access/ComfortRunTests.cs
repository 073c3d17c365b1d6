using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Game.App;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Access;

/// <summary>Whole autoplay runs with the parents' comfort settings, read from the run report.</summary>
public sealed class ComfortRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-comfort-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private JsonObject Play(int pictures, Action<Preferences> prefs)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "run-" + Guid.NewGuid().ToString("N"))).FullName;
        var p = new Preferences(Path.Combine(data, "prefs.json"));
        prefs(p);
        p.Save();
        var report = Path.Combine(data, "report.json");
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, Autoplay = pictures, Theme = "Numeros", Language = "EN", DataDirectory = data, Seed = 7,
            Frames = 30000, Country = "US", ConsentRegion = "not-eea", Report = report, Output = TextWriter.Null,
        })
        { InstallLogSinks = false };
        int code;
        using (Log.Capture()) code = host.Run();
        Assert.Equal(0, code);
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_starts_no_camera_shake_and_changes_pictures_without_a_long_slide(bool reduced)
    {
        var report = Play(3, p => p.SetInt(ComfortSettings.ReducedMotionKey, reduced ? 1 : 0));

        var comfort = report["comfort"]!;
        Assert.Equal(3, (int)report["game"]!["pictures_completed"]!);
        Assert.True((int)comfort["slides"]! >= 2);
        if (reduced)
        {
            Assert.Equal(0, (int)comfort["camera_shakes"]!);
            Assert.True((float)comfort["longest_slide_seconds"]! <= 0.5f);
        }
        else
        {
            // the same run without the setting does shake and slide: the counters see them
            Assert.True((int)comfort["camera_shakes"]! > 0);
            Assert.True((float)comfort["longest_slide_seconds"]! > 0.5f);
        }
    }
}
