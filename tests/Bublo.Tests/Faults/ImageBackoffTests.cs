using System.Diagnostics;
using Bublo.Game.Qa;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Qa;
using Bublo.Tests.CrossPromo;

namespace Bublo.Tests.Faults;

/// <summary>A failing image address is not fetched again at every request: it waits, longer each time.</summary>
public class ImageBackoffTests
{
    private const double Tiny = 1e-6;   // frames that wait for an answer barely move the clock

    /// <summary>Requests <paramref name="address"/> and steps until it ends; true when it gave a picture.</summary>
    private static bool Request(CrossPromoWorld w, ImageLoader images, string address)
    {
        bool? loaded = null;
        images.Load(address).WithLoadedAction(_ => loaded = true).WithErrorAction(_ => loaded = false).Start();
        var guard = Stopwatch.StartNew();
        while (loaded == null)
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), "the request never ended");
            w.World.Step(1, Tiny);
            Thread.Yield();
        }
        return loaded.Value;
    }

    [Fact]
    public void A_failing_address_waits_five_then_ten_seconds_and_comes_back_when_it_works()
    {
        using var server = new LocalImageServer();
        var png = File.ReadAllBytes(Path.Combine(Resources.FindAssetsRoot(), "crosspromo", "whalebath_icon0.png"));
        bool broken = true;
        server.Routes["/icon.png"] = async r =>
        {
            if (broken) { r.StatusCode = 500; return; }
            await LocalImageServer.Bytes(png)(r);
        };
        using var w = new CrossPromoWorld();
        var images = ImageLoader.Install(w.Engine, new ImageLoaderSettings { CacheDirectory = w.CacheDir });
        var address = server.Root + "icon.png";

        Assert.False(Request(w, images, address));
        Assert.Equal(1, server.Requests);
        // the store asks twice a second: answered from the failure, no fetch
        for (int i = 0; i < 9; i++) { w.World.Step(1, 0.5); Assert.False(Request(w, images, address)); }
        Assert.Equal(1, server.Requests);
        w.World.Step(1, 0.6);
        Assert.False(Request(w, images, address));
        Assert.Equal(2, server.Requests);

        // the second failure waits twice as long
        w.World.Step(1, 9.9);
        Assert.False(Request(w, images, address));
        Assert.Equal(2, server.Requests);
        broken = false;
        w.World.Step(1, 0.2);
        Assert.True(Request(w, images, address));
        Assert.Equal(3, server.Requests);
        Assert.Equal(2, images.FailedFetchCount);
        Assert.Equal(10, images.HeldBackCount);
        // the failure's warning is logged per fetch, not per request
        Assert.Equal(2, w.World.Log.Messages.Count(m => m.StartsWith($"[ImageCache] no image from '{address}'", StringComparison.Ordinal)));

        // the run report counts them
        GameQa.InstallReport(w.Engine);
        using var report = RunReport.For(w.Engine);
        var section = report.Build(0)["images"]!;
        Assert.Equal(3, (int)section["fetches"]!);
        Assert.Equal(2, (int)section["failed_fetches"]!);
        Assert.Equal(10, (int)section["held_back"]!);
    }

    [Fact]
    public void An_address_that_is_not_found_stays_failed_for_the_run()
    {
        using var server = new LocalImageServer();
        using var w = new CrossPromoWorld();
        var images = ImageLoader.Install(w.Engine, new ImageLoaderSettings { CacheDirectory = w.CacheDir });
        var address = server.Root + "gone.png";
        Assert.False(Request(w, images, address));
        w.World.Step(1, 3600);
        Assert.False(Request(w, images, address));
        Assert.Equal(1, server.Requests);
        Assert.Equal(1, images.FailedFetchCount);
    }
}
