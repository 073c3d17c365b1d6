using System.Numerics;

namespace Bublo.Platform.Engine;

public enum InputEventKind
{
    PointerMove, PointerDown, PointerUp, Scroll,
    KeyDown, KeyUp, Text,
    FocusIn, FocusOut, Minimize, Restore, Resize, Quit,
    /// <summary>Files dropped onto the window (their full paths in <see cref="InputEvent.Files"/>).</summary>
    FilesDropped,
}

/// <summary>
/// One thing the player did, in the order it happened. Positions are screen pixels, origin bottom-left.
/// </summary>
public readonly struct InputEvent
{
    public InputEventKind Kind { get; init; }
    public Vector2 Position { get; init; }
    /// <summary>Mouse button: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; init; }
    public Key Key { get; init; }
    public string? Text { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>The dropped files' paths, for <see cref="InputEventKind.FilesDropped"/>.</summary>
    public IReadOnlyList<string>? Files { get; init; }

    public bool IsPointer => Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.Scroll;
    public bool IsWindow => Kind >= InputEventKind.FocusIn;

    public static InputEvent Move(Vector2 p) => new() { Kind = InputEventKind.PointerMove, Position = p };
    public static InputEvent Down(Vector2 p, int button = 0) => new() { Kind = InputEventKind.PointerDown, Position = p, Button = button };
    public static InputEvent Up(Vector2 p, int button = 0) => new() { Kind = InputEventKind.PointerUp, Position = p, Button = button };
    public static InputEvent Wheel(Vector2 delta) => new() { Kind = InputEventKind.Scroll, Position = delta };
    public static InputEvent KeyPress(Key k) => new() { Kind = InputEventKind.KeyDown, Key = k };
    public static InputEvent KeyRelease(Key k) => new() { Kind = InputEventKind.KeyUp, Key = k };
    public static InputEvent Typed(string text) => new() { Kind = InputEventKind.Text, Text = text };
    public static InputEvent Window(InputEventKind kind) => new() { Kind = kind };
    public static InputEvent Resized(int w, int h) => new() { Kind = InputEventKind.Resize, Width = w, Height = h };
    public static InputEvent Dropped(IReadOnlyList<string> files) => new() { Kind = InputEventKind.FilesDropped, Files = files };

    public override string ToString() => Kind switch
    {
        InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp => $"{Kind}({Position.X:0},{Position.Y:0})",
        InputEventKind.KeyDown or InputEventKind.KeyUp => $"{Kind}({Key})",
        InputEventKind.Text => $"Text({Text})",
        InputEventKind.Resize => $"Resize({Width}x{Height})",
        InputEventKind.FilesDropped => $"FilesDropped({Files?.Count ?? 0})",
        _ => Kind.ToString(),
    };
}

/// <summary>
/// A backend that takes events from outside its devices (a script, a test) and delivers them with the next poll
/// exactly as if the player had made them.
/// </summary>
public interface IInputEventSink
{
    void Enqueue(in InputEvent e);

    /// <summary>When set, the backend ignores the physical mouse and keyboard: only queued events count.</summary>
    bool ScriptedOnly { get; set; }
}

/// <summary>
/// Pointer, button and key state kept from a stream of events, for backends that are fed events rather than
/// sampling devices. Each poll hands the frame's events on and leaves the state they end in.
/// </summary>
public sealed class InputEventState
{
    private readonly object _gate = new();
    private List<InputEvent> _pending = new(16);
    private List<InputEvent> _draining = new(16);
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _buttons = new bool[3];
    private Vector2 _scroll;

    public Vector2 Position { get; private set; }
    public bool IsHeld(int button) => button is >= 0 and < 3 && _buttons[button];
    public bool IsKeyDown(Key k) => _keys[(int)k];

    public void Enqueue(in InputEvent e)
    {
        lock (_gate) _pending.Add(e);
    }

    /// <summary>Where the queued pointer events leave the pointer, or null when none is queued.</summary>
    public Vector2? PendingPosition
    {
        get
        {
            lock (_gate)
            {
                for (int i = _pending.Count - 1; i >= 0; i--)
                    if (_pending[i].Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp)
                        return _pending[i].Position;
            }
            return null;
        }
    }

    /// <summary>
    /// Hands the queued events on in order (window events also to <paramref name="window"/>) and, unless
    /// <paramref name="writeState"/> is false because devices report the state, the state they end in.
    /// </summary>
    public void Drain(InputSnapshot into, Action<InputEvent>? window, bool writeState = true)
    {
        lock (_gate)
        {
            // swapped rather than copied: a steady frame allocates nothing
            (_pending, _draining) = (_draining, _pending);
        }
        foreach (var e in _draining)
        {
            if (e.IsWindow) { window?.Invoke(e); into.Events.Add(e); continue; }
            switch (e.Kind)
            {
                case InputEventKind.PointerMove: Position = e.Position; break;
                case InputEventKind.PointerDown: Position = e.Position; if (e.Button is >= 0 and < 3) _buttons[e.Button] = true; break;
                case InputEventKind.PointerUp: Position = e.Position; if (e.Button is >= 0 and < 3) _buttons[e.Button] = false; break;
                case InputEventKind.Scroll: _scroll += e.Position; break;
                case InputEventKind.KeyDown: _keys[(int)e.Key] = true; break;
                case InputEventKind.KeyUp: _keys[(int)e.Key] = false; break;
            }
            into.Events.Add(e);
        }
        _draining.Clear();
        if (!writeState) return;
        into.MousePosition = Position;
        Array.Copy(_buttons, into.MouseButtons, 3);
        Array.Copy(_keys, into.Keys, _keys.Length);
        into.Scroll = _scroll;
        _scroll = Vector2.Zero;
    }
}
