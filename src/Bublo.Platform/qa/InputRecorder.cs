using System.Globalization;
using System.Numerics;
using System.Text;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Qa;

/// <summary>
/// Writes what the player does to a script that replays it: pointer steps at fractions of the window, key names,
/// and a wait before each step for the time that passed. Lines are written as they happen, so a crash keeps them.
/// </summary>
public sealed class InputRecorder : IFrameSystem, IDisposable
{
    private readonly Engine.Engine _engine;
    private readonly TextWriter _out;
    private readonly string _path;
    private double _clock;
    private double _mark;
    private bool _started;
    private bool _held;
    private bool _failed;
    private int _lines;

    private InputRecorder(Engine.Engine engine, TextWriter output, string path)
    {
        _engine = engine;
        _out = output;
        _path = path;
    }

    /// <summary>Starts recording to <paramref name="path"/>; null (with a log line) when the file cannot be made.</summary>
    public static InputRecorder? Install(Engine.Engine engine, string path)
    {
        StreamWriter w;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            w = new StreamWriter(full, append: false, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Record] cannot record to {path}: {e.Message}");
            return null;
        }
        var r = new InputRecorder(engine, w, path);
        r.WriteLine($"# recorded by Bublo Pop, window {engine.Screen.Width}x{engine.Screen.Height}, scene {engine.Scenes.ActiveScene.Name}");
        engine.AddSystem(FramePhase.PostFrame, r);
        engine.SetService(r);
        Log.Info($"[Record] recording input to {path}");
        return r;
    }

    /// <summary>Records into a writer (tests).</summary>
    public static InputRecorder Install(Engine.Engine engine, TextWriter output)
    {
        var r = new InputRecorder(engine, output, "(writer)");
        engine.AddSystem(FramePhase.PostFrame, r);
        return r;
    }

    public int LinesWritten => _lines;

    public void Tick(Engine.Engine engine)
    {
        if (_started) _clock += engine.Time.UnscaledDeltaTime;
        _started = true;
        var events = engine.Input.Events;
        if (events.Count == 0) return;

        var steps = new List<string>(4);
        Vector2? move = null;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    if (_held) move = e.Position;
                    break;
                case InputEventKind.PointerDown when e.Button == 0:
                    move = null;
                    if (i + 1 < events.Count && events[i + 1].Kind == InputEventKind.PointerUp && events[i + 1].Button == 0)
                    {
                        steps.Add("tap " + Where(events[i + 1].Position));
                        i++;
                        _held = false;
                    }
                    else
                    {
                        steps.Add("down " + Where(e.Position));
                        _held = true;
                    }
                    break;
                case InputEventKind.PointerUp when e.Button == 0:
                    move = null;
                    steps.Add("up " + Where(e.Position));
                    _held = false;
                    break;
                case InputEventKind.KeyDown:
                    if (i + 1 < events.Count && events[i + 1].Kind == InputEventKind.KeyUp && events[i + 1].Key == e.Key)
                    {
                        steps.Add("key " + Script.KeyName(e.Key));
                        i++;
                    }
                    else steps.Add("keydown " + Script.KeyName(e.Key));
                    break;
                case InputEventKind.KeyUp:
                    steps.Add("keyup " + Script.KeyName(e.Key));
                    break;
                case InputEventKind.Text when !string.IsNullOrEmpty(e.Text):
                    steps.Add("text " + Quote(e.Text!));
                    break;
                case InputEventKind.FocusIn: steps.Add("focus in"); break;
                case InputEventKind.FocusOut: steps.Add("focus out"); break;
                case InputEventKind.Minimize: steps.Add("minimize"); break;
                case InputEventKind.Restore: steps.Add("restore"); break;
                case InputEventKind.Resize: steps.Add($"resize {e.Width} {e.Height}"); break;
            }
        }
        if (move is Vector2 m) steps.Add("move " + Where(m));
        if (steps.Count == 0) return;

        // a replayed step's input lands a frame after it runs, and each step takes a frame: the wait is what
        // passed beyond those, so the replay gives its input in the frames it was recorded in
        double dt = engine.Time.UnscaledDeltaTime;
        double wait = _clock - dt - _mark;
        if (wait > 0.0005) WriteLine("wait " + wait.ToString("0.###", CultureInfo.InvariantCulture));
        foreach (var s in steps) WriteLine(s);
        _mark = _clock + (steps.Count - 1) * dt;
    }

    private string Where(Vector2 screen)
    {
        float w = Math.Max(1, _engine.Screen.Width), h = Math.Max(1, _engine.Screen.Height);
        return ScriptTarget.Fractions(Math.Clamp(screen.X / w, 0, 1), Math.Clamp(1 - screen.Y / h, 0, 1));
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private void WriteLine(string line)
    {
        if (_failed) return;
        try
        {
            _out.WriteLine(line);
            _out.Flush();
            _lines++;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _failed = true;
            Log.Error($"[Record] writing {_path} failed, recording stops: {e.Message}");
        }
    }

    public void Dispose()
    {
        // the time after the last input belongs to the session too (a scene that loads after the last click)
        double rest = _clock - _mark;
        if (rest > 0.0005) WriteLine("wait " + rest.ToString("0.###", CultureInfo.InvariantCulture));
        _engine.RemoveSystem(FramePhase.PostFrame, this);
        try { _out.Dispose(); }
        catch (IOException) { }
    }
}
