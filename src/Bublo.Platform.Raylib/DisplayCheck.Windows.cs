using System.Runtime.InteropServices;

namespace Bublo.Platform.RaylibBackend;

// Windows and macOS: Raylib goes on into GL calls when its window or context cannot be made and dies with an
// access violation, so what it needs is asked for first.
public static unsafe partial class DisplayCheck
{
    // what this build of Raylib asks of OpenGL
    private const int NeedMajor = 3, NeedMinor = 3;

    /// <summary>
    /// Makes an invisible window with a plain OpenGL context and reads its version: no desktop to make a window
    /// on (a service, a remote shell), no pixel format or a GL below 3.3 (the basic display driver's 1.1) all
    /// mean Raylib cannot open its window.
    /// </summary>
    private static string? WhyNoWindowsGl()
    {
        // the structures below are laid out for 64-bit Windows, the only Windows build there is
        if (IntPtr.Size != 8) return null;
        try { return WhyNoWindowsGlContext(); }
        catch (EntryPointNotFoundException e) { return "the system's window libraries lack " + e.Message; }
    }

    private static string? WhyNoWindowsGlContext()
    {
        if (!NativeLibrary.TryLoad("user32.dll", out var user32) || !NativeLibrary.TryLoad("gdi32.dll", out var gdi32)
            || !NativeLibrary.TryLoad("kernel32.dll", out var kernel32))
            return "the system's window libraries cannot be loaded";
        if (!NativeLibrary.TryLoad("opengl32.dll", out var opengl32)) return "no OpenGL library (opengl32.dll)";
        var registerClass = (delegate* unmanaged[Stdcall]<byte*, ushort>)Export(user32, "RegisterClassExW");
        var unregisterClass = (delegate* unmanaged[Stdcall]<char*, IntPtr, int>)Export(user32, "UnregisterClassW");
        var createWindow = (delegate* unmanaged[Stdcall]<uint, char*, char*, uint, int, int, int, int, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr>)Export(user32, "CreateWindowExW");
        var destroyWindow = (delegate* unmanaged[Stdcall]<IntPtr, int>)Export(user32, "DestroyWindow");
        var getDc = (delegate* unmanaged[Stdcall]<IntPtr, IntPtr>)Export(user32, "GetDC");
        var releaseDc = (delegate* unmanaged[Stdcall]<IntPtr, IntPtr, int>)Export(user32, "ReleaseDC");
        var moduleHandle = (delegate* unmanaged[Stdcall]<char*, IntPtr>)Export(kernel32, "GetModuleHandleW");
        var choosePixelFormat = (delegate* unmanaged[Stdcall]<IntPtr, byte*, int>)Export(gdi32, "ChoosePixelFormat");
        var setPixelFormat = (delegate* unmanaged[Stdcall]<IntPtr, int, byte*, int>)Export(gdi32, "SetPixelFormat");
        var createContext = (delegate* unmanaged[Stdcall]<IntPtr, IntPtr>)Export(opengl32, "wglCreateContext");
        var makeCurrent = (delegate* unmanaged[Stdcall]<IntPtr, IntPtr, int>)Export(opengl32, "wglMakeCurrent");
        var deleteContext = (delegate* unmanaged[Stdcall]<IntPtr, int>)Export(opengl32, "wglDeleteContext");
        var getString = (delegate* unmanaged[Stdcall]<uint, byte*>)Export(opengl32, "glGetString");
        var defWindowProc = Export(user32, "DefWindowProcW");

        var instance = moduleHandle(null);
        fixed (char* className = "BubloPopDisplayCheck")
        fixed (char* title = "")
        {
            // WNDCLASSEXW: size, style (own DC, as OpenGL wants), the default procedure, the module, the name
            byte* wc = stackalloc byte[80];
            new Span<byte>(wc, 80).Clear();
            *(uint*)wc = 80;
            *(uint*)(wc + 4) = 0x0020;
            *(IntPtr*)(wc + 8) = defWindowProc;
            *(IntPtr*)(wc + 24) = instance;
            *(char**)(wc + 64) = className;
            if (registerClass(wc) == 0) return "no window class can be registered (no desktop session)";
            try
            {
                const uint popup = 0x80000000, clipChildren = 0x02000000, clipSiblings = 0x04000000;
                var hwnd = createWindow(0, className, title, popup | clipChildren | clipSiblings, 0, 0, 16, 16, IntPtr.Zero, IntPtr.Zero, instance, IntPtr.Zero);
                if (hwnd == IntPtr.Zero) return "no window can be made (no desktop session)";
                try { return WhyNoGlOn(hwnd); }
                finally { destroyWindow(hwnd); }
            }
            finally { unregisterClass(className, instance); }
        }

        string? WhyNoGlOn(IntPtr hwnd)
        {
            var dc = getDc(hwnd);
            if (dc == IntPtr.Zero) return "the window has no drawing surface (no desktop session)";
            try
            {
                // PIXELFORMATDESCRIPTOR: draw to a window, OpenGL, double-buffered, 32-bit colour, 24-bit depth, 8-bit stencil
                byte* pfd = stackalloc byte[40];
                new Span<byte>(pfd, 40).Clear();
                *(ushort*)pfd = 40;
                *(ushort*)(pfd + 2) = 1;
                *(uint*)(pfd + 4) = 0x4 | 0x20 | 0x1;
                pfd[9] = 32;
                pfd[23] = 24;
                pfd[24] = 8;
                int format = choosePixelFormat(dc, pfd);
                if (format == 0 || setPixelFormat(dc, format, pfd) == 0) return "no OpenGL pixel format on this display";
                var context = createContext(dc);
                if (context == IntPtr.Zero) return "no OpenGL context can be made on this display";
                try
                {
                    if (makeCurrent(dc, context) == 0) return "the OpenGL context cannot be used";
                    try
                    {
                        string version = Marshal.PtrToStringUTF8((IntPtr)getString(0x1F02)) ?? "";
                        string renderer = Marshal.PtrToStringUTF8((IntPtr)getString(0x1F01)) ?? "";
                        return GlVersionAtLeast(version, NeedMajor, NeedMinor) ? null
                            : $"OpenGL {NeedMajor}.{NeedMinor} is needed; the display offers {(version.Length > 0 ? version : "none")}{(renderer.Length > 0 ? " (" + renderer + ")" : "")}";
                    }
                    finally { makeCurrent(IntPtr.Zero, IntPtr.Zero); }
                }
                finally { deleteContext(context); }
            }
            finally { releaseDc(hwnd, dc); }
        }
    }

    private static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var f) ? f : throw new EntryPointNotFoundException(name);

    /// <summary>Whether an OpenGL version text ("4.6.0 NVIDIA 551.23", "3.3 (Core Profile) Mesa", "1.1.0") is at least major.minor.</summary>
    public static bool GlVersionAtLeast(string version, int major, int minor)
    {
        var digits = version.TrimStart();
        int end = 0;
        while (end < digits.Length && (char.IsAsciiDigit(digits[end]) || digits[end] == '.')) end++;
        var parts = digits[..end].Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ma)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int mi))
            return false;
        return ma > major || (ma == major && mi >= minor);
    }

    /// <summary>A program started outside a logged-in desktop (a remote shell, a daemon) has no window server to draw on.</summary>
    private static string? WhyNoMacSession()
    {
        if (!NativeLibrary.TryLoad("/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics", out var cg)
            || !NativeLibrary.TryLoad("/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation", out var cf)
            || !NativeLibrary.TryGetExport(cg, "CGSessionCopyCurrentDictionary", out var session)
            || !NativeLibrary.TryGetExport(cf, "CFRelease", out var release))
            return null;   // nothing to ask: let the window try
        var dict = ((delegate* unmanaged<IntPtr>)session)();
        if (dict == IntPtr.Zero) return "not in a desktop session (no window server)";
        ((delegate* unmanaged<IntPtr, void>)release)(dict);
        return null;
    }
}
