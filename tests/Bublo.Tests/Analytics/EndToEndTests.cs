using System.Diagnostics;
using Bublo.Game;
using Bublo.Game.App;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Tests.Services;
using Norvik;

namespace Bublo.Tests.Analytics;

public class EndToEndTests
{
    [Fact]
    public void Ten_pictures_store_two_completion_events_readable_by_SQLite()
    {
        using var dir = new TempDir();
        using var world = new TestWorld();
        world.Engine.SetService<IReachabilitySource>(new ScriptedReachability(Norvik.NetworkReachability.ReachableViaLocalAreaNetwork));
        world.Engine.SetService(new Preferences(null));
        GameBootstrap.Configure(world.Engine, new LaunchOptions { Headless = true, DataDirectory = dir.Path });
        world.Engine.Scenes.LoadFirstScene();
        for (int i = 0; i < 2000 && FirebaseManager.Instance?.IsInitialized() != true; i++) world.Step();
        Assert.True(FirebaseManager.Instance!.IsInitialized());

        for (int i = 0; i < 10; i++) GameManager.Instance!.CompletePuzzle();
        var store = world.Engine.GetRequiredService<FirebaseSdk>().Store;
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));

        const string sql = "SELECT count(*) FROM events e JOIN event_params p ON p.event_id = e.id "
            + "WHERE e.name = 'pop_puzzles_completed' AND p.name = 'cuantity' AND p.type = 'text' AND p.value = '5';";
        string db = Path.Combine(dir.Path, "analytics.db");
        string count = File.Exists("/usr/bin/sqlite3") ? RunSqlite(db, sql)
            : Bublo.Platform.Sdk.Analytics.EventReader.ReadLast(store.ConnectionString, 100).Count(e => e.Name == "pop_puzzles_completed").ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("2", count);
        store.Dispose();
    }

    private static string RunSqlite(string db, string sql)
    {
        var psi = new ProcessStartInfo("/usr/bin/sqlite3") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(db);
        psi.ArgumentList.Add(sql);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit(10_000);
        return output;
    }
}
