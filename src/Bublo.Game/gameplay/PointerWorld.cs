using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.Gameplay;

internal static class PointerWorld
{
    /// <summary>The pressing pointer (first finger, else the mouse) in world x and y.</summary>
    public static Vector2 Get(Engine engine)
    {
        var input = engine.Input;
        var screen = input.Touches.Count > 0 ? input.Touches[0].Position : input.MousePosition;
        var cam = engine.MainCamera;
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(screen);
        return new Vector2(w.X, w.Y);
    }

    public static float Range(this Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
