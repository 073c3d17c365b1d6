using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Scenes;

/// <summary>The menu scene "MainMenu".</summary>
public static class MainMenuScene
{
    /// <summary>Additions to the menu's canvas (the studio's games bar, "More Games"), called when it is built.</summary>
    public static readonly List<Action<Engine, Canvas>> Extras = new();

    public static void Build(Scene scene)
    {
        var engine = Engine.Current!;
        Menu.MenuBuilder.Build(engine, RunExtras);
    }

    private static void RunExtras(Engine engine, Canvas canvas)
    {
        foreach (var extra in Extras)
        {
            try { extra(engine, canvas); }
            catch (Exception e) { Log.Error($"[MainMenuScene] a menu addition failed: {e.Message}"); }
        }
    }
}
