using System.Numerics;

namespace Bublo.Platform.Engine;

/// <summary>Keys the game and its tools read. Escape is the device's back key.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    // a standard gamepad, read as keys so scripts and tests drive it through the same queue; B and Back are the back key
    PadUp, PadDown, PadLeft, PadRight, PadA, PadB, PadX, PadY, PadStart, PadBack, PadLeftShoulder, PadRightShoulder,
    Count,
}

public struct TouchPoint
{
    public int Id;
    public Vector2 Position; // screen pixels, origin bottom-left
}

/// <summary>The raw input a backend reports for one frame. Screen positions have their origin at the bottom left.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public bool MousePresent = true;
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 Scroll;
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly List<TouchPoint> Touches = new(4);
    /// <summary>What happened since the last frame, in order; the fields above are the state it ended in.</summary>
    public readonly List<InputEvent> Events = new(16);

    /// <summary>Drops the pointer events (an injector that drives the pointer itself replaces them).</summary>
    public void RemovePointerEvents() => Events.RemoveAll(static e => e.IsPointer);
}

/// <summary>Where the pointer was and whether it was held, at one moment of a frame.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Held);

/// <summary>
/// Rewrites the raw input after the device has been read: scripted runs move the same pointer a child would.
/// </summary>
public interface IInputInjector
{
    void Apply(InputSnapshot snapshot);
}

/// <summary>Input state of the current frame, with edges (down this frame, up this frame).</summary>
public sealed class Input
{
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsPrev = new bool[3];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private readonly List<TouchPoint> _touches = new(4);
    private readonly bool[] _injectedKeyDown = new bool[(int)Key.Count];
    private readonly List<PointerSample> _samples = new(4);
    private readonly List<InputEvent> _frameEvents = new(16);
    private readonly System.Text.StringBuilder _text = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent { get; private set; } = true;

    /// <summary>Fingers on the screen: real touches, or the held left mouse button on a desktop.</summary>
    public int TouchCount => _touches.Count > 0 ? _touches.Count : (_buttons[0] ? 1 : 0);
    public IReadOnlyList<TouchPoint> Touches => _touches;

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _buttons[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _buttons[b] && !_buttonsPrev[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !_buttons[b] && _buttonsPrev[b];
    public bool GetKey(Key k) => _keys[(int)k];
    public bool GetKeyDown(Key k) => _keys[(int)k] && !_keysPrev[(int)k];
    public bool GetKeyUp(Key k) => !_keys[(int)k] && _keysPrev[(int)k];

    /// <summary>Text typed since the last frame.</summary>
    public string InputString { get; private set; } = "";

    /// <summary>
    /// The pointer's moments this frame, in order: one for each press or release of the left button since the
    /// last frame, then where it is now. A press and release between two frames are both here.
    /// </summary>
    public IReadOnlyList<PointerSample> PointerSamples => _samples;

    /// <summary>The input events of this frame, in the order they happened (window events included).</summary>
    public IReadOnlyList<InputEvent> Events => _frameEvents;

    /// <summary>
    /// Takes this frame's press of a key for whoever is on top (a full-screen ad, a gate): readers later in the
    /// frame do not see it go down.
    /// </summary>
    public void ConsumeKeyDown(Key k) => _keysPrev[(int)k] = _keys[(int)k];

    /// <summary>Makes a key read as pressed down in the next frame only (debug keys, scripted runs).</summary>
    public void InjectKeyPress(Key k) => _injectedKeyDown[(int)k] = true;

    internal void Apply(InputSnapshot s)
    {
        Array.Copy(_buttons, _buttonsPrev, 3);
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(s.MouseButtons, _buttons, 3);
        Array.Copy(s.Keys, _keys, _keys.Length);
        _text.Clear();
        _samples.Clear();
        _frameEvents.Clear();
        _frameEvents.AddRange(s.Events);
        foreach (var e in s.Events)
        {
            switch (e.Kind)
            {
                // a press this frame reads as down now even when the release came too; the release shows next frame
                case InputEventKind.KeyDown:
                    _injectedKeyDown[(int)e.Key] = true;
                    break;
                case InputEventKind.PointerDown when e.Button is >= 0 and < 3:
                    _buttons[e.Button] = true;
                    _buttonsPrev[e.Button] = false;
                    if (e.Button == 0) AddSample(new PointerSample(e.Position, true));
                    break;
                case InputEventKind.PointerUp when e.Button == 0:
                    AddSample(new PointerSample(e.Position, false));
                    break;
                case InputEventKind.Text:
                    _text.Append(e.Text);
                    break;
            }
        }
        for (int i = 0; i < _injectedKeyDown.Length; i++)
        {
            if (!_injectedKeyDown[i]) continue;
            _injectedKeyDown[i] = false;
            _keys[i] = true;
            _keysPrev[i] = false;
        }
        bool padBack = (_keys[(int)Key.PadB] && !_keysPrev[(int)Key.PadB]) || (_keys[(int)Key.PadBack] && !_keysPrev[(int)Key.PadBack]);
        if (_keys[(int)Key.PadB] || _keys[(int)Key.PadBack]) _keys[(int)Key.Escape] = true;
        if (padBack) _keysPrev[(int)Key.Escape] = false;
        DevicePointerMoved = s.Touches.Count > 0;
        foreach (var e in s.Events) if (e.IsPointer) { DevicePointerMoved = true; break; }
        InputString = _text.Length == 0 ? "" : _text.ToString();
        MousePosition = s.MousePosition;
        MousePresent = s.MousePresent;
        MouseScrollDelta = s.Scroll;
        _touches.Clear();
        _touches.AddRange(s.Touches);
        _frameStartHeld = _heldBefore;
        var now = new PointerSample(_touches.Count > 0 ? _touches[0].Position : s.MousePosition, _touches.Count > 0 || s.MouseButtons[0]);
        if (_samples.Count == 0 || _samples[^1] != now) _samples.Add(now);
        _heldBefore = now.Held;
    }

    private bool _heldBefore;
    private bool _frameStartHeld;

    /// <summary>The mouse or a finger moved, pressed or released this frame (a steered pointer does not count).</summary>
    public bool DevicePointerMoved { get; private set; }

    /// <summary>
    /// Puts a pointer steered by keys in place of the mouse for this frame, before the pointer is routed:
    /// with <paramref name="tap"/> a press and release come first, so buttons see a whole click.
    /// </summary>
    public void OverridePointer(Vector2 position, bool held, bool tap = false)
    {
        _samples.Clear();
        _touches.Clear();
        if (tap)
        {
            if (!_frameStartHeld) _samples.Add(new PointerSample(position, true));
            _samples.Add(new PointerSample(position, false));
        }
        var now = new PointerSample(position, held);
        if (_samples.Count == 0 || _samples[^1] != now) _samples.Add(now);
        _buttons[0] = held;
        MousePosition = position;
        MousePresent = true;
        _heldBefore = held;
    }

    private void AddSample(PointerSample p)
    {
        // a press while already held (or a release while up) changes nothing
        bool held = _samples.Count > 0 ? _samples[^1].Held : _heldBefore;
        if (p.Held != held) _samples.Add(p);
    }
}
