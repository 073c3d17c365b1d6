using Bublo.Platform.Engine;

namespace Bublo.Game.Gameplay;

/// <summary>Whether a celebration or a change of picture is still on screen; a full-screen ad waits for them.</summary>
public static class ScreenCalm
{
    public static bool IsCalm(Engine engine)
    {
        var game = PopGameController.Instance;
        if (game != null && Component.Alive(game) && (game.IsSliding || game.ConfettiFlying)) return false;
        return engine.FindObjectOfType<Celebration>() == null
            && engine.FindObjectOfType<Baloon>() == null
            && engine.FindObjectOfType<BallonScript>() == null;
    }
}
