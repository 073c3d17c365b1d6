using System.Net;
using System.Net.Sockets;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Ui;
using Norvik.CrossPromo;
using Xunit;

namespace Bublo.Tests.CrossPromo;

/// <summary>An HTTP server on 127.0.0.1 with a few canned answers; stops with the test.</summary>
public sealed class LocalImageServer : IDisposable
{
    // ports of the servers alive in this process: the OS may hand a just-probed port to a probe beside this one
    private static readonly HashSet<int> PortsInUse = new();

    private HttpListener _listener = new();
    private readonly CancellationTokenSource _cts = new();
    private readonly int _port;
    public string Root { get; }
    public Dictionary<string, Func<HttpListenerResponse, Task>> Routes { get; } = new();
    public int Requests;

    public LocalImageServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            lock (PortsInUse)
                if (!PortsInUse.Add(port)) continue;
            _port = port;
            Root = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Root);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // taken outside this process: try another
                try { _listener.Close(); } catch (HttpListenerException) { } catch (ObjectDisposedException) { }
                _listener = new HttpListener();
            }
        }
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (!_cts.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    if (Routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var answer)) await answer(ctx.Response);
                    else ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                }
                catch (Exception) { }
            });
        }
    }

    public static Func<HttpListenerResponse, Task> Bytes(byte[] body, Task? answerWhen = null) => async r =>
    {
        // a held answer waits for the test to let it go, not for a timer
        if (answerWhen != null) await answerWhen;
        r.ContentType = "image/png";
        await r.OutputStream.WriteAsync(body);
    };

    /// <summary>An answer that never comes while the server runs: a time-out that fires however slow the machine is.</summary>
    public Func<HttpListenerResponse, Task> Never() => async _ =>
    {
        var closed = new TaskCompletionSource();
        using (_cts.Token.Register(() => closed.TrySetResult())) await closed.Task;
    };

    public void Dispose()
    {
        _cts.Cancel();
        // Close alone: Stop first leaves Close to bind the port again, which fails when another process has taken it
        try { _listener.Close(); } catch (ObjectDisposedException) { } catch (HttpListenerException) { }
        lock (PortsInUse) PortsInUse.Remove(_port);
    }
}

public class ImageCacheTests
{
    private static byte[] Png(string name) => File.ReadAllBytes(Path.Combine(Resources.FindAssetsRoot(), "crosspromo", name));

    [Fact]
    public void A_served_catalogue_shows_real_images_and_defaults_with_warnings_where_answers_are_bad()
    {
        using var server = new LocalImageServer();
        var good = Png("whalebath_icon0.png");
        server.Routes["/good.png"] = LocalImageServer.Bytes(good);
        server.Routes["/slow.png"] = server.Never();
        server.Routes["/text.png"] = LocalImageServer.Bytes("<html>hello</html>"u8.ToArray());
        server.Routes["/huge.png"] = LocalImageServer.Bytes(new byte[300_000]);
        server.Routes["/featured.png"] = LocalImageServer.Bytes(Png("dinodrums_featured.png"));

        using var w = new CrossPromoWorld();
        // long enough for the good answers on a loaded machine; the slow one never answers
        ImageLoader.Install(w.Engine, new ImageLoaderSettings { CacheDirectory = w.CacheDir, Timeout = TimeSpan.FromSeconds(8), MaxImageBytes = 200_000 });
        string[] paths = { "good.png", "slow.png", "missing.png", "text.png", "huge.png", "good.png" };
        var doc = CrossPromoWorld.Catalogue(new[] { 0, 0, 0, 0, 0, 0 }, featured: new[] { 0 })
            .Replace("asset://crosspromo/puddleducks_featured.png", server.Root + "featured.png");
        var loader = w.Loader(doc);
        for (int i = 0; i < paths.Length; i++) loader.Record(i)!.m_iconSpritesURLs = new List<string> { server.Root + paths[i] };
        // the banner is game 5's featured picture, which it lacks: the default banner
        loader.GoToStoreScene(5, "com.test.game5");
        w.World.Step(3);
        var m = w.Engine.FindObjectOfType<CrossPromoStoreManager>()!;
        w.PumpUntil(() => m.GridDone);

        var cells = m.m_gameBoxList.Select(g => g.GetComponent<CrossPromoStoreGameBox>()).Where(c => c != null).ToDictionary(c => c!.Index, c => c!);
        w.PumpUntil(() => cells.Values.All(c => c.m_fadeImg == null || !c.m_fadeImg.GameObject.ActiveSelf), 15);

        var defaultIcon = Utilities.GetDefaultIcon();
        Assert.NotSame(defaultIcon, cells[0].m_gameIcon!.Sprite);
        Assert.Equal(256, cells[0].m_gameIcon!.Sprite!.Texture.Width);
        Assert.True(cells[0].m_hasIcon);
        foreach (var i in new[] { 1, 2, 3, 4 })
        {
            Assert.Same(defaultIcon, cells[i].m_gameIcon!.Sprite);
            Assert.False(cells[i].m_hasIcon);
            Assert.Contains(w.World.Log.Messages, l => l == "[NVK-CrossPromo] Game icon not retrieved: " + server.Root + paths[i] + " - FAIL");
        }
        Assert.False(cells.ContainsKey(5));
        var banner = m.m_gameBoxList[0].GetComponent<CrossPromoStoreFeatured>()!;
        w.PumpUntil(() => banner.m_gameIcon!.Sprite != null);
        Assert.False(banner.m_hasFeatured, string.Join("\n", w.World.Log.Messages));
        Assert.Same(Utilities.GetDefaultFeatured(), banner.m_gameIcon!.Sprite);
        Assert.Contains(w.World.Log.Messages, l => l == "[NVK-CrossPromo] Game featured not retrieved:  - FAIL");
        Assert.Contains(w.World.Log.Messages, l => l.Contains("/slow.png") && l.Contains("Timeout"));
        Assert.Contains(w.World.Log.Messages, l => l.Contains("/huge.png") && l.Contains("TooLarge"));
        Assert.Contains(w.World.Log.Messages, l => l.Contains("/text.png") && l.Contains("NotAnImage"));
        Assert.Contains(w.World.Log.Messages, l => l.Contains("/missing.png") && l.Contains("NotFound"));
    }

    [Fact]
    public void Downloads_are_cached_on_disk_under_a_hash_and_the_folder_stays_bounded()
    {
        using var server = new LocalImageServer();
        var a = Png("whalebath_icon0.png");
        var b = Png("snowyshapes_icon0.png");
        server.Routes["/a.png"] = LocalImageServer.Bytes(a);
        server.Routes["/b.png"] = LocalImageServer.Bytes(b);
        using var w = new CrossPromoWorld();
        long bound = Math.Max(a.Length, b.Length) + 10;   // room for one file only
        var images = ImageLoader.Install(w.Engine, new ImageLoaderSettings { CacheDirectory = w.CacheDir, MaxCacheBytes = bound });
        var img = UiFactory.CreateImage(UiFactory.CreateCanvas(w.Engine, "c").Transform, "i", new System.Numerics.Vector2(10, 10), Color.White);

        Sprite? got = null;
        images.Load(server.Root + "a.png").Into(img).SetFadeTime(0).WithLoadedAction(s => got = s).Start();
        w.PumpUntil(() => got != null);
        Assert.Same(got, img.Sprite);
        var file = Path.GetFileName(images.Disk!.PathOf(server.Root + "a.png"));
        Assert.Matches("^[0-9a-f]{64}\\.img$", file);
        Assert.True(File.Exists(Path.Combine(w.CacheDir, file)));

        // a new library (a new run) reads it from disk without asking the server
        int before = server.Requests;
        images = ImageLoader.Install(w.Engine, new ImageLoaderSettings { CacheDirectory = w.CacheDir, MaxCacheBytes = bound });
        got = null;
        images.Load(server.Root + "a.png").WithLoadedAction(s => got = s).Start();
        w.PumpUntil(() => got != null);
        Assert.Equal(before, server.Requests);

        got = null;
        images.Load(server.Root + "b.png").WithLoadedAction(s => got = s).Start();
        w.PumpUntil(() => got != null);
        Assert.True(images.Disk!.TotalBytes() <= bound);
        Assert.Single(Directory.GetFiles(w.CacheDir, "*.img"));
    }

    [Theory]
    [InlineData("asset://crosspromo/whalebath_icon0.png", "crosspromo/whalebath_icon0.png")]
    [InlineData("asset://crosspromo/%2e%2e/%2e%2e/etc/passwd", "crosspromo/etc/passwd")]   // dot segments fold into the host
    [InlineData("asset://crosspromo/..%2F..%2F..%2Fsecret.png", null)]
    [InlineData("asset://crosspromo/a%5C..%5C..%5Cx.png", null)]
    [InlineData("asset://c:/windows/x.png", null)]
    public void Asset_addresses_stay_inside_assets(string address, string? relative)
    {
        var root = Path.GetFullPath(Resources.FindAssetsRoot());
        using var source = new ImageSource(root, TimeSpan.FromSeconds(1), 1 << 20);
        var uri = ImageSource.Parse(address);
        var path = uri == null ? null : source.AssetPath(uri);
        Assert.Equal(relative == null ? null : Path.Combine(root, relative), path);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("http://games.example.com/icon.png")]   // plain http leaves the machine unencrypted: https only
    public void Other_addresses_fail_with_the_error_image(string address)
    {
        using var w = new CrossPromoWorld();
        var img = UiFactory.CreateImage(UiFactory.CreateCanvas(w.Engine, "c").Transform, "i", new System.Numerics.Vector2(10, 10), Color.White);
        string? error = null;
        ImageLoader.Of(w.Engine).Load(address).Into(img).SetErrorImage(Utilities.GetDefaultIcon()).WithErrorAction(e => error = e).Start();
        Assert.NotNull(error);
        Assert.Same(Utilities.GetDefaultIcon(), img.Sprite);
    }

    [Theory]
    [InlineData("https://cdn.example.com/a.png", true)]
    [InlineData("http://127.0.0.1:8080/a.png", true)]
    [InlineData("http://localhost/a.png", true)]
    [InlineData("http://[::1]/a.png", true)]
    [InlineData("http://cdn.example.com/a.png", false)]
    [InlineData("http://10.0.0.7/a.png", false)]
    [InlineData("ftp://cdn.example.com/a.png", false)]
    public void Only_https_leaves_the_machine(string address, bool fetched) =>
        Assert.Equal(fetched, ImageSource.Parse(address) != null && Bublo.Platform.Device.OutgoingAddress.MayFetch(new Uri(address)));
}
