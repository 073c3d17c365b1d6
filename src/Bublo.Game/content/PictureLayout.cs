using System.Numerics;
using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Game.Content;

/// <summary>
/// Fits one picture to the window: its scale and height, and the start spot each piece is handed. Runs when the
/// picture is prepared and again when the window's size settles while it is on screen.
/// </summary>
public sealed class PictureLayout : Component
{
    public PictureDef? def;
    public GameSceneLayout? scene;
    public RectTransform? stickerArea;

    private PictureLayoutPlanner.Plan? _plan;
    private int _planW = -1, _planH = -1;
    private float _planLift = -1;
    private readonly List<PuzzlePiece> _startOrder = new();

    /// <summary>The plan for the current window (made once per window size).</summary>
    public PictureLayoutPlanner.Plan? CurrentPlan()
    {
        if (def == null || scene == null) return null;
        var screen = Engine.Screen;
        float lift = scene.ReservedBottom();
        if (_plan != null && _planW == screen.Width && _planH == screen.Height && MathF.Abs(_planLift - lift) < 0.5f) return _plan;
        var input = scene.InputFor(def);
        if (input == null) return null;
        _plan = PictureLayoutPlanner.Compute(input);
        _planW = screen.Width; _planH = screen.Height; _planLift = lift;
        if (!_plan.Fits) Log.Warning($"[PictureLayout] {def.Id}: the window ({screen.Width}x{screen.Height}) is too small for clean start spots");
        return _plan;
    }

    /// <summary>Before the picture is handed out: scale, height and the spots in the pieces' current order.</summary>
    public void Arrange(PopInitializer init, List<PuzzlePiece> pieces)
    {
        var plan = CurrentPlan();
        if (plan == null) return;
        ApplyScale(init, plan);
        PlaceSparkle(plan);
        Transform.LocalPosition = init.local_pos_cache;
        _startOrder.Clear();
        _startOrder.AddRange(pieces);
        PlaceSpots(init, plan);
    }

    /// <summary>After a resize, while the picture is in play: placed pieces stay placed, a carried one stays carried,
    /// loose ones go to their new spots.</summary>
    public void Refit(PopInitializer init, PopGameController? controller, bool current)
    {
        var plan = CurrentPlan();
        if (plan == null) return;
        // finish the moves in flight (punches, the drop after assembly) so they do not land on the old layout
        for (int i = 0; i < 4 && Tweens.IsTweening(Transform); i++) Tweens.Kill(Transform, complete: true);
        float oldScale = MathF.Max(0.0001f, Transform.LocalScale.X);
        float offsetY = Transform.LocalPosition.Y - init.local_pos_cache.Y;
        ApplyScale(init, plan);
        Transform.LocalPosition = init.local_pos_cache with { Y = init.local_pos_cache.Y + offsetY, X = Transform.LocalPosition.X };
        if (current && controller != null)
        {
            controller.default_puzzle_size = Transform.LocalScale;
            PlaceSparkle(plan);
        }
        if (_startOrder.Count == 0) return;
        PlaceSpots(init, plan);
        float ratio = plan.Scale / oldScale;
        for (int i = 0; i < _startOrder.Count && i < init.posiciones_puzzle_pieces.Length; i++)
        {
            var piece = _startOrder[i];
            if (piece == null || piece.IsDestroyed) continue;
            var spot = init.posiciones_puzzle_pieces[i].LocalPosition;
            if (piece._placed)
            {
                for (int k = 0; k < 4 && Tweens.IsTweening(piece.Transform); k++) Tweens.Kill(piece.Transform, complete: true);
                if (piece._slot != null)
                {
                    var s = piece._slot.Transform.Position;
                    piece.Transform.Position = new Vector3(s.X, s.Y, piece.Transform.Position.Z);
                }
                continue;
            }
            piece._originalPosition = new Vector2(spot.X, spot.Y);
            if (piece._draging)
            {
                piece._offset *= ratio;
                continue;
            }
            Tweens.Kill(piece.Transform);
            piece.Transform.LocalPosition = new Vector3(spot.X, spot.Y, piece.Transform.LocalPosition.Z);
        }
    }

    // the completion sparkles go off where the lowered toy stands
    private static void PlaceSparkle(PictureLayoutPlanner.Plan plan)
    {
        if (PopGameController.Instance?.complete_particles_01 is not { } sparkle || sparkle.IsDestroyed) return;
        var p = sparkle.Transform.Position;
        sparkle.Transform.Position = p with { Y = plan.CentreY - PictureLayoutPlanner.DropDepth };
    }

    private void ApplyScale(PopInitializer init, PictureLayoutPlanner.Plan plan)
    {
        Transform.LocalScale = new Vector3(plan.Scale, plan.Scale, 1f);
        init.local_pos_cache = init.local_pos_cache with { Y = plan.CentreY / GameSceneBuilder.StripScale };
        // the sticker area keeps the toy's natural width on screen, so the shrink-to-canvas rule agrees with the plan
        if (stickerArea != null && scene != null)
        {
            float w = scene.StickerWidth();
            stickerArea.SizeDelta = new Vector2(w, w);
        }
    }

    private void PlaceSpots(PopInitializer init, PictureLayoutPlanner.Plan plan)
    {
        float perLocal = GameSceneBuilder.StripScale * plan.Scale;
        for (int i = 0; i < _startOrder.Count && i < init.posiciones_puzzle_pieces.Length; i++)
        {
            int k = _startOrder[i].designOrder;
            if (k < 0 || k >= plan.Spots.Length) continue;
            var w = plan.Spots[k];
            init.posiciones_puzzle_pieces[i].LocalPosition = new Vector3(w.X / perLocal, (w.Y - plan.CentreY) / perLocal, 0);
        }
    }
}
