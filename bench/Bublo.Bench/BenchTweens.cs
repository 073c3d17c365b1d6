using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Bench;

/// <summary>Starts the benchmark's endless tweens (moves, scales, turns); returns how many are running.</summary>
internal static class BenchTweens
{
    public static int Start(Engine engine, List<Transform> targets, int count)
    {
        int n = Math.Min(count, targets.Count);
        for (int i = 0; i < n; i++)
        {
            var t = targets[i];
            switch (i % 3)
            {
                case 0:
                    t.DOMove(t.LocalPosition + new Vector3(0.5f, 0.25f, 0), 1f + i % 5 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.DOScale(1.2f, 0.6f + i % 4 * 0.1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    t.DORotate(360f, 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
                    break;
            }
        }
        return n;
    }
}
