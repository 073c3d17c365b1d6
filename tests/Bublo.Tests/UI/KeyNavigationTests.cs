using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.UI;

public class KeyNavigationTests
{
    /// <summary>Four buttons: A B C along the top, D under B; each counts its clicks.</summary>
    private static (TestWorld W, KeyNavigation Nav, Dictionary<string, int> Clicks, Canvas Canvas) Board()
    {
        var w = new TestWorld();
        var nav = KeyNavigation.Install(w.Engine);
        var canvas = UiFactory.CreateCanvas(w.Engine, "Menu", 0);
        var clicks = new Dictionary<string, int>();
        foreach (var (name, x, y) in new[] { ("A", -300f, 200f), ("B", 0f, 200f), ("C", 300f, 200f), ("D", 0f, -200f) })
        {
            var b = UiFactory.CreateButton(canvas.Transform, name, new Vector2(120, 120), Color.White);
            b.GameObject.RectTransform!.AnchoredPosition = new Vector2(x, y);
            clicks[name] = 0;
            b.OnClick.AddListener(() => clicks[name]++);
        }
        w.Step();
        return (w, nav, clicks, canvas);
    }

    private static void Tap(TestWorld w, Key k)
    {
        w.Backend.InputDevice.SetKey(k, true);
        w.Step();
        w.Backend.InputDevice.SetKey(k, false);
        w.Step(5);
    }

    [Fact]
    public void The_first_key_shows_the_ring_then_directions_move_it_and_confirm_clicks_only_the_focused_button()
    {
        var (w, nav, clicks, _) = Board();
        using var _w = w;
        Tap(w, Key.Right);
        Assert.True(nav.Active);
        Assert.Equal("A", nav.Focused?.Name);           // shown where reading starts, not moved
        Tap(w, Key.Right);
        Assert.Equal("B", nav.Focused?.Name);
        Tap(w, Key.S);                                   // WASD too
        Assert.Equal("D", nav.Focused?.Name);
        Tap(w, Key.Enter);
        Assert.Equal(new Dictionary<string, int> { ["A"] = 0, ["B"] = 0, ["C"] = 0, ["D"] = 1 }, clicks);
        Tap(w, Key.Tab);                                 // after the last in reading order comes the first
        Assert.Equal("A", nav.Focused?.Name);
        Tap(w, Key.PadA);
        Assert.Equal(1, clicks["A"]);
        Assert.Equal(KeyDevice.Gamepad, nav.LastDevice);
    }

    [Theory]
    [InlineData(true, "Stay")]
    [InlineData(false, "Go")]
    public void A_confirmation_over_the_ring_opens_on_its_safe_choice(bool marked, string expected)
    {
        var (w, nav, _, _) = Board();
        using var _w = w;
        Tap(w, Key.Right);
        Tap(w, Key.Right);
        Tap(w, Key.Right);
        Assert.Equal("C", nav.Focused?.Name);
        // a modal: a dimmed backdrop over the whole board, "Go" beside where the ring was, "Stay" far from it
        var modal = UiFactory.CreateCanvas(w.Engine, "Modal", 10);
        var dim = UiFactory.CreateStretched(modal.Transform, "Dim").GameObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.5f);
        var go = UiFactory.CreateButton(modal.Transform, "Go", new Vector2(160, 120), Color.White);
        go.GameObject.RectTransform!.AnchoredPosition = new Vector2(250, 150);
        var stay = UiFactory.CreateButton(modal.Transform, "Stay", new Vector2(160, 120), Color.White);
        stay.GameObject.RectTransform!.AnchoredPosition = new Vector2(-250, -150);
        if (marked) stay.GameObject.AddComponent<DefaultFocus>();
        w.Step(2);
        Assert.Equal(expected, nav.Focused?.Name);
    }

    [Fact]
    public void A_covered_button_and_a_full_screen_backdrop_are_not_stops_of_the_ring()
    {
        var (w, nav, _, canvas) = Board();
        using var _w = w;
        var over = UiFactory.CreateCanvas(w.Engine, "Popup", 10);
        var cover = UiFactory.CreateImage(over.Transform, "Cover", new Vector2(200, 200), Color.White);
        cover.RectTransform.AnchoredPosition = new Vector2(300, 200);
        // a tap beside a panel closes it: that is the back key's job
        var backdrop = UiFactory.CreateStretched(canvas.Transform, "Backdrop");
        backdrop.GameObject.AddComponent<Image>().Color = Color.Clear;
        backdrop.GameObject.AddComponent<Button>();
        backdrop.SetSiblingIndex(0);
        Tap(w, Key.Down);

        Assert.Equal(new[] { "A", "B", "D" }, nav.Targets.Select(t => t.Object.Name).ToArray());
    }

    [Fact]
    public void Moving_the_mouse_hides_the_ring_and_prompts_and_the_next_key_only_shows_them_again()
    {
        var (w, nav, clicks, _) = Board();
        using var _w = w;
        Tap(w, Key.Right);
        Tap(w, Key.Right);
        Assert.True(nav.PromptsVisible);
        w.Backend.InputDevice.MoveTo(10, 10);
        w.Step();
        Assert.False(nav.Active);
        Assert.False(nav.PromptsVisible);
        Tap(w, Key.Enter);
        Assert.True(nav.Active);
        Assert.Equal(0, clicks.Values.Sum());
    }

    [Fact]
    public void The_pads_B_is_the_back_key_but_with_one_switch_every_pad_button_chooses_and_none_goes_back()
    {
        var (w, nav, clicks, _) = Board();
        using var _w = w;
        w.Backend.InputDevice.SetKey(Key.PadB, true);
        w.Step();
        Assert.True(w.Engine.Input.GetKeyDown(Key.Escape));
        w.Backend.InputDevice.SetKey(Key.PadB, false);
        w.Step(3);

        nav.Mode = NavigationMode.Switch;
        nav.ScanInterval = 1f;
        w.Step();
        Assert.Equal("A", nav.Focused?.Name);
        w.StepSeconds(1.05);
        Assert.Equal("B", nav.Focused?.Name);
        w.Backend.InputDevice.SetKey(Key.PadB, true);
        w.Step();
        Assert.False(w.Engine.Input.GetKeyDown(Key.Escape));
        w.Backend.InputDevice.SetKey(Key.PadB, false);
        w.Step(5);
        Assert.Equal(1, clicks["B"]);
    }

    [Theory]
    // a pace outside 1-4 s is held at the nearest end
    [InlineData(0.2f, 1f)]
    [InlineData(9f, 4f)]
    public void The_scan_pace_stays_between_one_and_four_seconds(float asked, float used)
    {
        var (w, nav, _, _) = Board();
        using var _w = w;
        nav.Mode = NavigationMode.Switch;
        nav.ScanInterval = asked;
        w.Step();
        var first = nav.Focused;
        w.StepSeconds(used - 0.1);
        Assert.Equal(first, nav.Focused);
        w.StepSeconds(0.2);
        Assert.NotEqual(first, nav.Focused);
    }
}
