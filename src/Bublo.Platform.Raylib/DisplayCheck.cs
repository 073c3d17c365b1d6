using System.Runtime.InteropServices;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Whether a window can be opened, asked before Raylib tries: Raylib's InitWindow goes on into GL calls after
/// GLFW fails and crashes the process, so a missing display has to be found first. The checks mirror what this
/// build's GLFW needs on Linux: an X11 display it can reach and the GLX extension on it.
/// </summary>
public static unsafe partial class DisplayCheck
{
    /// <summary>Null when a window can probably be opened, otherwise why not.</summary>
    public static string? WhyNoDisplay() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? WhyNoX11Display(Environment.GetEnvironmentVariable("DISPLAY"))
        : OperatingSystem.IsWindows() ? WhyNoWindowsGl()
        : OperatingSystem.IsMacOS() ? WhyNoMacSession()
        : null;

    private static string? WhyNoX11Display(string? display)
    {
        // the GLFW shipped with Raylib-cs speaks X11 only; a Wayland desktop provides DISPLAY through XWayland
        if (string.IsNullOrWhiteSpace(display)) return "DISPLAY is not set";
        // the libraries stay loaded: GLFW loads the same ones next, and unloading GL drivers is not always safe
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 cannot be loaded";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "libX11.so.6 lacks XOpenDisplay";
        var dpy = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (dpy == IntPtr.Zero) return $"cannot open display {display}";
        try { return WhyNoGlx(dpy, display); }
        finally { ((delegate* unmanaged<IntPtr, int>)close)(dpy); }
    }

    private static string? WhyNoGlx(IntPtr dpy, string display)
    {
        // the same libraries GLFW tries, in its order
        IntPtr gl = IntPtr.Zero;
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1", "libGL.so" })
            if (NativeLibrary.TryLoad(name, out gl)) break;
        if (gl == IntPtr.Zero) return "no OpenGL library (libGLX.so.0, libGL.so.1)";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return "the OpenGL library lacks GLX";
        int error, ev;
        int ok = ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(dpy, &error, &ev);
        return ok != 0 ? null : $"display {display} has no GLX (no OpenGL)";
    }
}
