namespace Bublo.Platform.Engine;

/// <summary>
/// One running copy per data folder: an exclusive lock on a file in the folder, held open for the run.
/// The operating system drops the lock when the process ends, however it ends, so a killed copy never
/// leaves a stale lock behind. The file itself stays; deleting it would let two copies lock two files.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "bublo.lock";

    public enum Outcome { Acquired, HeldElsewhere, Unavailable }

    private FileStream? _file;

    private DataFolderLock(FileStream file) => _file = file;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>
    /// Takes the lock of <paramref name="dataDirectory"/> (which must exist). <paramref name="held"/> is the lock
    /// when the outcome is <see cref="Outcome.Acquired"/>; <paramref name="problem"/> says why not otherwise.
    /// </summary>
    public static Outcome TryAcquire(string dataDirectory, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        var path = PathIn(dataDirectory);
        try
        {
            // FileShare.None is an exclusive lock on every OS (flock on Unix, a share mode on Windows)
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(fs);
            return Outcome.Acquired;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            problem = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION; Unix: the errno of a refused flock, EWOULDBLOCK
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);

    public bool IsHeld => _file != null;

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
