using Bublo.Platform.Engine;

namespace Bublo.Game;

/// <summary>Wires the game into an engine: its scenes in build order and its run-wide services.</summary>
public static class GameBootstrap
{
    public static void Configure(Engine engine, LaunchOptions options)
    {
        scenes.SceneCatalog.RegisterAll(engine);
    }
}
