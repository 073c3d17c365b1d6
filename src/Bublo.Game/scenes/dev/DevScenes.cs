using Bublo.Platform.Engine;

namespace Bublo.Game.Scenes.Dev;

/// <summary>Development scenes, reachable only with --scene NAME; they come after the game's own scenes.</summary>
public static class DevScenes
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
    }
}
