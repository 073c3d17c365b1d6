using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.Gameplay;

/// <summary>A letter fragment that is dragged in world space and snaps in local coordinates.</summary>
public sealed class TrozoLetra : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Vector2 correctPosition_L;
    public Vector3 originalPosition_G;
    public bool isDragging_;
    public bool placed_;
    public Vector3 offsetToCenter_;

    private static bool Playing(out PopGameController controller)
    {
        controller = PopGameController.Instance!;
        return controller != null && controller.inGameStatus_ == Bublo_InGameStatus.Playing;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Playing(out var c)) return;
        if (placed_ || c.isDragging_) return;
        isDragging_ = true;
        var p = PointerWorld.Get(Engine);
        var pos = Transform.Position;
        offsetToCenter_ = new Vector3(p.X - pos.X, p.Y - pos.Y, 0);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Playing(out _)) return;
        if (placed_) return;
        var p = PointerWorld.Get(Engine);
        var position = new Vector3(p.X - offsetToCenter_.X, p.Y - offsetToCenter_.Y, Transform.Position.Z);
        Transform.Position = position;
        originalPosition_G = position;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!Playing(out var c)) return;
        if (isDragging_)
        {
            var lp = Transform.LocalPosition;
            if (Vector2.Distance(new Vector2(lp.X, lp.Y), correctPosition_L) <= c.snapToPositionOffset_)
            {
                Transform.LocalPosition = new Vector3(correctPosition_L.X, correctPosition_L.Y, lp.Z);
                placed_ = true;
                if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
                var col = GetComponent<Collider2D>();
                if (col != null) col.Enabled = false;
                c.ColocarPieza();
            }
        }
        isDragging_ = false;
        c.isDragging_ = false;
    }
}
