/*
 * Checks that the birth-year keypad answers each ask once, and that the parents' area and the gate
 * before links add to the same QA counters. One test works through the loaded menu and compares
 * running totals; the other builds a YearKeypad by itself, with a fixed date and a list that
 * collects its answers.
 */
using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Game.Qa;

namespace Bublo.Tests.Menu;

public class YearKeypadTests
{
    private static (int Shown, int Passed, int Failed) Counts(MenuWorld w)
    {
        var q = QaCounters.For(w.Engine);
        return (q.Get(QaCounters.GateShown), q.Get(QaCounters.GatePassed), q.Get(QaCounters.GateFailed));
    }

    [Fact]
    public void The_parents_area_and_the_gate_before_links_count_in_one_counter()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var area = w.Menu.Parental_Popup!;
        area.Open();
        area.Keypad.TypeAge(6);                   // a child's year: refused
        Assert.Equal((1, 0, 1), Counts(w));

        var gate = ParentsGate.Of(w.Engine);
        // Each Open raises the gate first. Together with the area above that makes 1 + 2 = 3
        // shown, 1 passed and 1 + 1 = 2 failed, and only the second address is opened.
        ExternalLinks.Of(w.Engine).Open("https://example.org/a", "test");
        gate.CloseNumeros();                      // closed without an answer: refused
        ExternalLinks.Of(w.Engine).Open("https://example.org/b", "test");
        gate.Keypad.TypeAge(40);
        Assert.Equal((3, 1, 2), Counts(w));
        Assert.Equal(new[] { "https://example.org/b" }, w.Opened);
    }

    [Fact]
    public void An_ask_ends_once_and_digits_after_it_change_nothing()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var answers = new List<bool>();
        var pad = new YearKeypad(w.Engine, static () => new DateTime(2026, 6, 1), answers.Add, static () => { })
        {
            Display = Bublo.Platform.Ui.UiFactory.CreateText(w.World.Create("holder").Transform, "Solution", "", 10, default),
        };
        pad.Begin();
        pad.TypeYear(1990);
        // The fourth digit has already ended the ask (2026 − 1990 = 36, an adult), so neither a
        // fifth digit nor a cancel may change the text or add an answer.
        pad.PutChar(1);
        pad.Cancel();
        Assert.Equal(new[] { true }, answers);
        Assert.Equal("1990", pad.Typed);
        Assert.False(pad.Asking);
    }
}
