using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

/// <summary>Input given between two frames reaches the next frame whole and in order.</summary>
public class InputQueueTests
{
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add($"down@{Time.FrameCount}");
        public void OnPointerClick(PointerEventData e) => Seen.Add($"click@{Time.FrameCount}");
        public void OnPointerUp(PointerEventData e) => Seen.Add($"up@{Time.FrameCount}");
    }

    private static (TestWorld, Probe, Vector2) World()
    {
        var w = new TestWorld();
        var cam = w.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        var target = w.Create("target");
        target.AddComponent<CircleCollider2D>().Radius = 1f;
        var probe = target.AddComponent<Probe>();
        var s = camera.WorldToScreenPoint(Vector3.Zero);
        w.Step();
        return (w, probe, new Vector2(s.X, s.Y));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_reach_the_next_frame_as_press_release_and_click()
    {
        var (w, probe, at) = World();
        using var _ = w;
        var input = w.Backend.InputDevice;
        input.MoveTo(at.X, at.Y);
        input.Press();
        input.Release();
        int frame = w.Engine.Time.FrameCount + 1;
        w.Step();
        // the release comes before the click, as with any click
        Assert.Equal(new[] { $"down@{frame}", $"up@{frame}", $"click@{frame}" }, probe.Seen);
        Assert.True(w.Engine.Input.GetMouseButtonDown(0));
        w.Step();
        Assert.True(w.Engine.Input.GetMouseButtonUp(0));
        Assert.Equal(3, probe.Seen.Count);

        // a press elsewhere, a move onto the target and a release: no click, since the press missed it
        input.MoveTo(1, 1);
        input.Press();
        input.MoveTo(at.X, at.Y);
        input.Release();
        w.Step();
        Assert.Equal(3, probe.Seen.Count);
    }

    [Theory]
    [InlineData(true)]   // down and up before one frame
    [InlineData(false)]  // down in one frame, up in the next
    public void A_key_tapped_between_frames_is_one_press(bool sameFrame)
    {
        using var w = new TestWorld();
        w.Step();
        var input = w.Backend.InputDevice;
        var downs = new List<int>();
        var ups = new List<int>();
        void Frame()
        {
            w.Step();
            if (w.Engine.Input.GetKeyDown(Key.Escape)) downs.Add(w.Engine.Time.FrameCount);
            if (w.Engine.Input.GetKeyUp(Key.Escape)) ups.Add(w.Engine.Time.FrameCount);
        }
        input.SetKey(Key.Escape, true);
        if (sameFrame) input.SetKey(Key.Escape, false);
        Frame();
        if (!sameFrame) input.SetKey(Key.Escape, false);
        Frame();
        Frame();
        Assert.Single(downs);
        Assert.Single(ups);
        Assert.Equal(downs[0] + 1, ups[0]);
        Assert.False(w.Engine.Input.GetKey(Key.Escape));
    }
}
