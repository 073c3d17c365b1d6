using System.Numerics;
using Bublo.Game.App;
using Bublo.Game.Content;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Game.Scenes;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Content;

/// <summary>The game scene lays itself out for the window it has: at start in every shape, and again after a resize.</summary>
public sealed class GameLayoutTests : IDisposable
{
    public static readonly TheoryData<int, int> Shapes = new()
    {
        { 720, 1280 }, { 600, 900 }, { 1024, 768 }, { 1280, 720 }, { 1600, 900 }, { 1920, 1080 }, { 2560, 1080 },
    };

    private TestWorld? _world;

    public GameLayoutTests()
    {
    }

    public void Dispose()
    {
        _world?.Dispose();
    }

    private TestWorld World(int width, int height)
    {
        _world = new TestWorld(width, height);
        var e = _world.Engine;
        e.SetService(new Preferences(null));
        e.SetService(new Resources(e, Resources.FindAssetsRoot()));
        AudioLibrary.Install(e, Resources.FindAssetsRoot());
        SceneCatalog.RegisterAll(e);
        return _world;
    }

    private static PopGameController Enter(TestWorld w, GAME_Category theme)
    {
        w.Engine.Scenes.LoadScene(SceneCatalog.GameScene(theme));
        w.Step(3);
        return PopGameController.Instance!;
    }

    private static List<string> Faults(TestWorld w) =>
        GameLayoutProbe.Faults(GameLayoutProbe.Collect(w.Engine), w.Engine.Screen.Width, w.Engine.Screen.Height);

    private static void NextPicture(TestWorld w, PopGameController c)
    {
        c.NextPuzzle();
        w.StepUntil(() => c.canUseNextPuzzleButton, 200);
        w.Step(2);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_picture_starts_clear_of_outlines_buttons_and_the_edges(int width, int height)
    {
        var w = World(width, height);
        var faults = new List<string>();
        foreach (var theme in EnumUtil.GetValues<GAME_Category>())
        {
            var c = Enter(w, theme);
            for (int k = 0; k < c.puzzle_list.Length; k++)
            {
                foreach (var f in Faults(w)) faults.Add($"{theme} #{c.current_puzzle}: {f}");
                NextPicture(w, c);
            }
        }
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_probe_sees_a_piece_left_on_its_outline_and_under_a_button()
    {
        var w = World(1280, 720);
        var c = Enter(w, GAME_Category.Animales);
        var piece = c.pieceList_[0];
        piece.Transform.Position = piece._slot!.Transform.Position;
        Assert.Contains(Faults(w), f => f.Contains(piece.Name + " starts on"));
        var home = w.Engine.Find("HomeButton")!.RectTransform!.GetScreenRect();
        piece.Transform.Position = w.Engine.MainCamera!.ScreenToWorldPoint(home.Center) with { Z = 0 };
        Assert.Contains(Faults(w), f => f.Contains("under HomeButton"));
    }

    private static Vector2 ScreenOf(TestWorld w, Vector3 world)
    {
        var s = w.Engine.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static void Resize(TestWorld w, int width, int height)
    {
        w.Backend.SetWindowSize(width, height);
        w.Step();
    }

    [Fact]
    public void A_resize_mid_picture_refits_once_it_settles()
    {
        var w = World(1280, 720);
        var c = Enter(w, GAME_Category.Animales);
        var input = w.Backend.InputDevice;
        var cam = w.Engine.MainCamera!;
        // place one piece, carry another, leave the third loose
        var placed = c.pieceList_[2];
        var carried = c.pieceList_[1];
        var loose = c.pieceList_[0];
        input.MoveTo(ScreenOf(w, placed.Transform.Position).X, ScreenOf(w, placed.Transform.Position).Y);
        input.Press();
        w.Step(2);
        var slotScreen = ScreenOf(w, placed._slot!.Transform.Position);
        input.MoveTo(slotScreen.X, slotScreen.Y);
        w.Step(2);
        input.Release();
        w.StepSeconds(0.5);
        Assert.True(placed._placed);
        var grab = ScreenOf(w, carried.Transform.Position) + new Vector2(6, -4);
        input.MoveTo(grab.X, grab.Y);
        input.Press();
        w.Step(3);
        Assert.True(carried._draging);
        float scaleBefore = c.puzzleHolder_!.Transform.LocalScale.X;

        foreach (var (width, height) in new[] { (600, 900), (1600, 900), (720, 1280), (2560, 1080) })
        {
            Resize(w, width, height);
            // debounced: nothing moves while the window is still being dragged to its size
            Assert.Equal(scaleBefore, c.puzzleHolder_!.Transform.LocalScale.X);
            w.StepSeconds(0.4);
            scaleBefore = c.puzzleHolder_!.Transform.LocalScale.X;

            Assert.True(placed._placed);
            var slot = placed._slot.Transform.Position;
            Assert.True(Vector2.Distance(new(slot.X, slot.Y), new(placed.Transform.Position.X, placed.Transform.Position.Y)) < 0.01f,
                $"{width}x{height}: the placed piece left its outline");
            Assert.True(carried._draging, $"{width}x{height}: the carried piece was dropped");
            // the finger still holds the piece where it took it
            var finger = cam.ScreenToWorldPoint(input.Position);
            var held = carried.Transform.Position;
            Assert.True(Vector2.Distance(new(finger.X - carried._offset.X, finger.Y - carried._offset.Y), new(held.X, held.Y)) < 0.01f);
            Assert.True(carried.polygon_collider_2D!.OverlapPoint(new Vector2(finger.X, finger.Y)),
                $"{width}x{height}: the carried piece is no longer under the finger");
            Assert.Equal(new Vector2(loose.Transform.LocalPosition.X, loose.Transform.LocalPosition.Y), loose._originalPosition);
            var faults = Faults(w).FindAll(f => !f.Contains(carried.Name));
            Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
        }
        Assert.Equal(4, w.Engine.ScreenWatch.SettledCount);

        // dropped far from its outline, the carried piece flies back to its new start spot
        input.MoveTo(w.Engine.Screen.Width / 2f, 10);
        w.Step(2);
        input.Release();
        w.StepSeconds(0.8);
        Assert.False(carried._placed);
        Assert.Equal(carried._originalPosition, new Vector2(carried.Transform.LocalPosition.X, carried.Transform.LocalPosition.Y));
        Assert.Empty(Faults(w));
    }

    [Theory]
    [InlineData(1280, 720, 600, 900)]
    [InlineData(720, 1280, 2560, 1080)]
    public void A_resize_while_the_bubbles_are_out_keeps_the_toy_lowered_and_clear_of_the_buttons(int w0, int h0, int w1, int h1)
    {
        var w = World(w0, h0);
        var c = Enter(w, GAME_Category.Espacio);
        foreach (var piece in c.pieceList_.ToArray())
        {
            var s = piece._slot!.Transform.Position;
            piece.Transform.Position = new Vector3(s.X, s.Y, 0);
            piece.OnPointerUp(null!);
        }
        w.StepSeconds(1.2);
        Assert.True(c._ExplodingPopPhase);
        var init = c.puzzleHolder_!.GetComponent<PopInitializer>()!;
        float lowered = c.puzzleHolder_.Transform.LocalPosition.Y - init.local_pos_cache.Y;
        Resize(w, w1, h1);
        w.StepSeconds(0.4);
        Assert.Equal(lowered, c.puzzleHolder_.Transform.LocalPosition.Y - init.local_pos_cache.Y, 3);
        Assert.Equal(c.puzzleHolder_.Transform.LocalScale, c.default_puzzle_size);
        Assert.Empty(Faults(w));
    }

    [Fact]
    public void The_next_picture_after_a_resize_is_laid_out_for_the_new_window()
    {
        var w = World(1280, 720);
        var c = Enter(w, GAME_Category.Numeros);
        Resize(w, 720, 1280);
        w.StepSeconds(0.4);
        for (int k = 0; k < 3; k++)
        {
            NextPicture(w, c);
            Assert.Empty(Faults(w));
        }
    }

    [Fact]
    public void A_window_too_small_for_clean_spots_says_so_and_still_plays()
    {
        var w = World(60, 1200);
        var c = Enter(w, GAME_Category.Animales);
        Assert.Contains(w.Log.Messages, m => m.Contains("[PictureLayout]") && m.Contains("too small"));
        Assert.Equal(3, c.pieceList_.Count);
        w.Step(10);
    }
}
