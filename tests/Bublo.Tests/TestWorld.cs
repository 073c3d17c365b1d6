using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Bublo.Tests;

/// <summary>
/// A headless engine with one empty scene, stepped by hand. Its time source is a fake one that moves on with
/// the frames, so stand-in delays end in a known frame.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public HeadlessBackend Backend { get; }
    public Engine Engine { get; }
    public LogCapture Log { get; }
    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));

    public TestWorld(int width = 1280, int height = 720, int seed = 1, bool recordDraws = false)
    {
        Backend = new HeadlessBackend(width, height);
        Engine = new Engine(Backend, new EngineOptions { Seed = seed, Time = Time, RecordDraws = recordDraws });
        Log = Engine.LogSinks.Capture();
    }

    /// <summary>
    /// Runs after every frame stepped here: a fixture waits there for what worker threads were asked in the frame,
    /// so their answers reach the next frame however loaded the machine is.
    /// </summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Runs frames of <paramref name="dt"/> seconds each; the fake time moves on by each frame's length first.</summary>
    public void Step(int frames = 1, double dt = 1.0 / 60.0)
    {
        Backend.FrameStep = dt;
        for (int i = 0; i < frames; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(dt));
            Engine.Step();
            AfterFrame?.Invoke();
            // as a headless run does: a read under way on another thread gets a frame's length of real time
            if (Engine.Dispatcher.WorkInFlight) Engine.Dispatcher.WaitForPost(TimeSpan.FromSeconds(Math.Min(dt, 1.0 / 60.0)));
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(double seconds, double dt = 1.0 / 60.0)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-9);
        Step(frames, dt);
    }

    /// <summary>Steps until the condition holds, failing after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 6000, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step(1, dt);
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"condition not met after {maxFrames} frames");
    }

    /// <summary>
    /// Steps frames until the condition holds where the answer comes from a worker thread (a fetch, a document read):
    /// between frames it waits for the thread's post to the main thread, so a loaded machine only makes it slower.
    /// </summary>
    public void StepUntilAnswered(Func<bool> condition, double seconds = 30)
    {
        var limit = TimeSpan.FromSeconds(seconds);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > limit) throw new Xunit.Sdk.XunitException($"no answer within {seconds} s");
            Step();
            Engine.Dispatcher.WaitForPost(TimeSpan.FromMilliseconds(5));
        }
    }

    public GameObject Create(string name = "obj", Transform? parent = null) => new(Engine, name, parent);

    /// <summary>Ends the engine (its scenes, timers, threads and sinks); <see cref="Log"/> keeps what it caught.</summary>
    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
    }
}

/// <summary>A fresh fake clock for parts built without an engine (each its own, so no two tests share one).</summary>
public static class TestClock
{
    public static FakeTimeProvider New() => new(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
}
