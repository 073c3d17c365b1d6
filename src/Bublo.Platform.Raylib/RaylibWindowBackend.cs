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
    private int _targetFps = -1;
    private bool _disposed;

    /// <summary>
    /// Multisampling is cheap on a GPU and doubles the frame time of a software renderer. Without a GPU device
    /// (Linux with no /dev/dri, as under Xvfb) it is off; BUBLO_MSAA=1 or 0 decides explicitly.
    /// </summary>
    internal static bool WantMultisampling()
    {
        var setting = Environment.GetEnvironmentVariable("BUBLO_MSAA");
        if (setting == "1") return true;
        if (setting == "0") return false;
        return !(OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri"));
    }

    public RaylibWindowBackend(int width, int height, string title)
    {
        width = width > 0 ? width : 1280;
        height = height > 0 ? height : 720;
        if (DisplayCheck.WhyNoDisplay() is string why) throw new NoDisplayException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("the window could not be created");

        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        Raylib.SetWindowMinSize(320, 240);
        SetIcon(Path.Combine(Resources.FindAssetsRoot(), "icon", "bublo.png"));
        Screen = new ScreenInfo();
        UpdateScreen();
        _focused = Raylib.IsWindowFocused();
        _graphics = new RaylibGraphics();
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

    public void EndFrame(int targetFrameRate)
    {
        int fps = targetFrameRate > 0 ? targetFrameRate : Screen.RefreshRate;
        if (fps != _targetFps) { _targetFps = fps; Raylib.SetTargetFPS(fps); }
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
