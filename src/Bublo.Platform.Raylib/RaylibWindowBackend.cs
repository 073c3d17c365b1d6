using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Raylib_cs;
using Rect = Bublo.Platform.Engine.Rect;

namespace Bublo.Platform.RaylibBackend;

/// <summary>The desktop window: drawing, sound and input through Raylib. Main thread only.</summary>
public sealed class RaylibWindowBackend : IBackend, IInputEventSink
{
    private readonly InputEventState _injected = new();
    private readonly bool[] _keysDown = new bool[(int)Key.Count];
    private readonly bool[] _buttonsDown = new bool[3];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private PlatformEvents? _pollEvents;
    private readonly ITapWatcher _taps;
    // Raylib empties its queues of pressed keys and typed characters at every poll; kept here until the frame reads them
    private readonly List<int> _keyQueue = new(8);
    private readonly List<int> _charQueue = new(8);
    private readonly Action<InputEvent> _onInjectedWindowEvent;
    private readonly RaylibGraphics _graphics;
    private readonly IAudioDevice _audio;
    private bool _focused = true;
    private bool _minimized;
    private int _targetFps = 60;
    private bool _wakeOnInput;
    private double _nextFrameAt = double.NaN;
    private bool _disposed;
    private int _framesSinceMonitor;
    private const int MonitorEvery = 60;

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
        Raylib.SetTargetFPS(0); // the backend paces frames itself, so an idle wait can end on input
        Raylib.SetWindowMinSize(320, 240);
        SetIcon(Path.Combine(Resources.FindAssetsRoot(), "icon", "bublo.png"));
        FollowClientSize();
        Screen = new ScreenInfo();
        UpdateScreen(monitorChanged: true);
        _focused = Raylib.IsWindowFocused();
        // a software renderer keeps its back buffer: the picture is redrawn only where it changed
        _graphics = new RaylibGraphics(retained: !msaa && SoftwareRasterizer.NoGpuDevice && Environment.GetEnvironmentVariable("BUBLO_PARTIAL_REDRAW") != "0");
        _audio = CreateAudio();
        _taps = TapWatchers.Create(WindowHandle());
        _onInjectedWindowEvent = OnInjectedWindowEvent;
    }

    // The sound device opens after the window (Raylib needs the window's context first).
    private static IAudioDevice CreateAudio() => new RaylibAudioDevice();

    public bool IsHeadless => false;
    public IClock Clock { get; } = new StopwatchClock();
    public IGraphicsDevice Graphics => _graphics;
    public RaylibGraphics RaylibGraphics => _graphics;
    public IAudioDevice Audio => _audio;
    public ScreenInfo Screen { get; }

    /// <summary>When set, the physical mouse and keyboard are ignored: a script drives the game.</summary>
    public bool ScriptedOnly { get; set; }

    public void Enqueue(in InputEvent e) => _injected.Enqueue(e);

    public void PollEvents(InputSnapshot input, PlatformEvents events)
    {
        // the raw presses are read before Raylib reads its events: a press it sees is never counted again later
        if (!ScriptedOnly) _taps.Poll();
        // presenting the previous frame here also lets Raylib pace the loop and read the OS events
        if (_graphics.FramePending) _graphics.Present();
        else Raylib.PollInputEvents();
        DrainKeyQueues();
        WaitForNextFrame();

        if (Raylib.WindowShouldClose()) events.QuitRequested = true;

        int oldW = Screen.Width, oldH = Screen.Height;
        FollowClientSize();
        UpdateScreen();
        if (Raylib.IsWindowResized() || oldW != Screen.Width || oldH != Screen.Height)
        {
            events.Resized = true;
            input.Events.Add(InputEvent.Resized(Screen.Width, Screen.Height));
        }

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            events.FocusChanged = focused;
            input.Events.Add(InputEvent.Window(focused ? InputEventKind.FocusIn : InputEventKind.FocusOut));
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            events.PauseChanged = minimized;
            input.Events.Add(InputEvent.Window(minimized ? InputEventKind.Minimize : InputEventKind.Restore));
        }

        if (ScriptedOnly)
        {
            // what the keyboard and mouse did is dropped, or it would play when the script ends
            _keyQueue.Clear();
            _charQueue.Clear();
            _taps.Clear();
            input.MousePresent = true;
            input.Touches.Clear();
        }
        else ReadInput(input, events);
        // files dropped onto the window: read (and freed) every frame, handed on like any other window event
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.GetDroppedFiles();
            if (!ScriptedOnly && files.Length > 0) input.Events.Add(InputEvent.Dropped(files));
        }
        _pollEvents = events;
        _injected.Drain(input, _onInjectedWindowEvent, writeState: ScriptedOnly);
        _pollEvents = null;
        for (int i = 0; i < input.Events.Count && !Screen.FullScreenKeyToGame; i++)
            if (input.Events[i].Kind == InputEventKind.KeyDown && input.Events[i].Key == Key.F11) { ToggleFullscreen(); break; }
    }

    private void OnInjectedWindowEvent(InputEvent e)
    {
        var events = _pollEvents!;
        switch (e.Kind)
        {
            case InputEventKind.FocusIn: events.FocusChanged = true; break;
            case InputEventKind.FocusOut: events.FocusChanged = false; break;
            case InputEventKind.Minimize: events.PauseChanged = true; break;
            case InputEventKind.Restore: events.PauseChanged = false; break;
            case InputEventKind.Quit: events.QuitRequested = true; break;
            case InputEventKind.Resize when e.Width > 0 && e.Height > 0:
                SetWindowSize(e.Width, e.Height);
                events.Resized = true;
                break;
        }
    }

    private static unsafe IntPtr WindowHandle() => (IntPtr)Raylib.GetWindowHandle();

    /// <summary>Makes Raylib draw and read the mouse for the window's real size when the system gave it another one.</summary>
    private static void FollowClientSize()
    {
        if (!ClientSize.TryGet(WindowHandle(), out int w, out int h) || w <= 0 || h <= 0) return;   // minimised: no area
        int rw = Raylib.GetScreenWidth(), rh = Raylib.GetScreenHeight();
        if ((w == rw && h == rh) || Raylib.IsWindowFullscreen()) return;
        Log.Info($"[RaylibWindowBackend] the window's drawing area is {w}x{h}, not the {rw}x{rh} Raylib draws for; following it");
        // Raylib takes a size only from a change it is told of: one pixel off first, then the real size
        Raylib.SetWindowSize(w, h > 1 ? h - 1 : h + 1);
        Raylib.SetWindowSize(w, h);
    }

    private void UpdateScreen(bool monitorChanged = false)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool sized = w != Screen.Width || h != Screen.Height;
        Screen.Width = w;
        Screen.Height = h;
        Screen.SafeArea = new Rect(0, 0, w, h);
        // the monitor is asked of the X server in several round trips: on a change of size or screen, or once a second
        if (!(monitorChanged || sized || ++_framesSinceMonitor >= MonitorEvery)) return;
        _framesSinceMonitor = 0;
        var dpi = Raylib.GetWindowScaleDPI();
        Screen.Dpi = dpi.X > 0 ? dpi.X * 96f : 96f;
        // pixels drawn per screen unit: 1 unless the display scales the framebuffer up
        int rh = Raylib.GetRenderHeight();
        Screen.ContentScale = h > 0 && rh > h ? rh / (float)h : 1f;
        int monitor = Raylib.GetCurrentMonitor();
        Screen.MonitorHeight = Math.Max(0, Raylib.GetMonitorHeight(monitor));
        int rate = Raylib.GetMonitorRefreshRate(monitor);
        Screen.RefreshRate = rate > 0 ? rate : 60;
        Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    }

    /// <summary>
    /// Reads the devices into events. Keys come from Raylib's queue of presses, so a key pressed and released
    /// between two frames still counts; buttons and keys that changed are compared with the last frame.
    /// </summary>
    private void ReadInput(InputSnapshot s, PlatformEvents events)
    {
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, Screen.Height - m.Y);
        if (pos != _lastMouse) { s.Events.Add(InputEvent.Move(pos)); _lastMouse = pos; }
        ReadButton(s, pos, MouseButton.Left, 0);
        ReadButton(s, pos, MouseButton.Right, 1);
        ReadButton(s, pos, MouseButton.Middle, 2);
        s.MousePosition = pos;
        s.MousePresent = true;
        s.Scroll = Raylib.GetMouseWheelMoveV();
        if (s.Scroll != Vector2.Zero) s.Events.Add(InputEvent.Wheel(s.Scroll));

        var map = KeyMap.ToRaylib;
        DrainKeyQueues();
        foreach (int k in _keyQueue)
        {
            var key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key == Key.None) { events.Activity = true; continue; } // Shift, Ctrl ... alone
            s.Events.Add(InputEvent.KeyPress(key));
            if (!Raylib.IsKeyDown(map[(int)key])) s.Events.Add(InputEvent.KeyRelease(key));
            // a press seen in the queue is not reported again below
            _keysDown[(int)key] = Raylib.IsKeyDown(map[(int)key]);
        }
        for (int i = 1; i < map.Length; i++)
        {
            if (map[i] == KeyboardKey.Null) continue; // pad keys are read below
            bool down = Raylib.IsKeyDown(map[i]);
            if (down != _keysDown[i]) s.Events.Add(down ? InputEvent.KeyPress((Key)i) : InputEvent.KeyRelease((Key)i));
            _keysDown[i] = down;
            s.Keys[i] = down;
        }
        ReadGamepads(s);
        foreach (int c in _charQueue)
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) s.Events.Add(InputEvent.Typed(char.ConvertFromUtf32(c)));
        _keyQueue.Clear();
        _charQueue.Clear();
        _taps.Clear();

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

    private static readonly (GamepadButton Button, Key Key)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.MiddleLeft, Key.PadBack),
        (GamepadButton.LeftTrigger1, Key.PadLeftShoulder), (GamepadButton.RightTrigger1, Key.PadRightShoulder),
    ];

    /// <summary>Any standard pad, as the engine's pad keys: the left stick past half way counts as the d-pad.</summary>
    private void ReadGamepads(InputSnapshot s)
    {
        Span<bool> down = stackalloc bool[PadButtons.Length];
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            for (int i = 0; i < PadButtons.Length; i++) down[i] |= Raylib.IsGamepadButtonDown(pad, PadButtons[i].Button);
            float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            down[0] |= y < -0.5f; down[1] |= y > 0.5f; down[2] |= x < -0.5f; down[3] |= x > 0.5f;
        }
        for (int i = 0; i < PadButtons.Length; i++)
        {
            int k = (int)PadButtons[i].Key;
            if (down[i] != _keysDown[k]) s.Events.Add(down[i] ? InputEvent.KeyPress((Key)k) : InputEvent.KeyRelease((Key)k));
            _keysDown[k] = down[i];
            s.Keys[k] = down[i];
        }
    }

    private void ReadButton(InputSnapshot s, Vector2 pos, MouseButton button, int index)
    {
        bool down = Raylib.IsMouseButtonDown(button);
        // raw presses come from the whole screen: only those over this window count
        bool tapped = !down && !_buttonsDown[index] && _taps.TakeTap(index) && Raylib.IsCursorOnScreen();
        if (tapped)
        {
            // pressed and released between two polls: Raylib's state never showed it
            s.Events.Add(InputEvent.Down(pos, index));
            s.Events.Add(InputEvent.Up(pos, index));
        }
        else if (down != _buttonsDown[index]) s.Events.Add(down ? InputEvent.Down(pos, index) : InputEvent.Up(pos, index));
        _buttonsDown[index] = down;
        s.MouseButtons[index] = down;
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
#pragma warning disable RS0030 // the frame limiter waits out the rest of the frame in real time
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
            PollDevices();
            if (InputArrived()) { _nextFrameAt = Clock.Now; break; }
        }
#pragma warning restore RS0030
        _nextFrameAt += period;
    }

    /// <summary>Reads the system's events, keeping the presses a later poll would forget.</summary>
    private void PollDevices()
    {
        if (!ScriptedOnly) _taps.Poll();
        Raylib.PollInputEvents();
        DrainKeyQueues();
    }

    private void DrainKeyQueues()
    {
        for (int k; (k = Raylib.GetKeyPressed()) != 0;) _keyQueue.Add(k);
        for (int c; (c = Raylib.GetCharPressed()) != 0;) _charQueue.Add(c);
    }

    /// <summary>Whether the last poll brought anything the player did or the window went through.</summary>
    private bool InputArrived()
    {
        if (_keyQueue.Count > 0 || _charQueue.Count > 0 || _taps.Pending) return true;
        if (Raylib.WindowShouldClose() || Raylib.IsWindowResized() || Raylib.IsFileDropped()) return true;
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
        return PadTouched();
    }

    /// <summary>A pad button held or the left stick past half way: read by the same poll as the keys.</summary>
    private static bool PadTouched()
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (button, _) in PadButtons)
                if (Raylib.IsGamepadButtonDown(pad, button)) return true;
            if (MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)) > 0.5f || MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)) > 0.5f) return true;
        }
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
        UpdateScreen(monitorChanged: true);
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
        _taps.Dispose();
        (_audio as IDisposable)?.Dispose();
        _graphics.Dispose();
        Raylib.CloseWindow();
    }
}
