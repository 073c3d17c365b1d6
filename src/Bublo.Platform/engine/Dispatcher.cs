using System.Collections.Concurrent;

namespace Bublo.Platform.Engine;

/// <summary>
/// Queue of work posted from other threads, run on the main thread at the start of the next frame.
/// Only work queued before a drain starts runs in that drain, so a callback that posts again runs next frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _signal = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public int Pending => _queue.Count;

    private int _owed;

    /// <summary>
    /// Work on another thread that ends on its own (a file or network read, an image fetch) is under way: begun
    /// with <see cref="BeginWork"/> and not yet ended. Work that waits for the main thread or its clock is not counted.
    /// </summary>
    public bool WorkInFlight => Volatile.Read(ref _owed) > 0;

    /// <summary>Another thread owes the main thread an answer: work in flight, or something posted that has not run yet.</summary>
    public bool AnswersOwed => WorkInFlight || !_queue.IsEmpty;

    /// <summary>Marks such work begun; end it once its answer is posted (or given up).</summary>
    public void BeginWork() => Interlocked.Increment(ref _owed);
    public void EndWork() => Interlocked.Decrement(ref _owed);

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        lock (_signal) Monitor.PulseAll(_signal);
    }

    /// <summary>Blocks until work is queued (true) or <paramref name="timeout"/> passes (false): waiting for another thread's answer without polling.</summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        lock (_signal) return !_queue.IsEmpty || Monitor.Wait(_signal, timeout);
    }

    /// <summary>Runs at once when already on the main thread, else posts.</summary>
    public void RunOnMainThread(Action action)
    {
        if (IsMainThread) action();
        else Post(action);
    }

    /// <summary>Drops queued work unrun (its engine is going away).</summary>
    internal void Clear() => _queue.Clear();

    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error("[MainThreadDispatcher] callback failed: " + e); }
        }
    }
}
