using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Tests.Tweening;

public class TweenAllocationTests : TweenTestBase
{
    [Fact]
    public void Five_hundred_running_tweens_allocate_nothing_per_frame()
    {
        var sys = Sys;
        var m = new Material("HsvShift");
        float v = 0;
        for (int i = 0; i < 100; i++)
        {
            var t = NewTransform("o" + i);
            t.DOMove(new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            t.DOScale(2f, 0.7f).SetLoops(-1, LoopType.Incremental).OnUpdate(static () => { });
            t.DOPunchRotation(10f, 0.5f).SetLoops(-1);
            t.DOShakePosition(0.9f, 0.2f).SetLoops(-1).SetUpdate(true);
            if (i % 2 == 0) m.DOFloat(360f, "_HsvShift", 3f).SetLoops(-1);
            else Tweener.To(() => v, x => v = x, 1f, 2f).SetLoops(-1);
        }
        Assert.Equal(500, sys.ActiveCount);
        Assert.Equal(0, Allocations.LeastPerWindow(_ => sys.Tick(W.Engine)));
    }
}
