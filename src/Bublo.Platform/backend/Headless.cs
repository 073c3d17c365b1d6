using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Backend;

/// <summary>
/// No window, no sound device: a manual clock that moves one frame per poll, input that tests and scripts queue
/// as events, and a record of what would have been drawn.
/// </summary>
public sealed class HeadlessBackend : IBackend, IInputEventSink
{
    private readonly ManualClock _clock = new();
    private readonly HeadlessInput _input = new();

    private readonly Action<InputEvent> _onWindowEvent;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        _onWindowEvent = OnWindowEvent;
        Screen = new ScreenInfo { Width = width, Height = height, SafeArea = new Rect(0, 0, width, height) };
    }

    public bool IsHeadless => true;
    public IClock Clock => _clock;
    public ManualClock ManualClock => _clock;
    public HeadlessGraphics RecordingGraphics { get; } = new();
    public IGraphicsDevice Graphics => RecordingGraphics;
    public HeadlessAudio SilentAudio { get; } = new();
    public IAudioDevice Audio => SilentAudio;
    public ScreenInfo Screen { get; }
    public HeadlessInput InputDevice => _input;

    /// <summary>Seconds the clock moves at each frame; 0 leaves the clock to the caller.</summary>
    public double FrameStep { get; set; } = 1.0 / 60.0;

    /// <summary>Focus, pause, quit or low-memory notifications delivered with the next frame.</summary>
    public PlatformEvents QueuedEvents { get; } = new();

    /// <summary>There is no physical input here; always true.</summary>
    public bool ScriptedOnly { get => true; set { } }

    public void Enqueue(in InputEvent e) => _input.Enqueue(e);

    public void PollEvents(InputSnapshot input, PlatformEvents events)
    {
        if (FrameStep > 0) _clock.Advance(FrameStep);
        input.Events.Clear();
        _input.CopyTo(input, _onWindowEvent);
        events.QuitRequested = QueuedEvents.QuitRequested;
        events.FocusChanged = QueuedEvents.FocusChanged;
        events.PauseChanged = QueuedEvents.PauseChanged;
        events.LowMemory = QueuedEvents.LowMemory;
        events.Resized = QueuedEvents.Resized;
        events.Activity = QueuedEvents.Activity;
        QueuedEvents.Clear();
    }

    private void OnWindowEvent(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.FocusIn: QueuedEvents.FocusChanged = true; break;
            case InputEventKind.FocusOut: QueuedEvents.FocusChanged = false; break;
            case InputEventKind.Minimize: QueuedEvents.PauseChanged = true; break;
            case InputEventKind.Restore: QueuedEvents.PauseChanged = false; break;
            case InputEventKind.Quit: QueuedEvents.QuitRequested = true; break;
            case InputEventKind.Resize when e.Width > 0 && e.Height > 0:
                Screen.Width = e.Width;
                Screen.Height = e.Height;
                Screen.SafeArea = new Rect(0, 0, e.Width, e.Height);
                QueuedEvents.Resized = true;
                break;
        }
    }

    public void EndFrame(int targetFrameRate) => EndFrame(targetFrameRate, false);

    public void EndFrame(int targetFrameRate, bool wakeOnInput)
    {
        LastTargetFrameRate = targetFrameRate;
        LastWakeOnInput = wakeOnInput;
    }

    /// <summary>The pace the engine asked for at the end of the last frame (a window would hold it).</summary>
    public int LastTargetFrameRate { get; private set; }
    public bool LastWakeOnInput { get; private set; }

    public void SetWindowSize(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        Screen.SafeArea = new Rect(0, 0, width, height);
        QueuedEvents.Resized = true;
    }

    public void ToggleFullscreen() => Screen.FullScreen = !Screen.FullScreen;
    public string? Clipboard { get; set; }
    public void Dispose() { }
}

/// <summary>
/// Pointer and keys that a test or a scripted run drives. Every change is queued as an input event, so a press
/// and a release before the next frame both reach the game. Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class HeadlessInput
{
    private readonly InputEventState _state = new();
    private readonly List<TouchPoint> _touches = new();
    public Vector2 Scroll;
    public bool MousePresent = true;

    public Vector2 Position => _state.Position;
    public bool ButtonHeld => _state.IsHeld(0);

    public void Enqueue(in InputEvent e) => _state.Enqueue(e);
    public void MoveTo(float x, float y) => _state.Enqueue(InputEvent.Move(new Vector2(x, y)));
    public void Press(int button = 0) => _state.Enqueue(InputEvent.Down(_pending ?? _state.Position, button));
    public void Release(int button = 0) => _state.Enqueue(InputEvent.Up(_pending ?? _state.Position, button));
    public void SetKey(Key k, bool down) => _state.Enqueue(down ? InputEvent.KeyPress(k) : InputEvent.KeyRelease(k));
    public void SetTouches(params Vector2[] points)
    {
        _touches.Clear();
        for (int i = 0; i < points.Length; i++) _touches.Add(new TouchPoint { Id = i, Position = points[i] });
    }

    // the position a press is made at is where the last queued move went, not where the last frame left it
    private Vector2? _pending => _state.PendingPosition;

    internal void CopyTo(InputSnapshot s, Action<InputEvent> window)
    {
        _state.Drain(s, window);
        s.MousePresent = MousePresent;
        s.Scroll += Scroll;
        Scroll = Vector2.Zero;
        s.Touches.Clear();
        s.Touches.AddRange(_touches);
    }
}

/// <summary>Records draw calls of the last frame instead of drawing them.</summary>
public sealed class HeadlessGraphics : IGraphicsDevice
{
    private sealed class Tex : ITexture
    {
        public int Width { get; init; }
        public int Height { get; init; }
        public string Name { get; init; } = "";
    }

    private sealed class Font : IFont
    {
        public int BaseSize { get; init; }
        public string Name { get; init; } = "";
    }

    /// <summary>Kinds of recorded calls.</summary>
    public enum CallKind { Quad, Text, RoundedRect, Circle, Line }

    public struct Call
    {
        public CallKind Kind;
        public ITexture? Texture;
        public Vector2 Position;
        public Color Color;
        public MaterialState Material;
        public string? Text;
        /// <summary>A quad's top-left and bottom-right corners and their texture coordinates.</summary>
        public Vector2 P0, P2, Uv0, Uv2;
    }

    private Call[] _calls = new Call[1024];
    private int _count;
    private int _lastCount;
    private Call[] _last = new Call[1024];

    /// <summary>Set to record the calls of every frame (off by default: only counts are kept).</summary>
    public bool Record { get; set; } = true;
    public int Frames { get; private set; }
    public int TexturesCreated { get; private set; }
    public int LiveTextures { get; private set; }

    /// <summary>The calls of the last finished frame.</summary>
    public ReadOnlySpan<Call> LastFrame => _last.AsSpan(0, _lastCount);

    public ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        TexturesCreated++;
        LiveTextures++;
        return new Tex { Name = name, Width = width, Height = height };
    }

    public void DestroyTexture(ITexture texture) => LiveTextures--;

    public IFont? LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints) =>
        new Font { BaseSize = baseSize, Name = Path.GetFileNameWithoutExtension(path) };

    public void BeginFrame(Color clear) => _count = 0;

    private void Add(in Call c)
    {
        if (!Record) { _count++; return; }
        if (_count == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
        _calls[_count++] = c;
    }

    public void DrawQuad(in QuadDraw q) =>
        Add(new Call { Kind = CallKind.Quad, Texture = q.Texture, Position = (q.P0 + q.P2) / 2f, Color = q.Color, Material = q.Material, P0 = q.P0, P2 = q.P2, Uv0 = q.Uv0, Uv2 = q.Uv2 });

    public void DrawText(IFont font, string text, Vector2 topLeft, float size, float spacing, Color color) =>
        Add(new Call { Kind = CallKind.Text, Position = topLeft, Color = color, Text = text });

    /// <summary>Text is measured as if every glyph were 0.55 of the size wide.</summary>
    public Vector2 MeasureText(IFont? font, string text, float size, float spacing)
    {
        int longest = 0, lines = 1, cur = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; cur = 0; continue; }
            cur++;
            if (cur > longest) longest = cur;
        }
        return new Vector2(longest * (size * 0.55f + spacing), lines * size);
    }

    public void DrawRoundedRect(Rect r, float roundness, Color color) =>
        Add(new Call { Kind = CallKind.RoundedRect, Position = r.Center, Color = color });

    public void DrawCircle(Vector2 center, float radius, Color color) =>
        Add(new Call { Kind = CallKind.Circle, Position = center, Color = color });

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) =>
        Add(new Call { Kind = CallKind.Line, Position = a, Color = color });

    public void PushScissor(Rect r) { }
    public void PopScissor() { }

    public void EndFrame()
    {
        Frames++;
        if (Record)
        {
            if (_last.Length < _calls.Length) _last = new Call[_calls.Length];
            Array.Copy(_calls, _last, _count);
        }
        _lastCount = _count;
    }

    public int LastFrameCallCount => _lastCount;

    public bool SaveScreenshot(string path) => false;
}

/// <summary>No sound device: clips report their length, voices play silently.</summary>
public sealed class HeadlessAudio : IAudioDevice
{
    private sealed class Data : IAudioData
    {
        public string Name { get; init; } = "";
        public float LengthSeconds { get; init; }
    }

    private int _nextVoice;

    public bool IsAvailable => false;

    /// <summary>Reads only the length of a WAV or OGG file.</summary>
    public IAudioData? LoadClip(string path)
    {
        var len = AudioFileInfo.TryReadLength(path);
        return len == null ? null : new Data { Name = Path.GetFileNameWithoutExtension(path), LengthSeconds = len.Value };
    }

    public static IAudioData Synthetic(string name, float lengthSeconds) => new Data { Name = name, LengthSeconds = lengthSeconds };

    public int Play(IAudioData data, float volume, float pitch, bool loop) => ++_nextVoice;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
}
