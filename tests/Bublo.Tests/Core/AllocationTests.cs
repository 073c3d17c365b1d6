using System.Collections;
using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Tests.Core;

public class AllocationTests
{
    private sealed class Mover : Component
    {
        protected internal override void Update() => Transform.LocalPosition += new Vector3(0, 0.001f, 0);
    }

    private sealed class Waiter : Component
    {
        private readonly WaitForSeconds _wait = new(0.2f);
        private int _frames;
        private WaitUntil? _until;
        protected internal override void Update() => _frames++;
        protected internal override void Start()
        {
            _until = new WaitUntil(() => _frames % 7 == 0);
            StartCoroutine(Timer());
            StartCoroutine(Until());
        }
        private IEnumerator Timer() { while (true) yield return _wait; }
        private IEnumerator Until() { while (true) { yield return _until; yield return null; } }
    }

    [Fact]
    public void A_steady_frame_of_sprites_routines_and_tweens_allocates_nothing()
    {
        using var w = new TestWorld();
        new GameObject(w.Engine, "cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var sprite = Sprite.Create(w.Backend.Graphics.CreateTexture("t", 8, 8, new byte[8 * 8 * 4]));
        for (int i = 0; i < 100; i++)
        {
            var go = w.Create("s" + i);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            go.GetComponent<SpriteRenderer>()!.SortingOrder = i % 5;
            if (i % 4 == 0) go.AddComponent<Mover>();
            if (i % 10 == 0) go.AddComponent<Waiter>();
            if (i % 2 == 0) go.Transform.DOScale(1.5f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        long bytes = Allocations.LeastPerWindow(_ => w.Step());

        Assert.True(bytes == 0, $"{bytes} bytes allocated in 100 steady frames");
        Assert.Equal(100, w.Backend.RecordingGraphics.LastFrameCallCount);
    }
}
