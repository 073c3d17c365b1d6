using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.scenes;

/// <summary>The menu scene; its real content is built by the menu's own builder.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        SceneParts.MainCamera(new Color(0.53f, 0.81f, 0.98f));
        var title = new GameObject("Title");
        title.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        title.AddComponent<ShapeBadge>().Bubbles = 7;
    }
}

/// <summary>Stand-ins for the game scenes until their builders exist.</summary>
public static class PlaceholderScenes
{
    public static void BuildGame(Scene scene, App.GAME_Category category)
    {
        SceneParts.MainCamera(new Color(0.75f, 0.9f, 0.75f));
        var title = new GameObject("Title");
        title.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        var badge = title.AddComponent<ShapeBadge>();
        badge.Bubbles = 1 + (int)category;
        title.AddComponent<App.TestButtonGoToScene>().m_sceneToGo = SceneCatalog.MainMenu;
    }
}
