using System.Diagnostics;
using System.Runtime.InteropServices;
using Bublo.Game;

namespace Bublo.Bench;

/// <summary>
/// How soon an idle game answers a touch: the real window goes idle, then another X client moves the pointer
/// over it at a random moment (XTest), and the time until the end of the first frame that saw the movement is
/// taken. That frame is shown at the start of the next one, with no wait before it. With "shift" the input is
/// the Shift key pressed and released alone, which no game key stands for. A trial not seen within 2 s counts as
/// missed. Linux with X only.
/// </summary>
public static partial class WakeRun
{
    public static int Run(string scene, int trials, string input = "pointer")
    {
        bool shift = input == "shift";
        int missed = 0;
        var data = Directory.CreateTempSubdirectory("bublo-wake-").FullName;
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) { Console.Error.WriteLine("wake: no X display"); return 1; }
        try
        {
            var o = new LaunchOptions { Scene = scene, DataDirectory = data, Seed = 1, OpenPanel = "none" };
            var host = new Bublo.GameHost(o) { InstallLogSinks = false };
            var rng = new Random(7);
            var latencies = new List<double>();
            long sentAt = 0;       // Stopwatch ticks when the event was flushed; 0 while none is in flight
            bool armed = false;
            int x = 0, y = 0;
            Thread? mover = null;
            host.FrameDone += e =>
            {
                if (x == 0)
                {
                    var p = Raylib_cs.Raylib.GetWindowPosition();
                    x = (int)p.X + 200; y = (int)p.Y + 200;
                }
                long sent = Interlocked.Read(ref sentAt);
                if (armed && sent != 0 && e.Pacing.IsIdle && Stopwatch.GetElapsedTime(sent).TotalSeconds > 2)
                {
                    missed++;
                    armed = false;
                    Interlocked.Exchange(ref sentAt, 0);
                    if (latencies.Count + missed >= trials) e.Quit(0);
                    return;
                }
                if (armed && sent != 0 && !e.Pacing.IsIdle)
                {
                    latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                    armed = false;
                    Interlocked.Exchange(ref sentAt, 0);
                    if (latencies.Count + missed >= trials) e.Quit(0);
                    return;
                }
                if (armed || !e.Pacing.IsIdle || mover is { IsAlive: true }) return;
                armed = true;
                int delay = 200 + rng.Next(800);
                int tx = x + (latencies.Count % 2) * 50, ty = y;
                mover = new Thread(() =>
                {
                    Thread.Sleep(delay);
                    if (shift)
                    {
                        uint code = XKeysymToKeycode(display, ShiftL);
                        XTestFakeKeyEvent(display, code, 1, 0);
                        XTestFakeKeyEvent(display, code, 0, 0);
                    }
                    else XTestFakeMotionEvent(display, -1, tx, ty, 0);
                    XFlush(display);
                    Interlocked.Exchange(ref sentAt, Stopwatch.GetTimestamp());
                })
                { IsBackground = true };
                mover.Start();
            };
            int code = host.Run();
            if (code != 0 || latencies.Count + missed < trials) { Console.Error.WriteLine($"wake: ended with {code} after {latencies.Count + missed} trials"); return code == 0 ? 1 : code; }
            latencies.Sort();
            Console.WriteLine($"wake: '{scene}', {trials} {(shift ? "presses of Shift alone" : "pointer moves")} over the idle window");
            if (latencies.Count > 0)
                Console.WriteLine($"  input to the end of the first frame that saw it: median {latencies[latencies.Count / 2]:F1} ms, worst {latencies[^1]:F1} ms (one 60 Hz frame: 16.7 ms)");
            Console.WriteLine($"  woken: {latencies.Count} of {trials}; missed (still idle after 2 s): {missed}");
            return 0;
        }
        finally
        {
            XCloseDisplay(display);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private const ulong ShiftL = 0xffe1;

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
