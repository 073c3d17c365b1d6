using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk;

/// <summary>
/// How slow a stand-in SDK answers: a random delay in [<see cref="MinLatency"/>, <see cref="MaxLatency"/>] on
/// <see cref="Time"/>, drawn from <see cref="Random"/> (both the engine's), after which the answer completes on
/// the timer's thread, as a real network SDK's would. Counts the answers it let through, so a test can tell an
/// answer that arrived from one that never came.
/// </summary>
public sealed class SdkLatency(TimeProvider time, Random? random)
{
    private int _asked, _answered;

    public TimeSpan MinLatency { get; set; } = TimeSpan.FromMilliseconds(20);
    public TimeSpan MaxLatency { get; set; } = TimeSpan.FromMilliseconds(120);
    /// <summary>The time the delays run on (and the stand-ins' time stamps); tests give a fake one and advance it.</summary>
    public TimeProvider Time { get; set; } = time;
    /// <summary>Where the delays are drawn from; none for a fixed delay.</summary>
    public Random? Random { get; } = random;
    /// <summary>Answers begun.</summary>
    public int Asked => Volatile.Read(ref _asked);
    /// <summary>Answers whose delay has run out.</summary>
    public int Answered => Volatile.Read(ref _answered);

    /// <summary>Answers at once; <paramref name="time"/> still stamps what the stand-ins record.</summary>
    public static SdkLatency None(TimeProvider time) => new(time, null) { MinLatency = TimeSpan.Zero, MaxLatency = TimeSpan.Zero };

    /// <summary>
    /// Computes <paramref name="answer"/> once one delay has run out, on the timer's thread (at once, on the
    /// caller's, without a delay). Chained without <c>await</c>, so a fake time source's advance delivers it in place.
    /// </summary>
    public Task<T> Answer<T>(Func<T> answer)
    {
        Interlocked.Increment(ref _asked);
        var delay = NextDelay();
        if (delay <= TimeSpan.Zero) return Completed(answer);
        var pending = new PendingAnswer<T>(this, answer);
        pending.Start(Time, delay);
        return pending.Task;
    }

    private sealed class PendingAnswer<T>(SdkLatency owner, Func<T> answer)
    {
        private readonly TaskCompletionSource<T> _tcs = new();
        private readonly object _gate = new();
        private ITimer? _timer;

        public Task<T> Task => _tcs.Task;

        public void Start(TimeProvider time, TimeSpan delay)
        {
            // the gate keeps a timer that fires at once from running before it is known
            lock (_gate) _timer = time.CreateTimer(static s => ((PendingAnswer<T>)s!).Fire(), this, delay, Timeout.InfiniteTimeSpan);
        }

        private void Fire()
        {
            lock (_gate) _timer?.Dispose();
            var done = owner.Completed(answer);
            if (done.IsCompletedSuccessfully) _tcs.TrySetResult(done.Result);
            else _tcs.TrySetException(done.Exception!.InnerExceptions);
        }
    }

    /// <summary>Waits out one answer's delay.</summary>
    public Task Wait() => Answer(static () => true);

    private Task<T> Completed<T>(Func<T> answer)
    {
        Interlocked.Increment(ref _answered);
        try { return Task.FromResult(answer()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    private TimeSpan NextDelay()
    {
        var min = MinLatency.TotalMilliseconds;
        var max = Math.Max(min, MaxLatency.TotalMilliseconds);
        if (max <= min) return TimeSpan.FromMilliseconds(min);
        var random = Random ?? throw new InvalidOperationException("a range of delays needs a random source");
        double roll;
        lock (random) roll = random.NextDouble();
        return TimeSpan.FromMilliseconds(min + roll * (max - min));
    }
}

public static class SdkTaskExtensions
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread in a later frame, once the task has ended (also when it faulted).</summary>
    // posting is all the continuation does, so it runs on whichever thread ended the task: no extra hop
    public static void ContinueWithOnMainThread<T>(this Task<T> task, MainThreadDispatcher dispatcher, Action<Task<T>> continuation)
    {
        task.ContinueWith(t => dispatcher.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void ContinueWithOnMainThread(this Task task, MainThreadDispatcher dispatcher, Action<Task> continuation)
    {
        task.ContinueWith(t => dispatcher.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}

/// <summary>Writes a small file whole or not at all: temporary file, flush, rename over the old one.</summary>
internal static class AtomicFile
{
    public static void WriteAllText(string path, string text, Func<string, Stream>? open = null) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), open);

    /// <summary>Throws the write's <see cref="IOException"/>; the old file stays and no temporary file is left.</summary>
    public static void WriteAllBytes(string path, byte[] bytes, Func<string, Stream>? open = null) => SafeFile.WriteAllBytes(path, bytes, durable: true, open);
}
