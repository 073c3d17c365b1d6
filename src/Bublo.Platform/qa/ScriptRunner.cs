using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Qa;

/// <summary>What a script needs from outside the engine; each is optional.</summary>
public sealed class ScriptHooks
{
    /// <summary>Turns the network on (true) or off.</summary>
    public Action<bool>? SetNetwork { get; set; }
    /// <summary>Saves the last frame as a PNG; false when it could not.</summary>
    public Func<string, bool>? Screenshot { get; set; }
    /// <summary>Writes the run report to a file now.</summary>
    public Action<string>? WriteReport { get; set; }
}

/// <summary>
/// Plays a script through the backend's input queue, one step after another, as a person would give the input:
/// the events a step makes in one frame reach the game at the start of the next. Runs after every frame.
/// </summary>
public sealed class ScriptRunner : IFrameSystem
{
    /// <summary>Exit code of a run whose step failed (a target missing, a wait timed out).</summary>
    public const int ExitStepFailed = 3;
    /// <summary>Exit code of a script that could not be read or parsed.</summary>
    public const int ExitMalformed = 2;

    private readonly Engine.Engine _engine;
    private readonly Script _script;
    private readonly ScriptHooks _hooks;
    private readonly IInputEventSink _sink;
    private IEnumerator<bool>? _current;
    private int _index;
    private double _clock;
    private bool _started;

    private ScriptRunner(Engine.Engine engine, Script script, ScriptHooks hooks, IInputEventSink sink)
    {
        _engine = engine;
        _script = script;
        _hooks = hooks;
        _sink = sink;
    }

    /// <summary>Starts <paramref name="script"/> on the engine; its first step runs after the next frame.</summary>
    public static ScriptRunner Install(Engine.Engine engine, Script script, ScriptHooks? hooks = null)
    {
        if (engine.Backend is not IInputEventSink sink)
            throw new InvalidOperationException($"{engine.Backend.GetType().Name} takes no scripted input");
        // the person at the keyboard must not disturb a replay
        sink.ScriptedOnly = true;
        var r = new ScriptRunner(engine, script, hooks ?? new ScriptHooks(), sink);
        engine.AddSystem(FramePhase.PostFrame, r);
        engine.SetService(r);
        Log.Info($"[Script] running {script.Name} ({script.Steps.Count} steps)");
        return r;
    }

    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    /// <summary>Why the failed step failed, with its line.</summary>
    public string? Failure { get; private set; }
    /// <summary>The line of the step running now (0 before the first and after the last).</summary>
    public int CurrentLine => !Finished && _index < _script.Steps.Count ? _script.Steps[_index].Line : 0;
    public int StepsDone => _index;
    /// <summary>Seconds of unscaled game time since the script started.</summary>
    public double Seconds => _clock;

    public void Tick(Engine.Engine engine)
    {
        if (Finished || engine.QuitRequested) return;
        if (_started) _clock += engine.Time.UnscaledDeltaTime;
        _started = true;
        // a replay keeps the pace it was recorded at
        engine.Pacing.RequestFullRate();
        // instant steps run together; a step that waits ends this frame's turn
        for (int guard = 0; guard < 10000; guard++)
        {
            if (_current == null)
            {
                if (_index >= _script.Steps.Count) { Finish(0, null); return; }
                _current = Run(_script.Steps[_index]).GetEnumerator();
            }
            bool waiting;
            try { waiting = _current.MoveNext(); }
            catch (StepFailedException e) { Fail(_script.Steps[_index], e.Message); return; }
            catch (Exception e) { Fail(_script.Steps[_index], $"{e.GetType().Name}: {e.Message}"); return; }
            if (Finished) return;
            if (waiting) return;
            _current = null;
            _index++;
        }
    }

    private void Fail(ScriptStep step, string why)
    {
        Failed = true;
        Failure = $"{_script.Name}:{step.Line}: '{step.Source}' failed: {why}";
        Log.Error("[Script] " + Failure);
        Finish(ExitStepFailed, Failure);
    }

    private void Finish(int code, string? why)
    {
        Finished = true;
        _current = null;
        if (why == null) Log.Info($"[Script] {_script.Name} done after {_index} steps");
        _engine.Quit(code);
    }

    private sealed class StepFailedException(string message) : Exception(message);

    // A headless run's frames outrun a worker thread's answer (a document, an image): on a loaded machine a wait's
    // game seconds can pass before that answer could come. So a headless wait that has used its seconds while an
    // answer is still owed goes on as long again (at most 30 s more); while the read is under way the host's frames
    // wait for it, so those seconds are real ones too.
    private const double MaxExtraWaitSeconds = 30;

    private bool OutOfTime(double end, double seconds)
    {
        if (_clock < end) return false;
        if (!_engine.Backend.IsHeadless || !_engine.Dispatcher.AnswersOwed) return true;
        return _clock >= end + Math.Min(seconds, MaxExtraWaitSeconds);
    }

    private Vector2 Point(ScriptTarget t, bool anyObject = false) =>
        PointerTargets.Resolve(_engine, t, out var why, anyObject) ?? throw new StepFailedException(why ?? $"no target {t}");

    private void Send(in InputEvent e) => _sink.Enqueue(e);

    private IEnumerable<bool> Run(ScriptStep s)
    {
        switch (s.Kind)
        {
            case StepKind.Wait:
            {
                // to the nearest frame: a recorded wait replays to the frame it was recorded at
                double end = _clock + s.Number;
                while (_clock < end - _engine.Time.UnscaledDeltaTime / 2) yield return true;
                break;
            }
            case StepKind.WaitFrames:
                for (int i = 0; i < (int)s.Number; i++) yield return true;
                break;
            case StepKind.WaitScene:
            {
                double end = _clock + s.Number;
                while (_engine.Scenes.ActiveScene.Name != s.Text)
                {
                    if (OutOfTime(end, s.Number)) throw new StepFailedException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"timed out after {s.Number:0.##} s in scene '{_engine.Scenes.ActiveScene.Name}'"));
                    yield return true;
                }
                break;
            }
            case StepKind.WaitVisible:
            case StepKind.WaitGone:
            {
                double end = _clock + s.Number;
                bool wantVisible = s.Kind == StepKind.WaitVisible;
                string? why = null;
                Vector2? last = null;
                while (true)
                {
                    var at = PointerTargets.Resolve(_engine, s.A, out why, out bool active);
                    // visible means in place and taking taps too: a button still flying in, or still fading in
                    // behind an image that loads on another thread, would ignore the click that follows
                    if (wantVisible ? at is Vector2 p && last is Vector2 q && Vector2.Distance(p, q) < 0.5f && active : at == null) break;
                    if (at != null && !active) why = $"'{s.A.Name}' does not take taps yet";
                    last = at;
                    if (OutOfTime(end, s.Number))
                        throw new StepFailedException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"timed out after {s.Number:0.##} s")
                            + (wantVisible ? ": " + (why ?? $"{s.A} keeps moving") : $": {s.A} is still there"));
                    yield return true;
                }
                break;
            }
            case StepKind.Click:
            {
                var p = Point(s.A);
                Send(InputEvent.Move(p));
                Send(InputEvent.Down(p));
                yield return true;
                yield return true;
                Send(InputEvent.Up(p));
                yield return true;
                break;
            }
            case StepKind.Tap:
            {
                var p = Point(s.A);
                Send(InputEvent.Move(p));
                Send(InputEvent.Down(p));
                Send(InputEvent.Up(p));
                yield return true;
                break;
            }
            case StepKind.Down:
            case StepKind.Move:
            case StepKind.Up:
            {
                // a move or a release may end where nothing takes the pointer (over an outline)
                var p = Point(s.A, anyObject: s.Kind != StepKind.Down);
                Send(InputEvent.Move(p));
                if (s.Kind == StepKind.Down) Send(InputEvent.Down(p));
                if (s.Kind == StepKind.Up) Send(InputEvent.Up(p));
                yield return true;
                break;
            }
            case StepKind.Drag:
            case StepKind.Sweep:
            {
                var a = Point(s.A);
                var b = Point(s.B, anyObject: true);
                bool drag = s.Kind == StepKind.Drag;
                Send(InputEvent.Move(a));
                Send(InputEvent.Down(a));
                yield return true;
                // a drag lets the press settle before moving, as a finger picking something up does
                if (drag) { yield return true; yield return true; }
                double start = _clock;
                while (true)
                {
                    double t = s.Number <= 0 ? 1 : Math.Min(1, (_clock - start) / s.Number);
                    Send(InputEvent.Move(Vector2.Lerp(a, b, (float)t)));
                    if (t >= 1) break;
                    yield return true;
                }
                if (drag) { yield return true; yield return true; }
                Send(InputEvent.Up(b));
                yield return true;
                break;
            }
            case StepKind.Key:
                Send(InputEvent.KeyPress(s.Key));
                Send(InputEvent.KeyRelease(s.Key));
                yield return true;
                break;
            case StepKind.KeyDown:
                Send(InputEvent.KeyPress(s.Key));
                yield return true;
                break;
            case StepKind.KeyUp:
                Send(InputEvent.KeyRelease(s.Key));
                yield return true;
                break;
            case StepKind.Text:
                Send(InputEvent.Typed(s.Text));
                yield return true;
                break;
            case StepKind.FocusOut:
            case StepKind.FocusIn:
            case StepKind.Minimize:
            case StepKind.Restore:
                Send(InputEvent.Window(s.Kind switch
                {
                    StepKind.FocusOut => InputEventKind.FocusOut,
                    StepKind.FocusIn => InputEventKind.FocusIn,
                    StepKind.Minimize => InputEventKind.Minimize,
                    _ => InputEventKind.Restore,
                }));
                yield return true;
                break;
            case StepKind.Resize:
                Send(InputEvent.Resized((int)s.Number, s.Height));
                yield return true;
                break;
            case StepKind.Drop:
            {
                // a window system hands over full paths; so does the step
                var files = new string[s.Files.Count];
                for (int i = 0; i < files.Length; i++) files[i] = Path.GetFullPath(s.Files[i]);
                Send(InputEvent.Dropped(files));
                yield return true;
                break;
            }
            case StepKind.Close:
                // what the window's close button and Alt+F4 send
                Send(InputEvent.Window(InputEventKind.Quit));
                yield return true;
                break;
            case StepKind.Network:
                if (_hooks.SetNetwork == null) throw new StepFailedException("this run cannot switch the network");
                _hooks.SetNetwork(s.Flag);
                Log.Info($"[Script] network {(s.Flag ? "on" : "off")}");
                break;
            case StepKind.Shot:
                if (_engine.Backend.IsHeadless) Log.Info($"[Script] shot {s.Text} skipped: a headless run draws no picture");
                else if (_hooks.Screenshot == null || !_hooks.Screenshot(s.Text)) throw new StepFailedException($"the screenshot {s.Text} could not be saved");
                break;
            case StepKind.Report:
                if (_hooks.WriteReport == null) throw new StepFailedException("this run writes no report");
                _hooks.WriteReport(s.Text);
                break;
            case StepKind.Quit:
                _index++;
                Finish(0, null);
                yield break;
        }
    }
}
