using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Raylib_cs;
using Rect = Bublo.Platform.Engine.Rect;

namespace Bublo.Platform.RaylibBackend;

/// <summary>The desktop window: drawing, sound and input through Raylib. Main thread only.</summary>
public sealed class RaylibWindowBackend : IBackend
{
    private readonly RaylibGraphics _graphics;
    private readonly IAudioDevice _audio;
    private bool _focused = true;
    private bool _minimized;
    private int _targetFps = 60;
    private bool _wakeOnInput;
    private double _nextFrameAt = double.NaN;
    private bool _disposed;

    /// <summary>How often an idle wait looks for input: the answer to a touch is at most this much later.</summary>
    private const double WakeSlice = 0.004;

    /// <summary>
    /// Multisampling is cheap on a GPU and doubles the frame time of a software renderer. Without a GPU device
    /// (Linux with no /dev/dri, as under Xvfb) it is off; BUBLO_MSAA=1 or 0 decides explicitly.
    /// </summary>
    internal static bool WantMultisampling()
    {
        var setting = Environment.GetEnvironmentVariable("BUBLO_MSAA");
        if (setting == "1") return true;
        if (setting == "0") return false;
        return !SoftwareRasterizer.NoGpuDevice;
    }

    public RaylibWindowBackend(int width, int height, string title)
    {
        width = width > 0 ? width : 1280;
        height = height > 0 ? height : 720;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareRasterizer.CapThreads();
        bool msaa = WantMultisampling();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            // some drivers refuse multisampling; a plain window is better than none
            Log.Warning("[RaylibWindowBackend] window with 4x MSAA failed; trying without");
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(width, height, title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (no display?)");

        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        Raylib.SetTargetFPS(0); // the backend paces frames itself, so an idle wait can end on input
        Raylib.SetWindowMinSize(320, 240);
        SetIcon(Path.Combine(Resources.FindAssetsRoot(), "icon", "bublo.png"));
        Screen = new ScreenInfo();
        UpdateScreen();
        _focused = Raylib.IsWindowFocused();
        // without multisampling (a software renderer) the picture is kept and redrawn only where it changed
        _graphics = new RaylibGraphics(retained: !msaa, softwareRenderer: SoftwareRasterizer.NoGpuDevice);
        _audio = CreateAudio();
    }

    // The sound device opens after the window (Raylib needs the window's context first).
    private static IAudioDevice CreateAudio() => new RaylibAudioDevice();

    public bool IsHeadless => false;
    public IClock Clock { get; } = new StopwatchClock();
    public IGraphicsDevice Graphics => _graphics;
    public RaylibGraphics RaylibGraphics => _graphics;
    public IAudioDevice Audio => _audio;
    public ScreenInfo Screen { get; }

    public void PollEvents(InputSnapshot input, PlatformEvents events)
    {
        // presenting the previous frame here also lets Raylib pace the loop and read the OS events
        if (_graphics.FramePending) _graphics.Present();
        else Raylib.PollInputEvents();
        WaitForNextFrame();

        if (Raylib.WindowShouldClose()) events.QuitRequested = true;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();

        int oldW = Screen.Width, oldH = Screen.Height;
        UpdateScreen();
        if (Raylib.IsWindowResized() || oldW != Screen.Width || oldH != Screen.Height) events.Resized = true;

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) { _focused = focused; events.FocusChanged = focused; }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized) { _minimized = minimized; events.PauseChanged = minimized; }

        ReadInput(input);
    }

    private void UpdateScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.Width = w;
        Screen.Height = h;
        Screen.SafeArea = new Rect(0, 0, w, h);
        var dpi = Raylib.GetWindowScaleDPI();
        Screen.Dpi = dpi.X > 0 ? dpi.X * 96f : 96f;
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Screen.RefreshRate = rate > 0 ? rate : 60;
        Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    }

    private void ReadInput(InputSnapshot s)
    {
        var m = Raylib.GetMousePosition();
        s.MousePosition = new Vector2(m.X, Screen.Height - m.Y);
        s.MousePresent = true;
        s.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.Scroll = Raylib.GetMouseWheelMoveV();
        var map = KeyMap.ToRaylib;
        for (int i = 1; i < map.Length; i++) s.Keys[i] = map[i] != KeyboardKey.Null && Raylib.IsKeyDown(map[i]);

        s.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        // on a desktop Raylib reports the held mouse as one touch; the engine already counts the mouse
        if (touches == 1 && s.MouseButtons[0]) touches = 0;
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            s.Touches.Add(new TouchPoint { Id = Raylib.GetTouchPointId(i), Position = new Vector2(p.X, Screen.Height - p.Y) });
        }
    }

    private static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0) return;
        // the window icon must be 8-bit RGBA
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public void EndFrame(int targetFrameRate) => EndFrame(targetFrameRate, wakeOnInput: false);

    public void EndFrame(int targetFrameRate, bool wakeOnInput)
    {
        _targetFps = targetFrameRate > 0 ? targetFrameRate : Math.Max(1, Screen.RefreshRate);
        _wakeOnInput = wakeOnInput;
    }

    /// <summary>
    /// Sleeps until the next frame is due. An idle wait looks at the OS events every few milliseconds and ends as
    /// soon as one arrives, so the first frame after a touch starts within a slice of it.
    /// </summary>
    private void WaitForNextFrame()
    {
        double period = 1.0 / _targetFps;
        double now = Clock.Now;
        // first frame, or a stall longer than a frame: start the schedule again rather than catch up
        if (double.IsNaN(_nextFrameAt) || now - _nextFrameAt > period) _nextFrameAt = now;
        if (_wakeOnInput && InputArrived()) _nextFrameAt = now;
        while (true)
        {
            double left = _nextFrameAt - Clock.Now;
            if (left < 0.001) break;
            if (!_wakeOnInput)
            {
                Thread.Sleep((int)(left * 1000));
                continue;
            }
            Thread.Sleep((int)(Math.Min(left, WakeSlice) * 1000));
            Raylib.PollInputEvents();
            if (InputArrived()) { _nextFrameAt = Clock.Now; break; }
        }
        _nextFrameAt += period;
    }

    /// <summary>Whether the last poll brought anything the player did or the window went through.</summary>
    private bool InputArrived()
    {
        if (Raylib.WindowShouldClose() || Raylib.IsWindowResized()) return true;
        if (Raylib.IsWindowFocused() != _focused || Raylib.IsWindowMinimized() != _minimized) return true;
        var delta = Raylib.GetMouseDelta();
        if (delta.X != 0 || delta.Y != 0) return true;
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0 || Raylib.GetTouchPointCount() > 0) return true;
        for (var b = MouseButton.Left; b <= MouseButton.Middle; b++)
            if (Raylib.IsMouseButtonDown(b) || Raylib.IsMouseButtonReleased(b)) return true;
        var map = KeyMap.ToRaylib;
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null && (Raylib.IsKeyDown(map[i]) || Raylib.IsKeyReleased(map[i]))) return true;
        return false;
    }

    public void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Raylib.SetWindowSize(width, height);
        UpdateScreen();
    }

    /// <summary>Borderless full screen on the current monitor (no video-mode switch), or back to the window.</summary>
    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        UpdateScreen();
    }

    public string? Clipboard
    {
        get => Raylib.GetClipboardText_();
        set => Raylib.SetClipboardText(value ?? "");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        (_audio as IDisposable)?.Dispose();
        _graphics.Dispose();
        Raylib.CloseWindow();
    }
}
