using System.Globalization;
using System.Text;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Qa;

/// <summary>Where a pointer step goes: a point given as fractions of the window, or an object by name.</summary>
public readonly record struct ScriptTarget(string? Name, int Index, float FX, float FY)
{
    public bool IsNamed => Name != null;

    public static ScriptTarget Fraction(float fx, float fy) => new(null, 0, fx, fy);
    public static ScriptTarget Named(string name, int index = 0) => new(name, index, 0, 0);

    public override string ToString() =>
        Name == null ? Fractions(FX, FY) : Index > 0 ? $"@{Name}#{Index}" : "@" + Name;

    public static string Fractions(float fx, float fy) =>
        string.Create(CultureInfo.InvariantCulture, $"{fx:0.####},{fy:0.####}");
}

public enum StepKind
{
    Wait, WaitFrames, WaitScene, WaitVisible, WaitGone,
    Click, Tap, Down, Move, Up, Drag, Sweep,
    Key, KeyDown, KeyUp, Text,
    FocusOut, FocusIn, Minimize, Restore, Resize, Network,
    Shot, Report, Quit,
    Drop, Close,
}

/// <summary>One line of a script, parsed.</summary>
public sealed record ScriptStep(int Line, StepKind Kind, string Source)
{
    public ScriptTarget A { get; init; }
    public ScriptTarget B { get; init; }
    /// <summary>Seconds (wait, drag, sweep), frames (wait-frames), timeout (wait-*), or width (resize).</summary>
    public double Number { get; init; }
    public int Height { get; init; }
    public Key Key { get; init; }
    /// <summary>Scene name, text, file, or "on"/"off".</summary>
    public string Text { get; init; } = "";
    public bool Flag { get; init; }
    /// <summary>Files of a drop step, as written (relative ones are taken from the current folder when the step runs).</summary>
    public IReadOnlyList<string> Files { get; init; } = Array.Empty<string>();
}

/// <summary>A script that failed to parse, with the line it failed on.</summary>
public sealed class ScriptFormatException : FormatException
{
    public ScriptFormatException(string file, int line, string message)
        : base($"{file}:{line}: {message}")
    {
        File = file;
        Line = line;
        Reason = message;
    }

    public string File { get; }
    public int Line { get; }
    public string Reason { get; }
}

/// <summary>
/// A QA input script: one step a line, '#' starts a comment, blank lines are skipped, and an argument with
/// spaces is written in double quotes. Everything is checked before the first step runs.
/// </summary>
public sealed class Script
{
    public const double DefaultTimeout = 10;
    public const double DefaultDragSeconds = 0.5;

    public Script(string name, IReadOnlyList<ScriptStep> steps)
    {
        Name = name;
        Steps = steps;
    }

    public string Name { get; }
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The key names a script may use: the engine's keys, with digits written 0..9.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= '0' and <= '9') { key = Key.Alpha0 + (name[0] - '0'); return true; }
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) { key = Key.Enter; return true; }
        if (int.TryParse(name, out _)) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key is not Key.None and not Key.Count && Enum.IsDefined(key);
    }

    /// <summary>How a key is written in a script.</summary>
    public static string KeyName(Key k) => k is >= Key.Alpha0 and <= Key.Alpha9 ? ((char)('0' + (k - Key.Alpha0))).ToString() : k.ToString();

    /// <summary>Largest script read.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;
    /// <summary>Upper bounds of a step's numbers: an hour of waiting, an hour of frames at 60 a second, a minute of dragging.</summary>
    public const double MaxWaitSeconds = 3600, MaxDragSeconds = 60;
    public const int MaxWaitFrames = 216_000;

    public static Script Load(string path)
    {
        string text;
        // a device, a FIFO or a huge file is refused before it is read: a script is a few lines
        try { text = SafeFile.ReadAllText(path, MaxBytes).TrimStart('\uFEFF'); }
        catch (System.Text.DecoderFallbackException e) { throw new ScriptFormatException(path, 0, "not UTF-8 text: " + e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptFormatException(path, 0, "cannot read the script: " + e.Message);
        }
        return Parse(text, path);
    }

    public static Script Parse(string text, string name = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var words = Split(lines[i], name, i + 1);
            if (words.Count == 0) continue;
            steps.Add(ParseStep(words, name, i + 1, lines[i].Trim()));
        }
        return new Script(name, steps);
    }

    /// <summary>Splits a line into words; double quotes group, a backslash inside them escapes the next character.</summary>
    private static List<string> Split(string line, string file, int n)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        bool inWord = false, quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < line.Length) { sb.Append(line[++i]); continue; }
                if (c == '"') { quoted = false; continue; }
                sb.Append(c);
                continue;
            }
            if (c == '#' && !inWord) break;
            if (char.IsWhiteSpace(c))
            {
                if (inWord) { words.Add(sb.ToString()); sb.Clear(); inWord = false; }
                continue;
            }
            if (c == '"') { quoted = true; inWord = true; continue; }
            sb.Append(c);
            inWord = true;
        }
        if (quoted) throw new ScriptFormatException(file, n, "a quote is not closed");
        if (inWord) words.Add(sb.ToString());
        return words;
    }

    private static ScriptStep ParseStep(List<string> w, string file, int n, string source)
    {
        string verb = w[0].ToLowerInvariant();
        void Args(int min, int max)
        {
            int got = w.Count - 1;
            if (got < min || got > max)
            {
                string want = min == max ? $"{min}" : $"{min} to {max}";
                throw new ScriptFormatException(file, n, $"'{w[0]}' takes {want} argument{(max == 1 ? "" : "s")}, got {got}");
            }
        }
        double Num(int i, string what, double min = 0, double max = double.MaxValue)
        {
            if (!double.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || double.IsNaN(v) || double.IsInfinity(v))
                throw new ScriptFormatException(file, n, $"'{w[i]}' is not a number ({what})");
            if (v < min) throw new ScriptFormatException(file, n, $"{what} must be at least {min.ToString(CultureInfo.InvariantCulture)}, got {w[i]}");
            if (v > max) throw new ScriptFormatException(file, n, $"{what} must be at most {max.ToString(CultureInfo.InvariantCulture)}, got {w[i]}");
            return v;
        }
        int Int(int i, string what, int min, int max = int.MaxValue)
        {
            if (!int.TryParse(w[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                throw new ScriptFormatException(file, n, $"'{w[i]}' is not a whole number ({what})");
            if (v < min) throw new ScriptFormatException(file, n, $"{what} must be at least {min}, got {v}");
            if (v > max) throw new ScriptFormatException(file, n, $"{what} must be at most {max.ToString(CultureInfo.InvariantCulture)}, got {v}");
            return v;
        }
        ScriptTarget Target(int i) => ParseTarget(w[i], file, n);
        Key KeyArg(int i) => TryParseKey(w[i], out var k) ? k
            : throw new ScriptFormatException(file, n, $"unknown key '{w[i]}' (Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, F1..F12, A..Z, 0..9)");
        double Timeout(int i) => w.Count > i ? Num(i, "timeout", 0, MaxWaitSeconds) : DefaultTimeout;
        var s = new ScriptStep(n, StepKind.Quit, source);

        switch (verb)
        {
            case "wait": Args(1, 1); return s with { Kind = StepKind.Wait, Number = Num(1, "seconds", 0, MaxWaitSeconds) };
            case "wait-frames": Args(1, 1); return s with { Kind = StepKind.WaitFrames, Number = Int(1, "frames", 0, MaxWaitFrames) };
            case "wait-scene": Args(1, 2); return s with { Kind = StepKind.WaitScene, Text = w[1], Number = Timeout(2) };
            case "wait-visible": Args(1, 2); return s with { Kind = StepKind.WaitVisible, A = Target(1), Number = Timeout(2) };
            case "wait-gone": Args(1, 2); return s with { Kind = StepKind.WaitGone, A = Target(1), Number = Timeout(2) };
            case "click": Args(1, 1); return s with { Kind = StepKind.Click, A = Target(1) };
            case "tap": Args(1, 1); return s with { Kind = StepKind.Tap, A = Target(1) };
            case "down": Args(1, 1); return s with { Kind = StepKind.Down, A = Target(1) };
            case "move": Args(1, 1); return s with { Kind = StepKind.Move, A = Target(1) };
            case "up": Args(1, 1); return s with { Kind = StepKind.Up, A = Target(1) };
            case "drag":
            case "sweep":
                Args(2, 3);
                return s with
                {
                    Kind = verb == "drag" ? StepKind.Drag : StepKind.Sweep,
                    A = Target(1),
                    B = Target(2),
                    Number = w.Count > 3 ? Num(3, "seconds", 0, MaxDragSeconds) : DefaultDragSeconds,
                };
            case "key": Args(1, 1); return s with { Kind = StepKind.Key, Key = KeyArg(1) };
            case "keydown": Args(1, 1); return s with { Kind = StepKind.KeyDown, Key = KeyArg(1) };
            case "keyup": Args(1, 1); return s with { Kind = StepKind.KeyUp, Key = KeyArg(1) };
            case "text": Args(1, 1); return s with { Kind = StepKind.Text, Text = w[1] };
            case "focus":
                Args(1, 1);
                return w[1].ToLowerInvariant() switch
                {
                    "out" => s with { Kind = StepKind.FocusOut },
                    "in" => s with { Kind = StepKind.FocusIn },
                    _ => throw new ScriptFormatException(file, n, $"'focus' takes 'in' or 'out', got '{w[1]}'"),
                };
            case "minimize": Args(0, 0); return s with { Kind = StepKind.Minimize };
            case "restore": Args(0, 0); return s with { Kind = StepKind.Restore };
            case "resize":
                Args(2, 2);
                return s with { Kind = StepKind.Resize, Number = Int(1, "width", 1), Height = Int(2, "height", 1) };
            case "network":
                Args(1, 1);
                return w[1].ToLowerInvariant() switch
                {
                    "on" => s with { Kind = StepKind.Network, Flag = true },
                    "off" => s with { Kind = StepKind.Network, Flag = false },
                    _ => throw new ScriptFormatException(file, n, $"'network' takes 'on' or 'off', got '{w[1]}'"),
                };
            case "shot": Args(1, 1); return s with { Kind = StepKind.Shot, Text = w[1] };
            case "report": Args(1, 1); return s with { Kind = StepKind.Report, Text = w[1] };
            case "quit": Args(0, 0); return s with { Kind = StepKind.Quit };
            case "drop":
                if (w.Count < 2) throw new ScriptFormatException(file, n, "'drop' takes one or more files");
                return s with { Kind = StepKind.Drop, Files = w.GetRange(1, w.Count - 1).ToArray() };
            case "close": Args(0, 0); return s with { Kind = StepKind.Close };
            default:
                throw new ScriptFormatException(file, n, $"unknown step '{w[0]}'");
        }
    }

    /// <summary>"FX,FY" with both in 0..1, "@NAME" or "@NAME#K" (K from 1, in drawing order).</summary>
    public static ScriptTarget ParseTarget(string word, string file, int n)
    {
        if (word.StartsWith('@'))
        {
            var name = word[1..];
            int index = 0;
            int hash = name.LastIndexOf('#');
            if (hash >= 0)
            {
                if (!int.TryParse(name.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out index) || index < 1)
                    throw new ScriptFormatException(file, n, $"'{word}': the number after # counts from 1");
                name = name[..hash];
            }
            if (name.Length == 0) throw new ScriptFormatException(file, n, $"'{word}' names no object");
            return ScriptTarget.Named(name, index);
        }
        var parts = word.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float fx)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float fy))
        {
            if (fx is < 0 or > 1 || fy is < 0 or > 1 || float.IsNaN(fx) || float.IsNaN(fy))
                throw new ScriptFormatException(file, n, $"'{word}': fractions of the window go from 0 to 1");
            return ScriptTarget.Fraction(fx, fy);
        }
        throw new ScriptFormatException(file, n, $"'{word}' is not a target (FX,FY as fractions of the window, or @NAME)");
    }
}
