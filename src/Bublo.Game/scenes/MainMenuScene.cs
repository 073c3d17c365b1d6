using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Scenes;

/// <summary>The menu scene "MainMenu".</summary>
public static class MainMenuScene
{
    private sealed class Additions { public readonly List<Action<Engine, Canvas>> List = new(); }

    /// <summary>The current engine's additions to the menu's canvas (the studio's games bar, "More Games"), called when it is built.</summary>
    public static List<Action<Engine, Canvas>> Extras => Engine.RequireScoped<Additions>().List;

    /// <summary><paramref name="engine"/>'s additions, for set-up code given an engine.</summary>
    public static List<Action<Engine, Canvas>> ExtrasOf(Engine engine) => engine.Scoped<Additions>().List;

    public static void Build(Scene scene)
    {
        var engine = Engine.Current!;
        Menu.MenuBuilder.Build(engine, RunExtras);
    }

    private static void RunExtras(Engine engine, Canvas canvas)
    {
        foreach (var extra in ExtrasOf(engine))
        {
            try { extra(engine, canvas); }
            catch (Exception e) { Log.Error($"[MainMenuScene] a menu addition failed: {e.Message}"); }
        }
    }
}
