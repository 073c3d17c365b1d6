using System.Diagnostics;
using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;
using Bublo.Platform.RaylibBackend;
using Bublo.Platform.Ui;

namespace Bublo.Bench;

/// <summary>
/// Drawing cost: 300 SVG sprites, 40 UI elements (buttons with labels) and 200 live particles, in the window
/// (run it under xvfb-run) or headless, uncapped. Reports the mean, 99th percentile and worst frame.
/// </summary>
public static class DrawBench
{
    public static int Run(bool window, int frames)
    {
        IBackend backend;
        try { backend = window ? new RaylibWindowBackend(1280, 720, "Bublo Pop bench") : new HeadlessBackend(1280, 720); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"no window: {e.Message}");
            return 1;
        }
        if (backend is HeadlessBackend hb) hb.RecordingGraphics.Record = false;
        var engine = new Engine(backend, new EngineOptions { Seed = 3, Time = TimeProvider.System });
        engine.Time.TargetFrameRate = 100000; // uncapped: measure the work, not the vsync wait
        engine.Pacing.Enabled = false;
        var art = ArtLibrary.Install(engine, Resources.FindAssetsRoot());

        var cam = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();

        string[] files =
        {
            "art/bubble/base.svg", "art/fx/star.svg", "art/fx/balloon_red.svg", "art/fx/cloud.svg",
            "art/pictures/Numeros/one/piece1.svg", "art/pictures/Animales/cat/piece0.svg",
        };
        var sprites = Array.ConvertAll(files, f => art.LoadSvg(f, 260f));
        var rng = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject(engine, "sprite" + i);
            go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 9 - 4.5f, 0);
            go.Transform.LocalRotation = rng.NextSingle() * 360;
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % sprites.Length];
            r.SortingOrder = i % 5;
            if (i % 3 == 0) r.Material = new Material("Shine");
        }

        var canvas = UiFactory.CreateCanvas(engine, "Canvas", 5);
        var button = art.LoadSvg("art/ui/button_pill.svg", 1f);
        for (int i = 0; i < 20; i++)
        {
            var b = UiFactory.CreateButton(canvas.Transform, "b" + i, new Vector2(260, 90), new Color(0.4f, 0.75f, 1f), i % 2 == 0 ? "¡Juguemos!" : "Играть!", 40);
            b.GameObject.GetComponent<Image>()!.Sprite = button;
            b.GameObject.RectTransform!.AnchoredPosition = new Vector2(-800 + (i % 5) * 400, -380 + (i / 5) * 250);
        }

        var fx = new GameObject(engine, "particles");
        var ps = ParticlePresets.Sparkle(fx.AddComponent<ParticleSystem>(), 4f, looping: true);
        ps.MaxParticles = 200;
        ps.RateOverTime = 400;
        ps.StartLifetime = new MinMax(0.5f, 0.5f);
        ps.Play();

        var times = new double[frames];
        for (int i = 0; i < 120; i++) engine.Step();
        int particles = ps.ParticleCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            engine.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"draw ({(window ? "window" : "headless")}): 300 sprites, 40 UI elements, {particles} particles, {frames} frames");
        Console.WriteLine($"  mean {mean:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, worst {times[^1]:0.000} ms, {allocated / (double)frames:0} bytes/frame");
        backend.Dispose();
        return 0;
    }
}
