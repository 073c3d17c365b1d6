namespace Bublo.Platform.RaylibBackend;

/// <summary>The codepoints a font is baked with when the caller names none.</summary>
public static class GlyphSets
{
    /// <summary>ASCII, Latin-1, Latin Extended-A, general punctuation (… ’ “ ” – —), euro sign and Cyrillic.</summary>
    public static readonly int[] Default = Build();

    private static int[] Build()
    {
        var list = new List<int>(700);
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.Add(0x20AC);
        Range(0x400, 0x4FF);
        return list.ToArray();
    }
}
