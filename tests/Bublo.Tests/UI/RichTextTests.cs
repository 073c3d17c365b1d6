using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Text;
using Bublo.Platform.Ui;
using static Bublo.Platform.Backend.HeadlessGraphics;

namespace Bublo.Tests.UI;

public class RichTextTests
{
    private static string Show(List<TextRun> runs) =>
        string.Join("|", runs.Select(r => r.Color is Color c ? $"{r.Text}#{c.ToRgba32():X8}" : r.Text));

    [Theory]
    [InlineData("<color=red>a</color>b<color=#00FF00>c</color>", "a#FF0000FF|b|c#00FF00FF")]
    [InlineData("<color=white>x<color=#FF7F0080>y</color>z</color>w", "x#FFFFFFFF|y#FF7F0080|z#FFFFFFFF|w")]
    [InlineData("<color=\"blue\">q</color>", "q#0000FFFF")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x</color>")]
    [InlineData("x</color>", "x</color>")]
    [InlineData("<color=yellow>open", "open#FFFF00FF")]
    [InlineData("<color=pink>n</color>", "n#FFC0CBFF")]
    [InlineData("", "")]
    public void Parses_colour_tags_nested_style_and_literal(string markup, string expected)
    {
        Assert.Equal(expected, Show(RichText.Parse(markup)));
    }

    [Fact]
    public void Plain_mode_keeps_tags_as_text()
    {
        Assert.Equal("<color=red>a</color>", Show(RichText.Parse("<color=red>a</color>", richText: false)));
    }

    [Fact]
    public void Label_draws_each_colour_run_and_wraps_inside_its_rectangle()
    {
        using var w = new TestWorld(1920, 1080);
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas");
        // headless glyphs are 0.55 × size wide: 20 px each at size 36.36..; use size 40 → 22 px per glyph
        var label = UiFactory.CreateText(canvas.Transform, "Label", "<color=red>ab</color> cd\nef", 40, new Vector2(200, 300), TextAnchor.UpperLeft);
        w.Step();
        var texts = new List<Call>();
        foreach (var c in w.Backend.RecordingGraphics.LastFrame) if (c.Kind == CallKind.Text) texts.Add(c);
        Assert.Equal(new[] { "ab", " cd", "ef" }, texts.Select(t => t.Text));
        Assert.Equal(Color.Red, texts[0].Color);
        Assert.Equal(Color.White, texts[1].Color);
        // "ab" starts at the top-left of the rectangle (centred 200×300 box on a 1920×1080 canvas)
        Assert.Equal(new Vector2(860, 390), texts[0].Position);
        Assert.Equal(390 + 40, texts[2].Position.Y, 2);

        // a narrow rectangle wraps at the space: "ab cd" no longer fits in 100 units
        label.RectTransform.SizeDelta = new Vector2(100, 300);
        w.Step();
        Assert.Equal(3, label.LineCount);
        Assert.Equal("ab cdef".Replace(" ", ""), label.VisibleText.Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_alignment_centres_it()
    {
        using var w = new TestWorld(1920, 1080);
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas");
        var label = UiFactory.CreateText(canvas.Transform, "Label", "abcdefghij", 80, new Vector2(220, 100), TextAnchor.MiddleCenter);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 10;
        label.ResizeTextMaxSize = 80;
        label.WordWrap = false;
        w.Step();
        Assert.Equal(40, label.DrawnFontSize); // 10 glyphs × 0.55 × 40 = 220
        Call text = default;
        foreach (var c in w.Backend.RecordingGraphics.LastFrame) if (c.Kind == CallKind.Text) text = c;
        Assert.Equal(new Vector2(960 - 110, 540 - 20), text.Position);
    }
}
