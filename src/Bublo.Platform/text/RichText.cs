using System.Text;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Text;

/// <summary>A piece of visible text with the colour its tags gave it (none: the label's own colour).</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// Parses label markup: &lt;color=name&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; … &lt;/color&gt; (nested),
/// style tags (&lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;, &lt;material&gt;) accepted and dropped; anything else stays literal.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Hex(0xFF0000), ["green"] = Hex(0x008000), ["blue"] = Hex(0x0000FF), ["yellow"] = Hex(0xFFFF00),
        ["orange"] = Hex(0xFFA500), ["white"] = Hex(0xFFFFFF), ["black"] = Hex(0x000000), ["grey"] = Hex(0x808080),
        ["gray"] = Hex(0x808080), ["cyan"] = Hex(0x00FFFF), ["aqua"] = Hex(0x00FFFF), ["magenta"] = Hex(0xFF00FF),
        ["fuchsia"] = Hex(0xFF00FF), ["purple"] = Hex(0x800080), ["lime"] = Hex(0x00FF00), ["brown"] = Hex(0xA52A2A),
        ["pink"] = Hex(0xFFC0CB), ["darkblue"] = Hex(0x0000A0), ["lightblue"] = Hex(0xADD8E6), ["maroon"] = Hex(0x800000),
        ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000), ["silver"] = Hex(0xC0C0C0), ["teal"] = Hex(0x008080),
    };

    private static Color Hex(uint rgb) => Color.FromRgba32((rgb << 8) | 0xFF);

    /// <summary>A colour name or #RGB, #RGBA, #RRGGBB, #RRGGBBAA.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (Names.TryGetValue(value, out color)) return true;
        if (value.Length is 4 or 5 && value[0] == '#')
        {
            var sb = new StringBuilder("#");
            for (int i = 1; i < value.Length; i++) sb.Append(value[i]).Append(value[i]);
            value = sb.ToString();
        }
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        color = Color.White;
        return false;
    }

    /// <summary>Splits markup into runs; runs never hold tags, and a run ends where the colour changes.</summary>
    public static List<TextRun> Parse(string? markup, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(markup)) return runs;
        if (!richText || markup.IndexOf('<') < 0) { runs.Add(new TextRun(markup, null)); return runs; }

        var stack = new List<Color>();
        var sb = new StringBuilder();
        int styleDepth = 0;
        int i = 0;
        while (i < markup.Length)
        {
            char ch = markup[i];
            if (ch == '<')
            {
                int close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = markup.AsSpan(i + 1, close - i - 1);
                    var result = Classify(tag, stack, ref styleDepth, out var pushed);
                    if (result != TagKind.Literal)
                    {
                        if (result is TagKind.ColorOpen or TagKind.ColorClose) Flush(runs, sb, CurrentBefore(stack, result, pushed));
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush(runs, sb, stack.Count > 0 ? stack[^1] : null);
        return runs;
    }

    // the colour of the text read before a colour tag changed the stack
    private static Color? CurrentBefore(List<Color> stack, TagKind kind, Color? changed)
    {
        if (kind == TagKind.ColorOpen) return stack.Count > 1 ? stack[^2] : null;
        return changed; // a close popped this colour
    }

    private enum TagKind { Literal, ColorOpen, ColorClose, Style }

    private static TagKind Classify(ReadOnlySpan<char> tag, List<Color> stack, ref int styleDepth, out Color? changed)
    {
        changed = null;
        var t = tag; // tags carry no spaces: "a < b > c" is plain text
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(t[6..].ToString(), out var c)) return TagKind.Literal;
            stack.Add(c);
            changed = c;
            return TagKind.ColorOpen;
        }
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (stack.Count == 0) return TagKind.Literal;
            changed = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            return TagKind.ColorClose;
        }
        if (IsStyle(t)) { styleDepth++; return TagKind.Style; }
        if (t.Length > 1 && t[0] == '/' && IsStyle(t[1..])) { styleDepth--; return TagKind.Style; }
        return TagKind.Literal;
    }

    private static bool IsStyle(ReadOnlySpan<char> t) =>
        t.Equals("b", StringComparison.OrdinalIgnoreCase) || t.Equals("i", StringComparison.OrdinalIgnoreCase)
        || t.StartsWith("size=", StringComparison.OrdinalIgnoreCase) || t.Equals("size", StringComparison.OrdinalIgnoreCase)
        || t.StartsWith("material=", StringComparison.OrdinalIgnoreCase) || t.Equals("material", StringComparison.OrdinalIgnoreCase);

    private static void Flush(List<TextRun> runs, StringBuilder sb, Color? color)
    {
        if (sb.Length == 0) return;
        var text = sb.ToString();
        sb.Clear();
        if (runs.Count > 0 && runs[^1].Color == color) runs[^1] = new TextRun(runs[^1].Text + text, color);
        else runs.Add(new TextRun(text, color));
    }

    /// <summary>The visible text without any recognised tags.</summary>
    public static string Strip(string? markup)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(markup)) sb.Append(r.Text);
        return sb.ToString();
    }
}
