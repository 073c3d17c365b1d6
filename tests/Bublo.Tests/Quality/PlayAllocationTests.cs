using Bublo.Game;
using Bublo.Game.App;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Quality;

public sealed class PlayAllocationTests : IDisposable
{
    // A stray one-off object passes; anything made every frame, or every few seconds of play
    // (one shine clue makes a tween per bubble), goes over it.
    private const long BoundBytes = 1024;

    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-alloc-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_picture_with_its_bubbles_out_plays_without_allocating()
    {
        var host = new Bublo.GameHost(new LaunchOptions { Headless = true, Scene = "GAME Numeros", DataDirectory = _dir, Seed = 2 })
        {
            InstallLogSinks = false,
        };
        int stage = 0, settle = 0, measured = 0, shines = 0, bubbles = 0;
        const int frames = 900; // 15 s of play: three rounds of the shine clue
        long start = 0, bytes = long.MaxValue;
        host.Configured += _ => PopGameController.OnPopShineClue += () => { if (stage == 3) shines++; };
        host.FrameDone += e =>
        {
            var c = PopGameController.Instance;
            if (c == null) return;
            switch (stage)
            {
                case 0:
                    if (!c.canUseNextPuzzleButton || c.pieceList_.Count == 0) break;
                    foreach (var p in c.pieceList_.ToArray())
                    {
                        p._placed = true;
                        p.Transform.Position = p._slot!.Transform.Position;
                        p.ColocarPieza();
                    }
                    stage = 1;
                    break;
                case 1:
                    if (!c._ExplodingPopPhase || c.inDownTransition) break;
                    var list = new List<Pompa>();
                    c.puzzleHolder_!.GetComponentsInChildren(list);
                    if (list.Exists(b => b.Transform.LocalScale.X < b.scale_cache.X * 0.99f)) break;
                    bubbles = list.Count;
                    c.complete_particles_01!.Looping = true;
                    c.complete_particles_01.Play();
                    c.piboManager?.PiboAppear();
                    stage = 2;
                    break;
                case 2:
                    if (++settle < 120) break;
                    stage = 3;
                    start = GC.GetAllocatedBytesForCurrentThread();
                    break;
                case 3:
                    // the cleanest of three windows of five seconds, each with a round of the shine clue:
                    // a per-frame or per-clue allocation shows in all of them, a one-off of the runtime in one
                    if (++measured % (frames / 3) != 0) break;
                    bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - start);
                    start = GC.GetAllocatedBytesForCurrentThread();
                    if (measured >= frames) e.Quit(0);
                    break;
            }
            if (e.Time.FrameCount > 5000) e.Quit(2);
        };

        int code;
        using (Log.Capture()) code = host.Run();

        Assert.Equal(0, code);
        Assert.True(bubbles >= 10, $"only {bubbles} bubbles out");
        Assert.True(shines >= 2, $"the shine clue ran {shines} times while measured");
        Assert.True(bytes <= BoundBytes, $"{bytes} bytes over {frames / 3} frames of play ({(double)bytes / (frames / 3):F1} a frame)");
    }
}
