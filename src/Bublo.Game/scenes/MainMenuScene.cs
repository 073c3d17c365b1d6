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
