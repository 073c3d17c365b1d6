using Bublo.Game;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Qa;

/// <summary>A seeded headless run is repeatable: the same seed and script end in the same report, another seed in another.</summary>
// Serial: it compares whole reports of separate runs, and the remote configuration is read on a worker thread while
// the headless frames run on; on a loaded machine that read can land a frame later and change a report.
[Collection(WholeGameRuns.Name)]
public sealed class SeededRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-seed-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const string Script = """
        wait-scene MainMenu 20
        wait 1
        click @Theme_Numeros
        wait-scene "GAME Numeros" 20
        wait-visible @Piece0 10
        wait 2
        drag @Piece0 0.1,0.1
        wait 0.1
        report MID
        wait 1
        drag @Piece0 @Slot0
        wait 0.5
        drag @Piece1 @Slot1
        wait 0.5
        drag @Piece2 @Slot2
        wait 3
        sweep 0.2,0.45 0.8,0.45 1.5
        sweep 0.2,0.3 0.8,0.3 1.5
        wait 4
        click @HomeButton
        wait-scene MainMenu 20
        wait 2
        """;

    /// <summary>The report taken while a dropped piece flies back (its flight time is drawn at random) and the final one.</summary>
    private string Report(int seed, string name)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
        var mid = Path.Combine(_dir, name + "-mid.json");
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(script, Script.Replace("report MID", "report \"" + mid + "\"", StringComparison.Ordinal));
        var prefs = new Preferences(Path.Combine(data, "prefs.json"));
        prefs.SetInt("PP_NoShow", 1);
        prefs.Save();
        var report = Path.Combine(_dir, name + ".json");
        using (Log.Capture())
        {
            var host = new GameHost(new LaunchOptions
            {
                Headless = true, DataDirectory = data, Seed = seed, Script = script, Report = report, Frames = 6000,
                // the script does not answer a consent form, so the region is fixed, never the machine's
                Country = "US", ConsentRegion = "not-eea",
            })
            { InstallLogSinks = false };
            Assert.Equal(0, host.Run());
        }
        // Image fetches are answered by a local server on worker threads: how many have come back by the last
        // frame is the outside world's timing, not the game's, so that section is left out of the comparison.
        string Read(string path)
        {
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            Assert.True(json.Remove("images"), "the report has an images section");
            return json.ToJsonString();
        }
        return Read(mid) + "\n" + Read(report);
    }

    [Fact]
    public void Two_runs_with_one_seed_and_one_script_end_in_the_same_report_and_another_seed_changes_it()
    {
        var first = Report(7, "a");
        Assert.Contains("\"Numeros\"", first);
        Assert.Equal(first, Report(7, "b"));
        // the control: were the seed ignored, this would match too
        Assert.NotEqual(first, Report(8, "c"));
    }
}
