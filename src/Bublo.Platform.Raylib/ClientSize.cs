using System.Runtime.InteropServices;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// The size of the window's drawing area as the system reports it. Windows can make a window smaller than asked
/// (one that does not fit the work area loses what hangs over) before Raylib listens for size changes, and Raylib
/// then goes on drawing and placing the mouse for the size it asked for. Elsewhere Raylib hears of every size.
/// </summary>
internal static unsafe class ClientSize
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int Left, Top, Right, Bottom; }

    private static readonly delegate* unmanaged[Stdcall]<IntPtr, Rect*, int> GetClientRect = Load();

    private static delegate* unmanaged[Stdcall]<IntPtr, Rect*, int> Load()
    {
        if (!OperatingSystem.IsWindows() || !NativeLibrary.TryLoad("user32.dll", out var user32)) return null;
        return NativeLibrary.TryGetExport(user32, "GetClientRect", out var f) ? (delegate* unmanaged[Stdcall]<IntPtr, Rect*, int>)f : null;
    }

    /// <summary>The drawing area of <paramref name="window"/> (a native handle) in pixels; false where the system is not asked.</summary>
    public static bool TryGet(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        if (GetClientRect == null || window == IntPtr.Zero) return false;
        Rect r;
        if (GetClientRect(window, &r) == 0) return false;
        width = r.Right - r.Left;
        height = r.Bottom - r.Top;
        return true;
    }
}
