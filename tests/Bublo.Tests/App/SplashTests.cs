using Bublo.Game.App;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Tests.App;

public class SplashTests
{
    // The splash holds the loaded menu back for the whole of its sound, then shows it within a frame or two.
    [Theory]
    [InlineData(2.5f)]
    [InlineData(0f)]
    public void The_menu_shows_once_the_splash_sound_has_played(float soundSeconds)
    {
        using var w = new TestWorld();
        var e = w.Engine;
        Splash_Kivoro? splash = null;
        e.Scenes.Register("Splash", _ =>
        {
            var go = new GameObject(e, "Splash");
            var source = go.AddComponent<AudioSource>();
            source.Clip = soundSeconds > 0 ? Clips.Of("jingle", soundSeconds) : null;
            splash = go.AddComponent<Splash_Kivoro>();
            splash.sceneToGo = "Menu";
            splash.audioSource = source;
        });
        e.Scenes.Register("Menu", _ => new GameObject(e, "menu-thing"));
        e.Scenes.LoadFirstScene();
        double start = e.Time.TimeAsDouble;
        w.StepUntil(() => e.Scenes.ActiveScene.Name == "Menu", maxFrames: 600);
        double shownAfter = e.Time.TimeAsDouble - start;

        Assert.InRange(shownAfter, soundSeconds, soundSeconds + 3.0 / 60);
        Assert.True(splash!.Loading!.IsDone);
    }
}
