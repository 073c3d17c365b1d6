using System.Globalization;
using System.Runtime.CompilerServices;

namespace Bublo.Platform.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A place log lines go to: the console, a file, a test's capture list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The platform log. A line goes to the sinks of the calling flow (the console unless set otherwise) and to
/// those of the current engine. Sinks added here belong to the calling logical flow and the work it starts,
/// so two runs in one process (parallel tests, a benchmark beside the game) never read each other's lines.
/// </summary>
public static class Log
{
    private static readonly ILogSink[] DefaultSinks = { new ConsoleLogSink() };
    private static readonly AsyncLocal<ILogSink[]?> FlowSinks = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // Interpolated lines land here and format their values in the invariant culture, whatever the machine's.
    public static void Info(ref InvariantText message) => Write(LogLevel.Info, message.ToStringAndClear());
    public static void Warning(ref InvariantText message) => Write(LogLevel.Warning, message.ToStringAndClear());
    public static void Error(ref InvariantText message) => Write(LogLevel.Error, message.ToStringAndClear());

    public static void Write(LogLevel level, string message)
    {
        WriteTo(FlowSinks.Value ?? DefaultSinks, level, message);
        if (Engine.Current is { } engine) WriteTo(engine.LogSinks.Snapshot, level, message);
    }

    private static void WriteTo(ILogSink[] sinks, LogLevel level, string message)
    {
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i].Write(level, message); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    /// <summary>Adds a sink for the calling flow.</summary>
    public static void AddSink(ILogSink sink) => FlowSinks.Value = (FlowSinks.Value ?? DefaultSinks).Append(sink).ToArray();

    public static void RemoveSink(ILogSink sink) =>
        FlowSinks.Value = (FlowSinks.Value ?? DefaultSinks).Where(s => !ReferenceEquals(s, sink)).ToArray();

    /// <summary>Replaces the calling flow's sinks (used by the composition root and tests).</summary>
    public static void SetSinks(params ILogSink[] sinks) => FlowSinks.Value = sinks.ToArray();

    /// <summary>Adds a capturing sink for the calling flow and returns it; dispose to remove it.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(RemoveSink);
        AddSink(c);
        return c;
    }
}

/// <summary>An engine's own log sinks; lines written while the engine is current reach them.</summary>
public sealed class LogSinkList
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = Array.Empty<ILogSink>();

    internal ILogSink[] Snapshot => Volatile.Read(ref _sinks);

    public void Add(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public void Remove(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Adds a capturing sink and returns it; dispose to remove it.</summary>
    public LogCapture Capture()
    {
        var c = new LogCapture(Remove);
        Add(c);
        return c;
    }
}

/// <summary>
/// An interpolated text formatted in the invariant culture: log lines and other text meant for machines read
/// "1.5", never "1,5", on every machine.
/// </summary>
[InterpolatedStringHandler]
public ref struct InvariantText
{
    private DefaultInterpolatedStringHandler _inner;

    public InvariantText(int literalLength, int formattedCount) =>
        _inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    public string ToStringAndClear() => _inner.ToStringAndClear();
}

public sealed class ConsoleLogSink : ILogSink
{
    public bool Quiet { get; set; }
    public void Write(LogLevel level, string message)
    {
        if (Quiet) return;
#pragma warning disable RS0030 // the console sink is where the log meets the console
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
#pragma warning restore RS0030
        w.WriteLine(level switch { LogLevel.Warning => "WARNING ", LogLevel.Error => "ERROR ", _ => "" } + message);
    }
}

/// <summary>Collects log lines in memory, thread-safe.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly Action<ILogSink>? _detach;

    public LogCapture() { }

    internal LogCapture(Action<ILogSink> detach) => _detach = detach;

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages
    {
        get { lock (_lines) return _lines.Select(l => l.Message).ToArray(); }
    }

    public int Count(string message)
    {
        lock (_lines) return _lines.Count(l => l.Message == message);
    }

    public bool Contains(string fragment)
    {
        lock (_lines) return _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => _detach?.Invoke(this);
}
