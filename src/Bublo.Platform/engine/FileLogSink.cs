#pragma warning disable RS0030 // a log sink: its lines carry the machine's local time and it flushes by real elapsed time
// (a log read beside others must say when things really happened); when its file fails it says so on the console, the log being unable to report its own failure
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bublo.Platform.Engine;

/// <summary>
/// Writes log lines with timestamps to a file. The previous run's file is kept as "*.prev.log".
/// Warnings and errors are flushed at once, other lines at least once a second. A file that cannot be
/// written (a full disk) is reported once on the console and then left alone. Thread-safe.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly long FlushInterval = Stopwatch.Frequency;

    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private readonly Timer _timer;
    private long _lastFlush;
    private bool _pending;
    private bool _disposed;
    private bool _broken;

    public string FilePath { get; }

    private readonly TextWriter? _console;

    private FileLogSink(string path, StreamWriter writer, TextWriter? console = null)
    {
        FilePath = path;
        _writer = writer;
        _console = console;
        _lastFlush = Stopwatch.GetTimestamp();
        _timer = new Timer(static s => ((FileLogSink)s!).FlushIfPending(), this, 1000, 1000);
    }

    /// <summary>Opens DATA/logs/bublo.log, keeping the previous one as bublo.prev.log. Null (with a console line) when it cannot.</summary>
    public static FileLogSink? Open(string logsDirectory, string name = "bublo")
    {
        var path = Path.Combine(logsDirectory, name + ".log");
        try
        {
            Directory.CreateDirectory(logsDirectory);
            // a log the last run could not write (a full disk) is empty: the one before it stays the previous log
            if (SafeFile.KindOf(path) == FileKind.Regular && new FileInfo(path).Length > 0)
                File.Move(path, Path.Combine(logsDirectory, name + ".prev.log"), overwrite: true);
            var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            return new FileLogSink(path, new StreamWriter(fs, new UTF8Encoding(false)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"WARNING [FileLogSink] could not open {path}: {e.Message}; logging to the console only");
            return null;
        }
    }

    /// <summary>A sink over any stream; its one failure report goes to <paramref name="console"/> (tests).</summary>
    internal static FileLogSink OnStream(string path, Stream stream, TextWriter console) =>
        new(path, new StreamWriter(stream, new UTF8Encoding(false)), console);

    public void Write(LogLevel level, string message)
    {
        var stamp = TimeProvider.System.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        lock (_gate)
        {
            if (_disposed || _broken) return;
            try
            {
                _writer.Write(stamp);
                _writer.Write(' ');
                _writer.Write(tag);
                _writer.Write(' ');
                _writer.WriteLine(message);
                _pending = true;
                if (level != LogLevel.Info || Stopwatch.GetTimestamp() - _lastFlush >= FlushInterval) FlushLocked();
            }
            catch (IOException e) { Broke(e); }
        }
    }

    public void Flush()
    {
        lock (_gate) { if (!_disposed) FlushLocked(); }
    }

    private void FlushIfPending()
    {
        lock (_gate) { if (!_disposed && _pending) FlushLocked(); }
    }

    private void FlushLocked()
    {
        _pending = false;
        _lastFlush = Stopwatch.GetTimestamp();
        if (_broken) return;
        try { _writer.Flush(); }
        catch (IOException e) { Broke(e); }
    }

    // the log cannot report its own failure, so the console hears it, once; a full disk must not stop the game
    private void Broke(IOException e)
    {
        if (_broken) return;
        _broken = true;
        try { (_console ?? Console.Error).WriteLine($"WARNING [FileLogSink] cannot write {FilePath}: {e.Message}; logging to the console only"); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_gate)
        {
            if (_disposed) return;
            FlushLocked();
            _disposed = true;
            // closing flushes what is left in the buffer once more; on a full disk that fails again
            try { _writer.Dispose(); }
            catch (IOException e) { Broke(e); }
        }
    }
}
