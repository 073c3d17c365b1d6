using Bublo.Game.App;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Game.Scenes;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Tests.App;

namespace Bublo.Tests.Gameplay;

/// <summary>The real "GAME …" scenes, headless, with the run-wide objects of the first scene.</summary>
public sealed class GameSceneTests : IDisposable
{
    private readonly AppWorld _app;

    public GameSceneTests()
    {
        _app = new AppWorld();
        var e = _app.Engine;
        e.SetService(new Resources(e, Resources.FindAssetsRoot()));
        AudioLibrary.Install(e, Resources.FindAssetsRoot());
        LanguageManager.ForcedLanguage = LanguageCodeParental.EN;
        _app.Boot();
        SceneCatalog.RegisterAll(e);
    }

    public void Dispose()
    {
        _app.Dispose();
    }

    private PopGameController Enter(GAME_Category theme)
    {
        _app.Game.current_puzzle_type = theme;
        _app.Engine.Scenes.LoadScene(SceneCatalog.GameScene(theme));
        _app.World.Step(3);
        return PopGameController.Instance!;
    }

    private int Plays(AudioClip clip) => _app.Audio.fxSources_.Count(s => s.Clip == clip);

    [Fact]
    public void The_back_key_clicks_and_returns_to_the_menu_after_a_moment()
    {
        var c = Enter(GAME_Category.Animales);
        Assert.Equal(GAME_Category.Animales, c.bublo_puzzleType);
        var input = _app.World.Backend.InputDevice;
        input.SetKey(Key.Escape, true);
        _app.World.Step();
        input.SetKey(Key.Escape, false);
        Assert.Equal(1, Plays(_app.Audio._uiClickSound!));
        _app.World.StepSeconds(0.5);
        Assert.Equal("GAME Animales", _app.Engine.Scenes.ActiveScene.Name);
        _app.World.StepSeconds(0.2);
        Assert.Equal(SceneCatalog.MainMenu, _app.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_mascot_takes_the_themes_voices_names_pictures_and_cheers_on_screen()
    {
        var c = Enter(GAME_Category.Yummy);
        var pibo = c.piboManager!;
        var content = LanguageManager.Instance!.languageContent;
        Assert.Equal(content.ClipsFor(GAME_Category.Yummy), pibo._voiceClips);
        Assert.Equal(c.puzzle_list.Length, pibo._voiceClips.Count);
        Assert.NotEmpty(pibo._celebrationVoiceClips);
        Assert.Equal(PiboBehaviourBubloGameplay.IdleAnimation, pibo.skeleton!.State.GetCurrent(0)!.Name);

        pibo.currentVoiceIndex = 4;
        pibo.PiboSay();
        Assert.Equal(1, Plays(pibo._voiceClips[4]));

        float hiddenY = pibo.Transform.Position.Y;
        pibo.PiboAppear();
        var cheer = pibo.skeleton.State.GetCurrent(0)!;
        Assert.Equal((PiboBehaviourBubloGameplay.CheerAnimation, false), (cheer.Name, cheer.Loop));
        _app.World.StepSeconds(1);
        Assert.True(pibo.Transform.Position.Y > hiddenY + 1f);
        _app.World.StepSeconds(cheer.Animation.Duration + 0.5f);
        var after = pibo.skeleton.State.GetCurrent(0)!;
        Assert.Equal((PiboBehaviourBubloGameplay.IdleAnimation, true), (after.Name, after.Loop));

        pibo.PiboHide();
        _app.World.StepSeconds(1);
        Assert.Equal(hiddenY, pibo.Transform.Position.Y, 3);
    }
}
