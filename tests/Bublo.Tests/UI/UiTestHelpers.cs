using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.UI;

internal static class UiTestHelpers
{
    /// <summary>Moves the pointer to a screen point (origin bottom-left), presses and releases over two frames.</summary>
    public static void Click(this TestWorld w, Vector2 screen)
    {
        w.Backend.InputDevice.MoveTo(screen.X, screen.Y);
        w.Step();
        w.Backend.InputDevice.Press();
        w.Step();
        w.Backend.InputDevice.Release();
        w.Step();
    }

    public static Vector2 ScreenCenter(this RectTransform rt) => rt.GetScreenRect().Center;

    public static void AssertRect(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");
    }
}
