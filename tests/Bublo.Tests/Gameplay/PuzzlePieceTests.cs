using System.Numerics;
using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;
using static Bublo.Tests.Gameplay.GameplayWorld;

namespace Bublo.Tests.Gameplay;

public sealed class PuzzlePieceTests
{
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(1.49f, true)]
    [InlineData(0f, true)]
    public void A_piece_released_near_its_slot_snaps_only_strictly_inside_the_radius(float distance, bool snaps)
    {
        using var w = new GameplayWorld();
        var piece = w.PiecesOf(0)[1];
        var slot = XY(piece._slot!.Transform.Position);
        var start = XY(piece.Transform.Position);

        w.Carry(piece, slot + new Vector2(distance, 0));
        Assert.Equal(snaps, piece._placed);
        w.World.StepSeconds(0.6);

        Assert.Equal(snaps ? slot : start, XY(piece.Transform.Position));
        Assert.Equal(snaps ? 1 : 0, w.Controller.placedPieces_);
        Assert.Equal(1, w.Plays(snaps ? w.Placed : w.Drop));
        Assert.Equal(0, w.Plays(snaps ? w.Drop : w.Placed));
        Assert.False(piece._slot.img!.Enabled);
        Assert.False(w.Controller.isDragging_);
    }

    [Fact]
    public void A_carried_piece_is_enlarged_and_shrinks_with_the_hint_inside_the_radius()
    {
        using var w = new GameplayWorld();
        var piece = w.PiecesOf(0)[0];
        var slot = XY(piece._slot!.Transform.Position);
        float rest = piece._originalScale.X;

        w.Carry(piece, slot + new Vector2(0, -2.5f), release: false);
        Assert.True(w.Controller.isDragging_);
        Assert.Equal(1, w.Plays(w.Pickup));
        w.World.Step(30);
        Assert.Equal(rest + 0.2f, piece.Transform.LocalScale.X, 3);
        Assert.False(piece._slot.img!.Enabled);

        w.MoveFinger(slot + new Vector2(0.5f, 0), 30);
        Assert.Equal(rest, piece.Transform.LocalScale.X, 3);
        Assert.True(piece._slot.img.Enabled);

        w.MoveFinger(slot + new Vector2(2f, 0), 30);
        Assert.Equal(rest + 0.2f, piece.Transform.LocalScale.X, 3);
        Assert.False(piece._slot.img.Enabled);
        w.Lift();
    }

    [Fact]
    public void Grabbing_a_piece_brings_it_on_top_of_the_others()
    {
        using var w = new GameplayWorld();
        var pieces = w.PiecesOf(0).ToArray();
        int Order(PuzzlePiece p) => p.puzzlePieceCanvas!.SortingOrder;
        Assert.Equal(new[] { 8, 6, 4 }, pieces.Select(Order));

        foreach (var grabbed in new[] { pieces[2], pieces[1], pieces[2] })
        {
            w.Carry(grabbed, XY(grabbed.Transform.Position) + new Vector2(0, 0.3f));
            Assert.Equal(8, Order(grabbed));
            Assert.Equal(new[] { 4, 6, 8 }.OrderBy(x => x), pieces.Select(Order).OrderBy(x => x));
            Assert.Same(grabbed, w.Controller.pieceList_[0]);
            w.World.StepSeconds(0.6);
        }
        // the last two grabs lead the list: 2 on top, then 1, then 0
        Assert.Equal(new[] { 4, 6, 8 }, pieces.Select(Order));
    }

    [Fact]
    public void A_placed_piece_takes_the_toys_own_layering_under_every_loose_piece()
    {
        using var w = new GameplayWorld();
        var pieces = w.PiecesOf(0).ToArray();
        for (int i = 0; i < pieces.Length; i++) pieces[i].designOrder = i;
        int Order(PuzzlePiece p) => p.puzzlePieceCanvas!.SortingOrder;

        w.Carry(pieces[2], XY(pieces[2]._slot!.Transform.Position));
        Assert.True(pieces[2]._placed);
        Assert.Equal(3, Order(pieces[2]));
        // grabbing another piece re-sorts the list; the placed one keeps its place in the toy
        w.Carry(pieces[0], XY(pieces[0].Transform.Position) + new Vector2(0, 0.3f));
        Assert.Equal(8, Order(pieces[0]));
        Assert.Equal(3, Order(pieces[2]));
        Assert.True(Order(pieces[1]) > Order(pieces[2]));
    }

    [Fact]
    public void A_placed_piece_ignores_touches_and_a_returned_one_waits_before_it_can_be_grabbed()
    {
        using var w = new GameplayWorld();
        var placed = w.PiecesOf(0)[0];
        var slot = XY(placed._slot!.Transform.Position);
        w.Carry(placed, slot);
        w.World.StepSeconds(0.5);
        w.Carry(placed, slot + new Vector2(0, -2f));
        w.World.StepSeconds(0.5);
        Assert.Equal(slot, XY(placed.Transform.Position));
        Assert.Equal(1, w.Plays(w.Pickup));
        Assert.Equal(1, w.Controller.placedPieces_);

        var loose = w.PiecesOf(0)[2];
        var start = XY(loose.Transform.Position);
        w.Carry(loose, start + new Vector2(0, 1f));
        Assert.False(loose.polygon_collider_2D!.Enabled);
        w.World.StepSeconds(0.25);
        w.Press(XY(loose.Transform.Position));
        Assert.False(loose._draging);
        w.Lift();
        w.World.StepSeconds(0.1);
        Assert.True(loose.polygon_collider_2D.Enabled);
        w.World.StepSeconds(0.3);
        w.Press(XY(loose.Transform.Position));
        Assert.True(loose._draging);
        w.Lift();
    }

    [Fact]
    public void A_piece_grabbed_again_while_it_flies_back_follows_the_finger()
    {
        using var w = new GameplayWorld();
        var piece = w.PiecesOf(0)[1];
        var start = XY(piece.Transform.Position);
        // the flight back lasts 0.2 to 0.5 s, the cooldown 0.3 s: several tries catch a piece in flight
        for (int k = 0; k < 6; k++)
        {
            w.Carry(piece, start + new Vector2(2.4f, 0.5f));
            w.World.StepSeconds(0.32);
            var at = XY(piece.Transform.Position);
            w.Press(at);
            w.MoveFinger(at + new Vector2(1, 0), 3);
            Assert.True(piece._draging);
            Assert.True(Vector2.Distance(at + new Vector2(1, 0), XY(piece.Transform.Position)) < 1e-3, $"try {k}: the piece slipped from the finger");
            w.Lift();
            w.World.StepSeconds(1);
            Assert.Equal(start, XY(piece.Transform.Position));
        }
    }

    [Fact]
    public void A_letter_fragment_snaps_within_the_offset_and_counts_as_a_placed_piece()
    {
        using var w = new GameplayWorld();
        TrozoLetra Fragment(Vector2 at)
        {
            var go = w.World.Create("Trozo");
            go.Transform.LocalPosition = new Vector3(at, 0.5f);
            go.AddComponent<PolygonCollider2D>().Points = new[] { new Vector2(-0.3f, -0.3f), new Vector2(0.3f, -0.3f), new Vector2(0.3f, 0.3f), new Vector2(-0.3f, 0.3f) };
            w.World.Create("visual", go.Transform);
            var t = go.AddComponent<TrozoLetra>();
            t.correctPosition_L = new Vector2(at.X, at.Y + 1.5f);
            return t;
        }
        var near = Fragment(new Vector2(-3, -1));
        var far = Fragment(new Vector2(3, -1));

        w.Press(new Vector2(-3, -1));
        w.MoveFinger(new Vector2(-3, -0.2f));
        w.MoveFinger(new Vector2(-3.1f, 0.35f));
        w.Lift();
        Assert.True(near.placed_);
        Assert.Equal(new Vector3(-3, 0.5f, 0.5f), near.Transform.LocalPosition);
        Assert.False(near.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(near.GetComponent<PolygonCollider2D>()!.Enabled);
        Assert.Equal(1, w.Controller.placedPieces_);

        w.Press(new Vector2(3, -1));
        w.MoveFinger(new Vector2(3, -0.2f));
        w.MoveFinger(new Vector2(3, 0.25f));
        w.Lift();
        Assert.False(far.placed_);
        Assert.True(far.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(1, w.Controller.placedPieces_);
        Assert.False(w.Controller.isDragging_);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(0.5f, false)]
    public void A_sticker_area_wider_than_the_canvas_shrinks_the_picture_once(float areaPerCanvas, bool shrinks)
    {
        using var w = new GameplayWorld(pictures: 1);
        var canvas = Bublo.Platform.Ui.UiFactory.CreateCanvas(w.Engine, "MainCanvas");
        canvas.GameObject.Tag = "MainCanvas";
        w.World.Step();
        float a = canvas.RectTransform.Rect.Width - 30f;
        var init = w.Current;
        init.Transform.LocalScale = new Vector3(0.5f, 0.8f, 0.7f);
        var area = new GameObject(w.Engine, "Sticker", init.Transform, rectTransform: true);
        area.AddComponent<PopSafeArea>();
        area.RectTransform!.SizeDelta = new Vector2(areaPerCanvas * a / 0.5f, 100);

        init.InitializePuzzle();
        var once = init.Transform.LocalScale;
        var expected = shrinks ? new Vector3(0.5f / areaPerCanvas, 0.8f / areaPerCanvas, 1f) : new Vector3(0.5f, 0.8f, 0.7f);
        Assert.Equal(expected.X, once.X, 4);
        Assert.Equal(expected.Y, once.Y, 4);
        Assert.Equal(expected.Z, once.Z, 4);
        Assert.Equal(once, w.Controller.default_puzzle_size);

        init.InitializePuzzle();
        Assert.Equal(once, init.Transform.LocalScale);
    }
}
