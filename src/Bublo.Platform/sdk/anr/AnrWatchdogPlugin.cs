using System.Diagnostics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.Anr;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>
/// Desktop stand-in of the ANR plugin "SystemControlNVK": a watchdog thread watches the main thread's frame
/// heartbeat and reports a stall longer than <see cref="StallSeconds"/> to its receiver, by method name,
/// through the main-thread dispatcher, so the report runs when the frame loop resumes.
/// </summary>
public sealed class AnrWatchdogPlugin : IDisposable
{
    public const string ClassName = "SystemControlNVK";
    public const string DetectedMethod = "ANRDetected";
    public const string DebugMethod = "DebugFromJava";

    private readonly MainThreadDispatcher _dispatcher;
#pragma warning disable RS0030 // a stall is measured in real time: the frames it stops are the engine's own clock
    private readonly Stopwatch _clock = Stopwatch.StartNew();
#pragma warning restore RS0030
    private Action<string, string>? _receiver;
    private Thread? _thread;
    private readonly ManualResetEventSlim _stop = new();
    private volatile int _beat;
    private int _seenBeat = -1;
    private double _seenAt;
    private bool _stallReported;

    public AnrWatchdogPlugin(MainThreadDispatcher dispatcher) => _dispatcher = dispatcher;

    public double StallSeconds { get; set; } = 5.0;
    /// <summary>How long "forceANR" blocks the calling (main) thread.</summary>
    public TimeSpan ForcedStall { get; set; } = TimeSpan.FromSeconds(6);
    /// <summary>Whether "start" runs the watchdog thread; tests drive <see cref="Check"/> by hand instead.</summary>
    public bool UseThread { get; set; } = true;
    public bool IsRunning => _thread != null;
    /// <summary>The watchdog thread, while one runs (for checks that it ends).</summary>
    public Thread? WatchThread => _thread;

    /// <summary>The plugin of the engine, made on first use.</summary>
    public static AnrWatchdogPlugin For(Engine engine)
    {
        var p = engine.GetService<AnrWatchdogPlugin>();
        if (p != null) return p;
        p = new AnrWatchdogPlugin(engine.Dispatcher);
        engine.SetService(p);
        return p;
    }

    /// <summary>Where reports go: a method name ("ANRDetected", "DebugFromJava") and its text.</summary>
    public void SetReceiver(Action<string, string>? receiver) => _receiver = receiver;

    /// <summary>The plugin's static entry points: "create", "start", "forceANR".</summary>
    public void CallStatic(string method)
    {
        switch (method)
        {
            case "create":
                _seenBeat = -1;
                _stallReported = false;
                break;
            case "start":
                Start();
                break;
            case "forceANR":
#pragma warning disable RS0030 // a forced stall blocks the calling (main) thread, as the real plugin's does
                Thread.Sleep(ForcedStall);
#pragma warning restore RS0030
                break;
            default:
                Log.Warning($"[{ClassName}] no static method '{method}'");
                break;
        }
    }

    /// <summary>Called by the main thread once a frame.</summary>
    public void Beat(int frame) => _beat = frame;

    /// <summary>One watchdog look at the heartbeat at <paramref name="nowSeconds"/>; true when it reported a stall.</summary>
    public bool Check(double nowSeconds)
    {
        int beat = _beat;
        if (beat != _seenBeat)
        {
            _seenBeat = beat;
            _seenAt = nowSeconds;
            _stallReported = false;
            return false;
        }
        if (_stallReported || nowSeconds - _seenAt <= StallSeconds) return false;
        _stallReported = true;
        var info = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"main thread blocked for {nowSeconds - _seenAt:0.0} s at frame {beat}");
        Send(DetectedMethod, info);
        return true;
    }

    private void Start()
    {
        if (!UseThread || _thread != null) return;
        _stop.Reset();
        _thread = new Thread(Watch) { IsBackground = true, Name = "ANR watchdog" };
        _thread.Start();
        Send(DebugMethod, "watchdog started");
    }

    private void Watch()
    {
        // looks every quarter second of real time until told to stop
#pragma warning disable RS0030 // the stall measure, above
        do Check(_clock.Elapsed.TotalSeconds);
#pragma warning restore RS0030
        while (!_stop.Wait(250));
    }

    private void Send(string method, string text)
    {
        var receiver = _receiver;
        if (receiver == null) return;
        _dispatcher.Post(() => receiver(method, text));
    }

    /// <summary>Stops the watchdog thread and waits for it to end.</summary>
    public void Dispose()
    {
        var thread = _thread;
        _thread = null;
        _stop.Set();
        if (thread != null && thread != Thread.CurrentThread && !thread.Join(TimeSpan.FromSeconds(2)))
            Log.Warning($"[{ClassName}] the watchdog thread did not end");
    }
}
