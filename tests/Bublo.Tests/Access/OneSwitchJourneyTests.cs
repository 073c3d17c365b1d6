using Bublo.Game;
using Bublo.Game.App;
using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.Access;

/// <summary>A child with one switch: Space is the only key, pressed when the moving ring is on what they want.</summary>
public sealed class OneSwitchJourneyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-switch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void One_key_finishes_a_picture_reaches_the_menu_and_starts_another_theme()
    {
        var p = new Preferences(Path.Combine(_dir, "prefs.json"));
        p.SetInt(ComfortSettings.SwitchKey, 1);
        p.SetFloat(ComfortSettings.ScanSecondsKey, 1f);
        p.Save();
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = _dir, Seed = 4, Country = "US", ConsentRegion = "not-eea", Language = "EN", Frames = 40000,
        })
        { InstallLogSinks = false };

        int stage = 0, completed = 0, releaseAt = -1, wait = 0;
        var seen = new List<string>();
        host.Configured += e => PopGameController.PictureCompleted += _ => completed++;
        host.FrameDone += e =>
        {
            var nav = KeyNavigation.Get(e)!;
            var sink = (IInputEventSink)e.Backend;
            if (releaseAt == e.Time.FrameCount) sink.Enqueue(InputEvent.KeyRelease(Key.Space));
            if (wait > 0) { wait--; return; }
            string scene = e.Scenes.ActiveScene.Name;
            if (seen.Count == 0 || seen[^1] != scene) seen.Add(scene);
            var focus = nav.Focused;
            bool want = stage switch
            {
                0 => focus?.Name == "Theme_Numeros",
                // in the picture: any piece or bubble in the ring; once it is done, the home button
                1 => completed == 0 ? focus != null && (focus.GetComponent<PuzzlePiece>() != null || focus.GetComponent<Pompa>() is { popped: false })
                                    : focus?.Name == "HomeButton",
                2 => focus?.Name == "Theme_Animales",
                _ => false,
            };
            if (stage == 0 && scene == "GAME Numeros") stage = 1;
            if (stage == 1 && scene == "MainMenu") stage = 2;
            if (stage == 2 && scene == "GAME Animales") { e.Quit(0); return; }
            if (!want || scene == "Splash") return;
            sink.Enqueue(InputEvent.KeyPress(Key.Space));
            releaseAt = e.Time.FrameCount + 2;
            wait = 10;
        };
        int code;
        using (Log.Capture()) code = host.Run();

        Assert.Equal(0, code);
        Assert.True(completed >= 1);
        Assert.Equal(new[] { "Splash", "MainMenu", "GAME Numeros", "MainMenu", "GAME Animales" }, seen.ToArray());
        Assert.True(host.FramesRun < 40000);
    }
}
