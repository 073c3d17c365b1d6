using System.Diagnostics;

namespace Bublo.Platform.Engine;

/// <summary>A source of real time in seconds. The window reads the wall clock; tests step a manual one.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The window's frame clock: frames are paced by real elapsed time.</summary>
public sealed class StopwatchClock : IClock
{
#pragma warning disable RS0030 // a window's frames are paced by the time that really passed
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
#pragma warning restore RS0030
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    private double _now;
    public double Now => Volatile.Read(ref _now);
    public void Advance(double seconds) => _now += seconds;
    public void Set(double seconds) => _now = seconds;
}

/// <summary>
/// Game time (scaled, pausable) and real time for the current frame. Pausing is <see cref="TimeScale"/> = 0.
/// </summary>
public sealed class TimeState
{
    private readonly IClock _clock;
    private double _start;
    private double _lastReal;
    private double _gameTime;

    public TimeState(IClock clock)
    {
        _clock = clock;
        _start = _lastReal = clock.Now;
    }

    public IClock Clock => _clock;

    /// <summary>Game seconds since start (stops while paused).</summary>
    public float Time => (float)_gameTime;
    public double TimeAsDouble => _gameTime;
    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame, capped like the game delta.</summary>
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Longest frame the game simulates; a stall longer than this is cut short.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int FrameCount { get; private set; }
    /// <summary>Real seconds since the engine started, read live from the clock.</summary>
    public float RealtimeSinceStartup => (float)(_clock.Now - _start);
    public double RealtimeAsDouble => _clock.Now - _start;
    public int TargetFrameRate { get; set; } = -1;

    internal void BeginFrame()
    {
        double now = _clock.Now;
        double real = Math.Max(0, now - _lastReal);
        _lastReal = now;
        if (FrameCount == 0) real = 0;
        double capped = Math.Min(real, MaximumDeltaTime);
        UnscaledDeltaTime = (float)capped;
        DeltaTime = (float)(capped * TimeScale);
        _gameTime += capped * TimeScale;
        FrameCount++;
    }
}
