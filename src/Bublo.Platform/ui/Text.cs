/*
 * Lays out and draws a text label with colour tags, word wrap, anchoring and optional best fit.
 * Property setters only mark the layout stale; the work happens in EnsureTextLayout, which Draw
 * and the size queries call first. It strips the tags into a visible string with one colour per
 * character, picks a size, breaks the string into index ranges and turns these into positioned
 * pieces. Those steps share fields and must run in that order, since each reads what the one
 * before it left. Draw then maps the finished pieces through the matrix that RebuildGeometry
 * stored.
 */
using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Bublo.Platform.Text;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>Nine anchor points, for text alignment and for the alignment of children in layout groups.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// Reads the anchor's numeric value as a cell in a 3×3 grid, so the order of the enum members
/// matters. MiddleRight is 5: column 5 % 3 = 2 gives 1, row 5 / 3 = 1 gives 0.5.
/// </summary>
public static class TextAnchorExtensions
{
    /// <summary>0, 0.5 or 1 from the left.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>0, 0.5 or 1 from the top.</summary>
    public static float FromTop(this TextAnchor a) => (int)a / 3 * 0.5f;
}

/// <summary>
/// A text label: font size, colour, alignment, word wrap inside its rectangle, line spacing, best fit and colour tags.
/// The markup is parsed and laid out into coloured pieces once per change; drawing only maps them to the screen.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 32;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _wrap = HorizontalWrapMode.Wrap;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private IFont? _font;
    private bool _bold;

    private readonly List<Piece> _pieces = new();
    private bool _layoutValid;
    /// <summary>
    /// The rectangle size the layout was made for. EnsureTextLayout compares against it, so a
    /// resize triggers a new layout without any setter being called.
    /// </summary>
    private float _laidWidth = float.NaN, _laidHeight = float.NaN;
    private int _laidSize;
    private string _visible = "";
    /// <summary>
    /// Runs parallel to _visible, with null where no tag sets a colour. It can be longer than
    /// _visible, because dropped carriage returns are still counted in its length.
    /// </summary>
    private Color?[] _charColors = Array.Empty<Color?>();
    /// <summary>
    /// Half-open index ranges into _visible. Newlines, and the spaces skipped at a wrap, belong to
    /// no range.
    /// </summary>
    private readonly List<(int Start, int End)> _lines = new();

    private struct Piece
    {
        public string Text;
        public Vector2 TopLeft;   // in the rectangle's local space (y up)
        /// <summary>
        /// Null means the label's own Color, which Draw reads each time, so the layout need not
        /// store it.
        /// </summary>
        public Color? Color;
    }

    /// <summary>
    /// Used both for measuring and, scaled, for drawing, so that laid-out widths match what appears
    /// on screen.
    /// </summary>
    public const float LetterSpacing = 0f;

    public string Value { get => _text; set { value ??= ""; if (value == _text) return; _text = value; Invalidate(); } }
    public int FontSize { get => _fontSize; set { if (value == _fontSize) return; _fontSize = Math.Max(1, value); Invalidate(); } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Invalidate(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _wrap; set { if (_wrap == value) return; _wrap = value; Invalidate(); } }
    public bool WordWrap { get => _wrap == HorizontalWrapMode.Wrap; set => HorizontalOverflow = value ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow; }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Invalidate(); } }
    public bool SupportRichText { get => _richText; set { if (_richText == value) return; _richText = value; Invalidate(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Invalidate(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = Math.Max(1, value); Invalidate(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); Invalidate(); } }
    /// <summary>Null uses the UI's default font (bold when <see cref="Bold"/>).</summary>
    public IFont? Font { get => _font; set { if (_font == value) return; _font = value; Invalidate(); } }
    public bool Bold { get => _bold; set { if (_bold == value) return; _bold = value; Invalidate(); } }

    /// <summary>The size the text is drawn at (differs from <see cref="FontSize"/> with best fit).</summary>
    public int DrawnFontSize { get { EnsureTextLayout(); return _laidSize; } }
    /// <summary>The text without tags.</summary>
    public string VisibleText { get { EnsureTextLayout(); return _visible; } }
    public int LineCount { get { EnsureTextLayout(); return _lines.Count; } }

    public Text() { RaycastTarget = true; }

    /// <summary>
    /// Drops the cached pieces and also marks the UI layout dirty, because a change here can alter
    /// the preferred size that GetPreferredSize reports.
    /// </summary>
    private void Invalidate()
    {
        _layoutValid = false;
        SetLayoutDirty();
    }

    private IFont? ResolveFont()
    {
        // An explicit font wins, and Bold then has no effect. Without one, the engine is needed to
        // find the default, hence the check for a GameObject.
        if (_font != null) return _font;
        if (GameObject == null) return null;
        var fonts = UiFonts.Get(Engine);
        return _bold ? fonts.Bold : fonts.Regular;
    }

    private IGraphicsDevice Device => Engine.Graphics;

    private float Measure(IFont? font, string s, int size) => s.Length == 0 ? 0 : Device.MeasureText(font, s, size, LetterSpacing).X;

    private void EnsureTextLayout()
    {
        var r = RectTransform.RectNoLayout;
        if (_layoutValid && r.Width == _laidWidth && r.Height == _laidHeight) return;
        _layoutValid = true;
        _laidWidth = r.Width; _laidHeight = r.Height;
        var font = ResolveFont();
        BuildVisible();

        int size = _fontSize;
        if (_bestFit)
        {
            // Tries sizes from the largest down and stops at the first that fits; FontSize plays
            // no part. With limits 10 and 40 it tests 40 to 11, and 10 is taken untested if none
            // fits. A minimum above the maximum wins.
            int max = Math.Max(_minSize, _maxSize);
            for (size = max; size > _minSize; size--)
                if (Fits(font, size, r)) break;
        }
        _laidSize = size;
        // Needed even after best fit: when the loop runs down to the minimum, _lines still holds
        // the breaks of the size above it, or none at all.
        BreakLines(font, size, r.Width);
        BuildPieces(font, size, r);
    }

    private bool Fits(IFont? font, int size, Rect r)
    {
        BreakLines(font, size, r.Width);
        // Counts full spacing for the last line too: 3 lines at size 20 with spacing 1.5 need 90
        // units. The 0.01 absorbs rounding.
        if (_lines.Count * size * _lineSpacing > r.Height + 0.01f) return false;
        foreach (var (s, e) in _lines)
            if (Measure(font, _visible[s..e], size) > r.Width + 0.01f) return false;
        return true;
    }

    private void BuildVisible()
    {
        var runs = RichText.Parse(_text, _richText);
        int n = 0;
        foreach (var run in runs) n += run.Text.Length;
        var chars = new char[n];
        _charColors = new Color?[n];
        int k = 0;
        foreach (var run in runs)
            foreach (var ch in run.Text)
            {
                if (ch == '\r') continue; // CRLF text from tables: the \n alone breaks the line
                _charColors[k] = run.Color;
                chars[k++] = ch;
            }
        _visible = new string(chars, 0, k);
    }

    private void BreakLines(IFont? font, int size, float width)
    {
        _lines.Clear();
        var s = _visible;
        int para = 0;
        // The bound includes s.Length, so empty text yields one empty line and a trailing newline
        // adds another.
        while (para <= s.Length)
        {
            int nl = s.IndexOf('\n', para);
            int paraEnd = nl < 0 ? s.Length : nl;
            if (_wrap == HorizontalWrapMode.Overflow || width <= 0) _lines.Add((para, paraEnd));
            else WrapParagraph(font, size, width, para, paraEnd);
            if (nl < 0) break;
            para = nl + 1;
        }
    }

    // greedy: as many whole words per line as fit; a word wider than the line is broken between letters
    private void WrapParagraph(IFont? font, int size, float width, int start, int end)
    {
        var s = _visible;
        int lineStart = start;
        while (true)
        {
            // If letters are 10 wide and the width is 35, "aa bbb" (60) is too wide. The loop
            // below fits "aa" (20) and ends the line there, the space is skipped, and "bbb" (30)
            // passes this test as the last line.
            if (Measure(font, s[lineStart..end], size) <= width) { _lines.Add((lineStart, end)); return; }
            int lastFit = -1;
            for (int i = lineStart + 1; i <= end; i++)
            {
                if (i < end && s[i] != ' ') continue;
                if (Measure(font, s[lineStart..i], size) <= width) lastFit = i; else break;
            }
            if (lastFit < 0)
            {
                // Takes at least one letter even if it is wider than the line; otherwise lineStart
                // would not advance and the loop would not end.
                int cut = lineStart + 1;
                while (cut < end && Measure(font, s[lineStart..(cut + 1)], size) <= width) cut++;
                lastFit = cut;
            }
            _lines.Add((lineStart, lastFit));
            lineStart = lastFit;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }

    private void BuildPieces(IFont? font, int size, Rect r)
    {
        _pieces.Clear();
        float lineH = size * _lineSpacing;
        float totalH = _lines.Count == 0 ? 0 : (_lines.Count - 1) * lineH + size;
        // Spare height is shared out by the anchor: 100 high with 64 of text and a middle anchor
        // starts 18 below the top. Text taller than the rectangle makes this negative and spills
        // out by the same rule.
        float top = r.YMax - (r.Height - totalH) * _alignment.FromTop();
        float hx = _alignment.Horizontal();
        for (int li = 0; li < _lines.Count; li++)
        {
            var (s, e) = _lines[li];
            // trailing spaces do not count for alignment
            int te = e;
            while (te > s && _visible[te - 1] == ' ') te--;
            // A blank line gets no piece but keeps its height, since y comes from the line index.
            if (te <= s) continue;
            float lineW = Measure(font, _visible[s..te], size);
            float x0 = r.XMin + (r.Width - lineW) * hx;
            float y = top - li * lineH;
            int segStart = s;
            for (int i = s + 1; i <= te; i++)
            {
                // Closes a piece where the colour changes, and at i == te to flush the last one.
                if (i < te && _charColors[i] == _charColors[segStart]) continue;
                // Measures the whole prefix from the line start, so a piece's offset does not
                // depend on the pieces before it.
                float dx = Measure(font, _visible[s..segStart], size);
                _pieces.Add(new Piece { Text = _visible[segStart..i], TopLeft = new Vector2(x0 + dx, y), Color = _charColors[segStart] });
                segStart = i;
            }
        }
    }

    /// <summary>
    /// Axis 0 gives the widest paragraph, unwrapped and at FontSize. Any other axis gives the
    /// height of the lines broken at the current width and drawn size: 3 lines at 32 with spacing
    /// 1.5 give 2 × 48 + 32 = 128.
    /// </summary>
    public override float GetPreferredSize(int axis)
    {
        var font = ResolveFont();
        EnsureTextLayout();
        if (axis == 0)
        {
            float w = 0;
            foreach (var line in _visible.Split('\n')) w = MathF.Max(w, Measure(font, line, _fontSize));
            return w;
        }
        BreakLines(font, _laidSize, _laidWidth);
        float h = _lines.Count == 0 ? 0 : (_lines.Count - 1) * _laidSize * _lineSpacing + _laidSize;
        // Makes the next EnsureTextLayout call lay the text out again.
        _layoutValid = false;
        return h;
    }

    private Matrix4x4 _toCanvas;

    protected override void RebuildGeometry(Rect rect, Matrix4x4 toCanvas)
    {
        _toCanvas = toCanvas;
    }

    protected override void Draw(UiDrawContext dc)
    {
        EnsureTextLayout();
        if (_pieces.Count == 0) return;
        var font = ResolveFont();
        if (font == null) return;
        var m = _toCanvas;
        // on-screen size of one local unit, through every scale above (canvas scaler, punches, camera)
        var o = dc.Map(Vector3.Transform(Vector3.Zero, m));
        var up = dc.Map(Vector3.Transform(Vector3.UnitY, m));
        // Measures how long one local unit is after mapping, so glyphs are requested at their
        // final size: 32 at scale 2 is drawn at 64.
        float scale = Vector2.Distance(o, up);
        float size = _laidSize * scale;
        if (size < 0.5f) return;
        foreach (var p in _pieces)
        {
            // A tag replaces the colour but its alpha is multiplied by the label's, so fading the
            // label fades tagged text as well.
            var baseColor = p.Color is Color c ? c with { A = c.A * Color.A } : Color;
            var col = DrawColor(baseColor);
            if (col.A <= 0) continue;
            var pos = dc.Map(Vector3.Transform(new Vector3(p.TopLeft, 0), m));
            dc.Graphics.DrawText(font, p.Text, pos, size, LetterSpacing * scale, col);
        }
    }
}
