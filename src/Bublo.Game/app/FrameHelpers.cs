using Bublo.Platform.Engine;

namespace Bublo.Game.App;

/// <summary>A development button that jumps straight to a scene.</summary>
public sealed class TestButtonGoToScene : Component
{
    public string m_sceneToGo = "MainMenu";

    public void GoToScene() => Engine.Scenes.LoadScene(m_sceneToGo);
}

/// <summary>Runs the app at the screen's own refresh rate.</summary>
public sealed class LaunchSettings : Component
{
    protected override void Start()
    {
        int hz = Engine.Screen.RefreshRate;
        // a display that reports no rate keeps the engine's default
        if (hz > 0) Time.TargetFrameRate = hz;
    }
}

/// <summary>Holds the renderer of the scene-transition effect.</summary>
public sealed class TransitionManager : Component
{
    public Renderer? transitionRenderer;
}

public sealed class InputManager : Component
{
    public bool InputEnabled { get; set; } = true;
}
