using Bublo.Platform.Engine;
using Bublo.Platform.Qa;

namespace Bublo.Tests.Qa;

public class ScriptFormatTests
{
    [Fact]
    public void Quotes_comments_targets_and_defaults_parse_as_written()
    {
        var s = Script.Parse("""
            # a comment line

            wait-scene "GAME Animales" 30   # the rest is a comment
            drag @Piece0 @Slot0
            sweep 0.1,0.9 1,0 2.5
            click @Icon#2
            text "say \"hi\" # not a comment"
            key 7
            keydown esc
            resize 600 900
            """);
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9, 10 }, s.Steps.Select(x => x.Line));
        var scene = s.Steps[0];
        Assert.Equal((StepKind.WaitScene, "GAME Animales", 30.0), (scene.Kind, scene.Text, scene.Number));
        var drag = s.Steps[1];
        Assert.Equal((ScriptTarget.Named("Piece0"), ScriptTarget.Named("Slot0"), Script.DefaultDragSeconds), (drag.A, drag.B, drag.Number));
        var sweep = s.Steps[2];
        Assert.Equal((ScriptTarget.Fraction(0.1f, 0.9f), ScriptTarget.Fraction(1, 0), 2.5), (sweep.A, sweep.B, sweep.Number));
        Assert.Equal(ScriptTarget.Named("Icon", 2), s.Steps[3].A);
        Assert.Equal("say \"hi\" # not a comment", s.Steps[4].Text);
        Assert.Equal(Key.Alpha7, s.Steps[5].Key);
        Assert.Equal(Key.Escape, s.Steps[6].Key);
        Assert.Equal((600.0, 900), (s.Steps[7].Number, s.Steps[7].Height));
    }

    [Theory]
    [InlineData("click @")]
    [InlineData("click @Icon#0")]
    [InlineData("click 0.5")]
    [InlineData("wait -1")]
    [InlineData("wait-frames 1.5")]
    [InlineData("focus sideways")]
    [InlineData("resize 0 600")]
    [InlineData("quit now")]
    public void Bad_arguments_name_their_line(string line)
    {
        var e = Assert.Throws<ScriptFormatException>(() => Script.Parse("wait 1\n" + line + "\n", "t.txt"));
        Assert.Equal(2, e.Line);
        Assert.StartsWith("t.txt:2: ", e.Message);
    }

    [Fact]
    public void Every_key_name_a_recording_writes_reads_back()
    {
        for (var k = Key.Escape; k < Key.Count; k++)
        {
            Assert.True(Script.TryParseKey(Script.KeyName(k), out var back), Script.KeyName(k));
            Assert.Equal(k, back);
        }
    }
}
