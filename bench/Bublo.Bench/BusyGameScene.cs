using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;

namespace Bublo.Bench;

/// <summary>
/// Brings a real theme scene to its busiest steady state: every piece of the first picture placed, all its
/// bubbles grown out, both completion particle systems looping and the mascot on screen cheering.
/// Nothing new is created once <see cref="Ready"/> is true, so frames after that are steady-state play.
/// </summary>
public sealed class BusyGameScene
{
    private int _stage;
    private int _wait;

    public bool Ready => _stage == 3;
    public int Bubbles { get; private set; }

    /// <summary>Call after every frame; returns true once the scene is busy and settled.</summary>
    public bool Advance(Engine engine)
    {
        var c = PopGameController.Instance;
        if (c == null || c.GameObject == null || c.GameObject.IsDestroyed) return false;
        switch (_stage)
        {
            case 0:
                if (!c.canUseNextPuzzleButton || c.puzzleHolder_ == null || c.pieceList_.Count == 0) return false;
                // place every piece where its outline is, the way a finished snap leaves it
                foreach (var p in c.pieceList_.ToArray())
                {
                    if (p._placed || p._slot == null) continue;
                    p._placed = true;
                    p.Transform.Position = p._slot.Transform.Position;
                    p.ColocarPieza();
                }
                _stage = 1;
                return false;
            case 1:
                if (!c._ExplodingPopPhase || c.inDownTransition || c.puzzleHolder_ == null) return false;
                var bubbles = new List<Pompa>();
                c.puzzleHolder_.GetComponentsInChildren(bubbles);
                foreach (var b in bubbles)
                    if (b.Transform.LocalScale.X < b.scale_cache.X * 0.99f) return false;
                Bubbles = bubbles.Count;
                Loop(c.complete_particles_01);
                Loop(c.complete_particles_02);
                if (Work > 1) MultiplyWork(engine, c);
                c.piboManager?.PiboAppear();
                _stage = 2;
                _wait = 0;
                return false;
            case 2:
                // let the mascot's entrance and the first particle waves finish
                if (++_wait < 180) return false;
                _stage = 3;
                return true;
            default:
                return true;
        }
    }

    /// <summary>How many times the bubbles, pieces and particles of the picture are on screen.</summary>
    public int Work { get; set; } = 1;

    private void MultiplyWork(Engine engine, PopGameController c)
    {
        foreach (var ps in new[] { c.complete_particles_01, c.complete_particles_02 })
        {
            if (ps == null) continue;
            ps.RateOverTime *= Work;
            ps.MaxParticles *= Work;
        }
        var sprites = new List<SpriteRenderer>();
        c.puzzleHolder_!.GetComponentsInChildren(sprites);
        var rng = new Random(5);
        var cam = engine.MainCamera!;
        foreach (var r in sprites.ToArray())
        {
            if (r.Sprite == null) continue;
            for (int i = 1; i < Work; i++)
            {
                // copies spread over the view, drawn like the originals
                var go = new GameObject(engine, r.GameObject.Name + " copy");
                var p = cam.ViewportToWorldPoint(new System.Numerics.Vector3(rng.NextSingle(), rng.NextSingle(), 0));
                go.Transform.Position = new System.Numerics.Vector3(p.X, p.Y, 0);
                go.Transform.LocalScale = r.Transform.LossyScale;
                go.Transform.Rotation = r.Transform.Rotation;
                var copy = go.AddComponent<SpriteRenderer>();
                copy.Sprite = r.Sprite;
                copy.Color = r.Color;
                copy.Material = r.Material;
                copy.SortingLayer = r.SortingLayer;
                copy.SortingOrder = r.SortingOrder;
            }
        }
    }

    private static void Loop(ParticleSystem? ps)
    {
        if (ps == null) return;
        ps.Looping = true;
        ps.Play();
    }

    /// <summary>Frame-time statistics of one run.</summary>
    public static string Summary(double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        double mean = 0;
        foreach (var m in ms) mean += m;
        mean /= ms.Length;
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        double p50 = sorted[sorted.Length / 2];
        int slow = 0;
        foreach (var m in ms) if (m > 1000.0 / 60) slow++;
        return $"mean {mean:F3} ms, median {p50:F3} ms, p99 {p99:F3} ms, worst {sorted[^1]:F3} ms, over 16.7 ms: {slow}";
    }
}
