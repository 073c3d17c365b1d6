using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk;

/// <summary>
/// How slow a stand-in SDK answers. Completions run on the thread pool after a random delay in
/// [<see cref="MinLatency"/>, <see cref="MaxLatency"/>], as a real network SDK's would.
/// </summary>
public sealed class SdkLatency
{
    public TimeSpan MinLatency { get; set; } = TimeSpan.FromMilliseconds(20);
    public TimeSpan MaxLatency { get; set; } = TimeSpan.FromMilliseconds(120);

    public static SdkLatency None => new() { MinLatency = TimeSpan.Zero, MaxLatency = TimeSpan.Zero };

    public Task Wait()
    {
        var min = MinLatency.TotalMilliseconds;
        var max = Math.Max(min, MaxLatency.TotalMilliseconds);
        var ms = min + Random.Shared.NextDouble() * (max - min);
        return ms <= 0 ? Task.CompletedTask : Task.Delay(TimeSpan.FromMilliseconds(ms));
    }
}

public static class SdkTaskExtensions
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread in a later frame, once the task has ended (also when it faulted).</summary>
    public static void ContinueWithOnMainThread<T>(this Task<T> task, MainThreadDispatcher dispatcher, Action<Task<T>> continuation)
    {
        task.ContinueWith(t => dispatcher.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public static void ContinueWithOnMainThread(this Task task, MainThreadDispatcher dispatcher, Action<Task> continuation)
    {
        task.ContinueWith(t => dispatcher.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }
}

/// <summary>Writes a small file whole or not at all: temporary file, flush, rename over the old one.</summary>
internal static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Throws the write's <see cref="IOException"/>; the old file stays and no temporary file is left.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk leaves a short temporary file behind otherwise
            try { File.Delete(tmp); } catch (Exception) { /* best effort */ }
            throw;
        }
    }
}
