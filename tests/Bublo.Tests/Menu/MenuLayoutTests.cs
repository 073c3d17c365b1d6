using System.Numerics;
using Bublo.Game.Content;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using Xunit;

namespace Bublo.Tests.Menu;

public class MenuLayoutTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 720, 1280 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 1080, 2400 }, { 2560, 1080 }, { 1000, 1000 }, { 800, 600 },
    };

    private static Rect Box(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.X >= outer.X - slack && inner.XMax <= outer.XMax + slack && inner.Y >= outer.Y - slack && inner.YMax <= outer.YMax + slack;

    [Theory]
    [MemberData(nameof(Windows))]
    public void Plan_keeps_logo_tiles_and_mascot_apart_inside_the_safe_area(int width, int height)
    {
        var scaler = new CanvasScaler();
        float s = scaler.ComputeScale(width, height);
        var canvas = new Vector2(width / s, height / s);
        // a notch-like inset on the left and top, as on phones
        var safe = new Rect(30, 0, canvas.X - 30, canvas.Y - 50);
        var usable = new Rect(safe.X - canvas.X / 2, safe.Y - canvas.Y / 2 + MenuLayout.BottomReach - MenuLayout.Margin, safe.Width,
            safe.Height - MenuLayout.BottomReach + MenuLayout.Margin);
        foreach (int tiles in new[] { 7, 6 })
        {
            var places = new Vector2[tiles];
            var plan = MenuLayout.Plan(canvas, safe, tiles, places);
            var logo = Box(plan.LogoCentre, plan.LogoSize);
            Assert.True(Inside(logo, usable), $"logo {logo} outside {usable} at {width}x{height}");
            Assert.True(plan.LogoSize.X >= 400, $"logo shrank to {plan.LogoSize.X} at {width}x{height}");
            Assert.True(plan.TileSize >= 200, $"tiles shrank to {plan.TileSize} at {width}x{height}");
            var mascot = Box(plan.MascotCentre, new Vector2(plan.MascotHeight * MenuLayout.MascotAspect, plan.MascotHeight));
            if (plan.MascotShown) Assert.True(Inside(mascot, usable), $"mascot {mascot} outside at {width}x{height}");
            // the round corner buttons
            var cornerL = new Rect(usable.X, usable.YMax - MenuLayout.CornerButtonReach, MenuLayout.CornerButtonReach - 30, MenuLayout.CornerButtonReach);
            var cornerR = cornerL with { X = usable.XMax - MenuLayout.CornerButtonReach + 30 };
            Assert.False(Overlap(logo, cornerL) || Overlap(logo, cornerR), $"logo under a corner button at {width}x{height}");
            for (int i = 0; i < tiles; i++)
            {
                var tile = Box(places[i], new Vector2(plan.TileSize, plan.TileSize));
                string at = $"tile {i} {tile} ({tiles} tiles, {width}x{height})";
                Assert.True(Inside(tile, usable), at + " outside");
                Assert.False(Overlap(tile, logo), at + " on the logo");
                Assert.False(Overlap(tile, cornerL) || Overlap(tile, cornerR), at + " under a corner button");
                if (plan.MascotShown) Assert.False(Overlap(tile, mascot), at + " on the mascot");
                for (int j = 0; j < i; j++)
                    Assert.False(Overlap(tile, Box(places[j], new Vector2(plan.TileSize, plan.TileSize))), at + $" on tile {j}");
            }
        }
    }

    [Theory]
    [InlineData(1920, 1080, false, 4)]
    [InlineData(1024, 768, false, 4)]
    [InlineData(720, 1280, true, 3)]
    [InlineData(1080, 2400, true, 3)]
    public void Wide_windows_put_seven_tiles_four_and_three_and_tall_ones_three_three_one(int width, int height, bool stacked, int columns)
    {
        float s = new CanvasScaler().ComputeScale(width, height);
        var canvas = new Vector2(width / s, height / s);
        var places = new Vector2[7];
        var plan = MenuLayout.Plan(canvas, new Rect(0, 0, canvas.X, canvas.Y), 7, places);
        Assert.Equal(stacked, plan.Stacked);
        Assert.Equal(columns, plan.Columns);
        Assert.True(plan.MascotShown);
    }

    [Fact]
    public void Menu_follows_a_resize_and_every_piece_stays_on_screen()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var menu = w.Menu;
        var cam = menu.MenuCamera!;
        foreach (var (width, height) in new[] { (720, 1280), (1024, 768), (1920, 1080), (1280, 720) })
        {
            w.World.Backend.SetWindowSize(width, height);
            w.World.StepSeconds(3.5); // through the fly-in
            var screen = new Rect(0, 0, width, height);
            var logo = menu.BubloLogo!.GetScreenRect();
            Assert.True(Inside(logo, screen, 1f), $"logo {logo} off {width}x{height}");
            var m = menu.Mascot!;
            float half = MascotBuilder.Height * m.LocalScale.Y / 2f;
            var lo = cam.WorldToScreenPoint(m.Position - new Vector3(half * MenuLayout.MascotAspect, half, 0));
            var hi = cam.WorldToScreenPoint(m.Position + new Vector3(half * MenuLayout.MascotAspect, half, 0));
            var mascot = Rect.MinMax(MathF.Min(lo.X, hi.X), MathF.Min(lo.Y, hi.Y), MathF.Max(lo.X, hi.X), MathF.Max(lo.Y, hi.Y));
            Assert.True(Inside(mascot, screen, 1f), $"mascot {mascot} off {width}x{height}");
            foreach (var b in menu.ScrollButtons)
            {
                if (!b.GameObject.ActiveSelf) continue;
                var r = b.GameObject.RectTransform!.GetScreenRect();
                Assert.True(Inside(r, screen, 1f), $"{b.GameObject.Name} {r} off {width}x{height}");
                Assert.False(Overlap(r, mascot), $"{b.GameObject.Name} covers the mascot at {width}x{height}");
            }
        }
    }

    [Fact]
    public void Intro_animations_run_on_an_unchanged_window_and_land_on_the_plan()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var menu = w.Menu;
        w.World.StepSeconds(0.2);
        Assert.True(menu.BubloLogo!.AnchoredPosition.Y > menu.logoPlace.Y + 10, "the logo's drop was cut short");
        var first = menu.ScrollButtons[0];
        Assert.NotEqual(first.place.X, first.GameObject.RectTransform!.AnchoredPosition.X);
        w.World.StepSeconds(3.5);
        Assert.Equal(menu.logoPlace, menu.BubloLogo.AnchoredPosition);
        Assert.Equal(first.place, first.GameObject.RectTransform.AnchoredPosition);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void Every_panel_and_its_close_button_fit_the_screen(int width, int height)
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        w.World.Backend.SetWindowSize(width, height);
        w.World.Step(2);
        var menu = w.Menu;
        var screen = new Rect(0, 0, width, height);
        void Check(GameObject panelRoot, string what)
        {
            w.World.StepSeconds(0.5); // past the pop-in
            foreach (var img in panelRoot.GetComponentsInChildren<Image>())
            {
                if (!img.GameObject.ActiveInHierarchy || img.GameObject.Name == "Background") continue;
                var r = img.RectTransform.GetScreenRect();
                Assert.True(Inside(r, screen, 1f), $"{what}: {img.GameObject.Name} {r} off {width}x{height}");
            }
        }
        menu.RateFunctions_Popup?.CloseRate();
        menu.OpenSettings();
        Check(menu.Settings_Popup!.GameObject, "settings");
        menu.Settings_Popup.CloseSettings();

        var p = menu.Parental_Popup!;
        p.Open();
        Check(p.numeros!, "keypad");
        p.Keypad.TypeAge(40);
        Check(p.info!, "info");
        p.CloseInfo();
        w.World.StepSeconds(0.3);

        menu.RateFunctions_Popup!.GameObject.SetActive(true);
        Check(menu.RateFunctions_Popup.GameObject, "rate");
        menu.RateFunctions_Popup.CloseRate();
        menu.ExitGame_Popup!.OpenPopup();
        Check(menu.ExitGame_Popup.GameObject, "exit");
    }
}

public class MenuControlsTests
{
    [Fact]
    public void Keypad_bottom_row_is_clear_zero_backspace_and_backspace_rubs_out_one_digit()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var p = w.Menu.Parental_Popup!;
        p.Open();
        w.World.Step(2);
        var kp = p.numeros!.Transform;
        var clear = kp.Find("ClearKey")!.GameObject.RectTransform!.AnchoredPosition;
        var zero = kp.Find("Key0")!.GameObject.RectTransform!.AnchoredPosition;
        var back = kp.Find("BackspaceKey")!.GameObject.RectTransform!.AnchoredPosition;
        var seven = kp.Find("Key7")!.GameObject.RectTransform!.AnchoredPosition;
        var nine = kp.Find("Key9")!.GameObject.RectTransform!.AnchoredPosition;
        Assert.Equal((seven.X, zero.X, nine.X), (clear.X, kp.Find("Key8")!.GameObject.RectTransform!.AnchoredPosition.X, back.X));
        Assert.True(clear.Y == zero.Y && zero.Y == back.Y && zero.Y < seven.Y);

        p.Keypad.PutChar(1); p.Keypad.PutChar(9);
        kp.Find("BackspaceKey")!.GameObject.GetComponent<Bublo.Platform.Ui.Button>()!.OnClick.Invoke();
        Assert.Equal("1", p.Keypad.Display!.Value);
        p.Keypad.PutChar(8);
        kp.Find("ClearKey")!.GameObject.GetComponent<Bublo.Platform.Ui.Button>()!.OnClick.Invoke();
        Assert.Equal("", p.Keypad.Display.Value);
        p.Keypad.DeleteLastChar(); // nothing left to rub out
        Assert.Equal("", p.Keypad.Display.Value);
    }

    [Theory]
    [InlineData(1, 0, "sound_on", "rumble_type_default")]
    [InlineData(0, 1, "sound_off", "rumble_type_haptic")]
    [InlineData(1, 2, "sound_on", "rumble_type_disabled")]
    public void Settings_labels_show_the_stored_sound_and_vibration_states(int audio, int rumble, string soundCode, string rumbleCode)
    {
        var prefs = new Preferences(null);
        prefs.SetInt("PP_Audio", audio);
        prefs.SetInt("PP_Rumble", rumble);
        using var w = new MenuWorld(prefs).Boot().LoadMenu();
        w.Menu.OpenSettings();
        w.World.Step(2);
        var s = w.Menu.Settings_Popup!;
        Assert.Equal(soundCode, s.Audio_Text!.GetComponent<SetTextParental>()!.textCode);
        Assert.Equal(rumbleCode, s.Rumble_Text!.GetComponent<SetTextParental>()!.textCode);
        Assert.NotEqual(s.Rumble_Text.Value, s.Audio_Text.Value);
        // both labels use the same colour for "on"
        if (audio == 1 && rumble == 0) Assert.Equal(s.Rumble_Text.Color, s.Audio_Text.Color);
        s.ToggleSound_Button();
        Assert.Equal(audio == 1 ? "sound_off" : "sound_on", s.Audio_Text.GetComponent<SetTextParental>()!.textCode);
    }
}

public class PillShapeTests
{
    // the smallest width and height among the quads drawn inside the image: its rounded ends
    private static Vector2 EndSize(TestWorld w, Image img, int screenHeight)
    {
        var rect = img.RectTransform.GetScreenRect();
        var end = new Vector2(float.MaxValue);
        foreach (var c in w.Backend.RecordingGraphics.LastFrame)
        {
            if (c.Kind != Bublo.Platform.Backend.HeadlessGraphics.CallKind.Quad || c.Texture != img.Sprite!.Texture) continue;
            var mid = (c.P0 + c.P2) / 2;
            if (MathF.Abs(mid.X - rect.Center.X) > rect.Width / 2 || MathF.Abs(mid.Y - (screenHeight - rect.Center.Y)) > rect.Height / 2) continue;
            end = Vector2.Min(end, Vector2.Abs(c.P2 - c.P0));
        }
        return end / new Vector2(rect.Width, rect.Height);
    }

    // the art is rasterised at a resolution that follows the window's height; the buttons' ends must not
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void Keys_and_long_pills_keep_their_rounded_ends_at_every_raster_resolution(int width, int height)
    {
        using var w = new TestWorld(width, height);
        var art = Bublo.Platform.Art.ArtLibrary.Install(w.Engine, Bublo.Platform.Engine.Resources.FindAssetsRoot());
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas");
        var pill = MenuBuilder.Pill(art, canvas.Transform, "Long", "rate_app", Color.White, new Vector2(560, 108), Vector2.Zero, () => { });
        w.Step();
        // round ends, half as wide as the pill is high, not stretched into points
        Assert.Equal(54f / 560f, EndSize(w, pill.GameObject.GetComponent<Image>()!, height).X, 2);

        pill.GameObject.SetActive(false);
        ParentsPanel.BuildKeypad(w.Engine, art, canvas.Transform, new YearKeypad(w.Engine, static () => new DateTime(2026, 1, 1), static _ => { }, static () => { }));
        w.Step();
        var key = canvas.Transform.Find("NumerosFit")!.Find("Numeros")!.Find("Key1")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(40f / 130f, EndSize(w, key, height).Y, 2);   // a rounded square
    }
}
