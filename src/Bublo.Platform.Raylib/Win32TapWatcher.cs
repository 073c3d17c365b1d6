using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Counts mouse presses from the window's own messages on Windows: every press reaches the window as a message,
/// even when its release comes in the same poll and Raylib's once-per-frame button state never shows it (a quick
/// click, a touchpad tap, a touch screen's tap). The window procedure is wrapped; every message goes on to the
/// original one unchanged. Messages arrive on the main thread, during Raylib's poll.
/// </summary>
internal sealed unsafe class Win32TapWatcher : ITapWatcher
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201, WmLButtonDblClk = 0x0203, WmRButtonDown = 0x0204, WmRButtonDblClk = 0x0206;
    private const uint WmMButtonDown = 0x0207, WmMButtonDblClk = 0x0209;

    // one window per process; the wrapper reads these, so they outlive any one watcher
    private static IntPtr s_original;
    private static delegate* unmanaged[Stdcall]<IntPtr, IntPtr, uint, IntPtr, IntPtr, IntPtr> s_callWindowProc;
    private static readonly int[] s_presses = new int[3];

    private readonly IntPtr _window;
    private readonly delegate* unmanaged[Stdcall]<IntPtr, int, IntPtr, IntPtr> _setWindowLong;
    private readonly IntPtr _wrapper;
    private bool _disposed;

    private Win32TapWatcher(IntPtr window, delegate* unmanaged[Stdcall]<IntPtr, int, IntPtr, IntPtr> setWindowLong, IntPtr wrapper)
    {
        _window = window;
        _setWindowLong = setWindowLong;
        _wrapper = wrapper;
    }

    /// <summary>A watcher on <paramref name="window"/> (its HWND), or null off Windows or when the procedure cannot be wrapped.</summary>
    public static Win32TapWatcher? TryCreate(IntPtr window)
    {
        if (!OperatingSystem.IsWindows() || window == IntPtr.Zero || s_original != IntPtr.Zero) return null;
        if (!NativeLibrary.TryLoad("user32.dll", out var user32)) return null;
        if (!NativeLibrary.TryGetExport(user32, "SetWindowLongPtrW", out var set) && !NativeLibrary.TryGetExport(user32, "SetWindowLongW", out set)) return null;
        if (!NativeLibrary.TryGetExport(user32, "CallWindowProcW", out var call)) return null;
        s_callWindowProc = (delegate* unmanaged[Stdcall]<IntPtr, IntPtr, uint, IntPtr, IntPtr, IntPtr>)call;
        var setWindowLong = (delegate* unmanaged[Stdcall]<IntPtr, int, IntPtr, IntPtr>)set;
        var wrapper = (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, IntPtr, IntPtr, IntPtr>)&WndProc;
        var original = setWindowLong(window, GwlpWndProc, wrapper);
        if (original == IntPtr.Zero) return null;
        s_original = original;
        return new Win32TapWatcher(window, setWindowLong, wrapper);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static IntPtr WndProc(IntPtr hwnd, uint msg, IntPtr wParam, IntPtr lParam)
    {
        switch (msg)
        {
            case WmLButtonDown or WmLButtonDblClk: s_presses[0]++; break;
            case WmRButtonDown or WmRButtonDblClk: s_presses[1]++; break;
            case WmMButtonDown or WmMButtonDblClk: s_presses[2]++; break;
        }
        return s_callWindowProc(s_original, hwnd, msg, wParam, lParam);
    }

    public bool Pending => s_presses[0] + s_presses[1] + s_presses[2] > 0;

    // the presses are counted while Raylib polls the window's messages: nothing to read here
    public void Poll() { }

    public bool TakeTap(int button)
    {
        if (button is < 0 or > 2 || s_presses[button] == 0) return false;
        s_presses[button]--;
        return true;
    }

    public void Clear() => Array.Clear(s_presses);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // put the original procedure back unless someone wrapped ours meanwhile
        var current = _setWindowLong(_window, GwlpWndProc, s_original);
        if (current != _wrapper) _setWindowLong(_window, GwlpWndProc, current);
        else s_original = IntPtr.Zero;
        Clear();
    }
}
