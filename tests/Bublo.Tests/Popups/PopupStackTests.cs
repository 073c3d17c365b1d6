using Norvik;
using Xunit;

namespace Bublo.Tests.Popups;

public class PopupStackTests
{
    [Fact]
    public void Second_popup_draws_above_and_takes_input_until_it_closes()
    {
        using var w = new PopupWorld();
        var a = w.Add<Popup>("A");
        var b = w.Add<Popup>("B");
        w.World.Step();
        int opens = 0, closes = 0;
        b.OnOpen += () => opens++;
        b.OnClose += () => closes++;

        a.Open();
        b.Open();
        Assert.Equal((1000, false), (a.canvas!.SortingOrder, a.raycaster!.Enabled));
        Assert.Equal((1100, true), (b.canvas!.SortingOrder, b.raycaster!.Enabled));
        Assert.True(b.IsOnTop());
        Assert.Equal(2, w.Stack.openPopupCount);
        Assert.True(PopupWorld.IsOpen(a) && PopupWorld.IsOpen(b));

        b.Close();
        Assert.False(b.raycaster.Enabled);
        Assert.False(PopupWorld.IsOpen(b));
        Assert.True(a.raycaster.Enabled);
        Assert.True(a.IsOnTop());
        Assert.Equal((1, 1), (opens, closes));
    }

    [Fact]
    public void Closing_a_popup_under_another_warns_twice_and_changes_nothing()
    {
        using var w = new PopupWorld();
        var a = w.Add<Popup>("A");
        var b = w.Add<Popup>("B");
        w.World.Step();
        a.Open();
        b.Open();
        int closes = 0;
        a.OnClose += () => closes++;

        a.Close();

        var warnings = w.Log.Lines.Where(l => l.Level == Bublo.Platform.Engine.LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(new[]
        {
            "[PopupManager] WARNING: trying to remove popup not on top of stack",
            "[Popup] WARNING: trying to close but not in top of the popup stack",
        }, warnings);
        Assert.True(PopupWorld.IsOpen(a));
        Assert.Equal(0, closes);
        Assert.True(b.IsOnTop());
        Assert.True(b.raycaster!.Enabled);
        Assert.Equal(2, w.Stack.openPopupCount);
    }

    [Fact]
    public void Closing_a_never_opened_popup_reports_an_empty_stack()
    {
        using var w = new PopupWorld();
        var a = w.Add<Popup>("A");
        w.World.Step();
        int closes = 0;
        a.OnClose += () => closes++;

        a.Close();

        Assert.Equal(1, w.Log.Count("[PopupManager] WARNING: popup stack empty"));
        Assert.Equal(1, w.Log.Count("[Popup] WARNING: trying to close but not in top of the popup stack"));
        Assert.Equal(0, closes);
    }

    [Fact]
    public void Opening_an_open_popup_again_needs_two_closes()
    {
        using var w = new PopupWorld();
        var a = w.Add<Popup>("A");
        w.World.Step();
        a.Open();
        a.Open();
        Assert.Equal(1100, a.canvas!.SortingOrder);

        a.Close();
        Assert.Equal(1, w.Stack.openPopupCount);
        Assert.True(a.IsOnTop());
        a.Close();
        Assert.Equal(0, w.Stack.openPopupCount);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == Bublo.Platform.Engine.LogLevel.Warning);
    }

    [Fact]
    public void Back_key_closes_from_the_top_and_a_pinned_popup_blocks_it()
    {
        using var w = new PopupWorld();
        var pinned = w.Add<Popup>("Pinned", p => p._canCloseWithBackButton = false);
        var a = w.Add<Popup>("A");
        w.World.Step();
        pinned.Open();
        a.Open();

        w.PressBack();
        Assert.False(PopupWorld.IsOpen(a));
        Assert.True(pinned.IsOnTop());

        w.PressBack();
        Assert.True(PopupWorld.IsOpen(pinned));
        Assert.Equal(1, w.Stack.openPopupCount);
    }

    [Fact]
    public void Back_key_opens_the_exit_popup_and_the_next_press_closes_it_without_reopening()
    {
        using var w = new PopupWorld();
        var exit = w.Add<ExitPopup>("Exit");
        w.World.Step(2);

        w.PressBack();
        Assert.True(PopupWorld.IsOpen(exit));
        Assert.True(exit.IsOnTop());

        w.PressBack();
        Assert.False(PopupWorld.IsOpen(exit));
        Assert.Equal(0, w.Stack.openPopupCount);
        w.World.Step(3);
        Assert.False(PopupWorld.IsOpen(exit));

        // a third press asks again
        w.PressBack();
        Assert.True(PopupWorld.IsOpen(exit));
    }

    [Fact]
    public void Back_press_that_closes_the_last_popup_is_kept_from_other_listeners()
    {
        using var w = new PopupWorld();
        var a = w.Add<Popup>("A");
        w.World.Step();
        Assert.False(PopupManager.BackKeyTakenByPopups());
        a.Open();
        w.World.Step();

        w.World.Backend.InputDevice.SetKey(Bublo.Platform.Engine.Key.Escape, true);
        w.World.Step();
        Assert.False(PopupWorld.IsOpen(a));
        Assert.True(PopupManager.BackKeyTakenByPopups());
        w.World.Backend.InputDevice.SetKey(Bublo.Platform.Engine.Key.Escape, false);
        w.World.Step();
        Assert.False(PopupManager.BackKeyTakenByPopups());
    }
}
