using Bublo.Platform.Engine;

namespace Bublo.Game.scenes;

/// <summary>The build list: splash first, "MainMenu" at index 1, then the game scenes.</summary>
public static class SceneCatalog
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";

    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(Splash, static _ => { });
        engine.Scenes.Register(MainMenu, static _ => { });
        dev.DevScenes.Register(engine);
    }
}
