using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

public class PointerTests
{
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerOverHandler, IDragHandler
    {
        public int Downs, Ups, Overs, Drags;
        public void OnPointerDown(PointerEventData e) => Downs++;
        public void OnPointerUp(PointerEventData e) => Ups++;
        public void OnPointerOver(PointerEventData e) => Overs++;
        public void OnDrag(PointerEventData e) => Drags++;
    }

    private static (TestWorld World, Camera Camera) WorldWithCamera()
    {
        var w = new TestWorld();
        var cam = w.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        return (w, cam.AddComponent<Camera>());
    }

    private static Probe Target(TestWorld w, string name, Vector3 at, int order, SortingGroup? group = null, Transform? parent = null)
    {
        var go = w.Create(name, parent);
        go.Transform.Position = at;
        var tex = w.Backend.Graphics.CreateTexture(name, 100, 100, ReadOnlySpan<byte>.Empty);
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex);
        go.GetComponent<SpriteRenderer>()!.SortingOrder = order;
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        return go.AddComponent<Probe>();
    }

    private static void PointAt(TestWorld w, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        w.Backend.InputDevice.MoveTo(s.X, s.Y);
    }

    [Fact]
    public void Press_reaches_only_the_topmost_collider()
    {
        var (w, cam) = WorldWithCamera();
        using var _ = w;
        var low = Target(w, "low", Vector3.Zero, order: 1);
        var high = Target(w, "high", new Vector3(0.2f, 0, 0), order: 5);
        w.Step();
        PointAt(w, cam, new Vector3(0.1f, 0, 0));
        w.Backend.InputDevice.Press();
        w.Step();
        w.Backend.InputDevice.Release();
        w.Step();
        Assert.Equal((1, 1), (high.Downs, high.Ups));
        Assert.Equal((0, 0), (low.Downs, low.Ups));

        // a sorting group above the low one's renderer lifts it over the other
        low.GameObject.AddComponent<SortingGroup>().SortingOrder = 9;
        w.Backend.InputDevice.Press();
        w.Step();
        Assert.Equal(1, low.Downs);
        Assert.Equal(1, high.Downs);
    }

    [Fact]
    public void Pointer_over_is_called_every_frame_while_over_and_touch_count_follows_the_button()
    {
        var (w, cam) = WorldWithCamera();
        using var _ = w;
        var p = Target(w, "bubble", Vector3.Zero, order: 0);
        PointAt(w, cam, new Vector3(3, 3, 0));
        w.Step(3);
        Assert.Equal(0, p.Overs);
        Assert.Equal(0, w.Engine.Input.TouchCount);

        PointAt(w, cam, Vector3.Zero);
        w.Step(5);
        Assert.Equal(5, p.Overs);
        Assert.Equal(0, w.Engine.Input.TouchCount); // hovering is not a finger

        w.Backend.InputDevice.Press();
        w.Step();
        Assert.Equal(1, w.Engine.Input.TouchCount);
        w.Backend.InputDevice.Release();
        w.Step();
        Assert.Equal(0, w.Engine.Input.TouchCount);
        Assert.Equal(7, p.Overs);
    }

    [Fact]
    public void Drag_starts_only_past_the_threshold()
    {
        var (w, cam) = WorldWithCamera();
        using var _ = w;
        w.Engine.Pointer.DragThreshold = 20;
        var p = Target(w, "piece", Vector3.Zero, order: 0);
        var start = cam.WorldToScreenPoint(Vector3.Zero);
        w.Backend.InputDevice.MoveTo(start.X, start.Y);
        w.Backend.InputDevice.Press();
        w.Step();
        w.Backend.InputDevice.MoveTo(start.X + 10, start.Y);
        w.Step();
        Assert.Equal(0, p.Drags);
        w.Backend.InputDevice.MoveTo(start.X + 25, start.Y);
        w.Step();
        w.Backend.InputDevice.MoveTo(start.X + 40, start.Y);
        w.Step();
        Assert.Equal(2, p.Drags);
    }
}
