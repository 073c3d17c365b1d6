using Bublo.Game.App;
using Bublo.Platform.Engine;

namespace Bublo.Game.Scenes;

/// <summary>The build list: splash first, "MainMenu" at index 1, then the game scenes.</summary>
public static class SceneCatalog
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const int MainMenuIndex = 1;

    /// <summary>"GAME " followed by the theme's name.</summary>
    public static string GameScene(GAME_Category category) => "GAME " + category;

    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(Splash, SplashScene.Build);
        engine.Scenes.Register(MainMenu, MainMenuScene.Build);
        foreach (var category in EnumUtil.GetValues<GAME_Category>())
        {
            var c = category;
            engine.Scenes.Register(GameScene(c), scene => Content.GameSceneBuilder.Build(scene, c));
        }
        CrossPromoStoreScene.Register(engine);
        engine.Scenes.Register(Parents.RestTimer.RestSceneName, Parents.RestScene.Build);
        Dev.DevScenes.Register(engine);
    }
}
