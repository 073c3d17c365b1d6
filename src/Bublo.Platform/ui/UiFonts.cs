using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>The UI's fonts (Nunito: Latin and Cyrillic), loaded once per engine at a large base size.</summary>
public sealed class UiFonts
{
    public const int BaseSize = 96;
    public const string RegularFile = "fonts/Nunito-Regular.ttf";
    public const string BoldFile = "fonts/Nunito-Bold.ttf";
    public const string ExtraBoldFile = "fonts/Nunito-ExtraBold.ttf";

    private readonly Engine _engine;
    private IFont? _regular, _bold, _extraBold;
    private bool _regularTried, _boldTried, _extraTried;

    private UiFonts(Engine engine) => _engine = engine;

    /// <summary>The fonts of an engine, created on first use.</summary>
    public static UiFonts Get(Engine engine)
    {
        var f = engine.GetService<UiFonts>();
        if (f != null) return f;
        f = new UiFonts(engine);
        engine.SetService(f);
        return f;
    }

    /// <summary>
    /// Pixel size the glyphs are baked at (once, at the first label): half as large again on a 4K-class monitor or a
    /// high-DPI display, where a full-screen title is drawn well above the base size. Not more: the glyph atlas grows
    /// with the square of it.
    /// </summary>
    public static int GlyphSize(ScreenInfo screen) =>
        Math.Max(screen.Height, screen.MonitorHeight) >= 2000 || screen.ContentScale >= 1.5f ? BaseSize * 3 / 2 : BaseSize;

    public IFont? Regular => Load(RegularFile, ref _regular, ref _regularTried);
    public IFont? Bold => Load(BoldFile, ref _bold, ref _boldTried) ?? Regular;
    public IFont? ExtraBold => Load(ExtraBoldFile, ref _extraBold, ref _extraTried) ?? Bold;

    /// <summary>
    /// What the game's eight languages write (and the settings list shows every language's own name): ASCII,
    /// Latin-1, typographic punctuation, euro and trade mark, and the Russian alphabet. Half the glyphs of the
    /// full Latin and Cyrillic blocks, so the atlas is half the size.
    /// </summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>(320);
        static void Range(List<int> l, int a, int b) { for (int c = a; c <= b; c++) l.Add(c); }
        Range(list, 32, 126);
        Range(list, 160, 255);
        Range(list, 8208, 8231);
        Range(list, 8249, 8250);
        list.Add(8364); // €
        list.Add(8482); // ™
        Range(list, 0x400, 0x45F);
        return list.ToArray();
    }

    private string AssetsRoot =>
        string.IsNullOrEmpty(_engine.Options.AssetsDirectory) ? Resources.FindAssetsRoot() : _engine.Options.AssetsDirectory;

    private IFont? Load(string file, ref IFont? slot, ref bool tried)
    {
        if (tried) return slot;
        tried = true;
        var path = Path.Combine(AssetsRoot, file);
        if (!File.Exists(path) && !_engine.Backend.IsHeadless)
        {
            Log.Warning($"[UiFonts] font file not found: {path}");
            return null;
        }
        try { slot = _engine.Graphics.LoadFont(path, GlyphSize(_engine.Screen), Codepoints); }
        catch (Exception e) { Log.Warning($"[UiFonts] could not load {path}: {e.Message}"); slot = null; }
        if (slot == null) Log.Warning($"[UiFonts] could not load {path}");
        return slot;
    }
}
