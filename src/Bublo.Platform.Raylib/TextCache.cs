using System.Text;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Codepoints and NUL-terminated UTF-8 of the strings drawn recently, so drawing the same label every frame
/// allocates nothing.
/// </summary>
internal sealed class TextCache
{
    public sealed class Entry
    {
        public required int[] Codepoints;
        public required byte[] Utf8;
    }

    private const int Capacity = 1024;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public Entry Get(string text)
    {
        if (_entries.TryGetValue(text, out var e)) return e;
        if (_entries.Count >= Capacity) _entries.Clear(); // labels that change every frame must not grow it forever
        var cps = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes()) cps.Add(rune.Value);
        var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, utf8);
        e = new Entry { Codepoints = cps.ToArray(), Utf8 = utf8 };
        _entries[text] = e;
        return e;
    }
}
