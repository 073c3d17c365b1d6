using System.Net;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.RemoteConfig;
using Bublo.Tests.CrossPromo;
using Microsoft.Extensions.Time.Testing;

namespace Bublo.Tests.Faults;

/// <summary>Sources that never end, never answer or send the fetch elsewhere: each is a failed fetch with its fallback.</summary>
public sealed class RemoteConfigReadTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-rc-read-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Fifo()
    {
        var path = Path.Combine(_dir, "config.fifo");
        using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path });
        Assert.True(p.WaitForExit(Long) && p.ExitCode == 0, "mkfifo failed");
        return path;
    }

    /// <summary>A fetch of <paramref name="source"/> with the configuration of an earlier run kept.</summary>
    private async Task<(RemoteConfigSdk Sdk, bool Fetched)> Fetch(RemoteConfigSource source)
    {
        var cache = Path.Combine(_dir, RemoteConfigSdk.CacheFileName);
        File.WriteAllText(cache, "{\"AdSettings\":\"kept\"}");
        var sdk = new RemoteConfigSdk(source, cache, SdkLatency.None(TestClock.New()));
        bool fetched = await sdk.FetchAndActivateAsync().WaitAsync(Long);
        return (sdk, fetched);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public async Task An_endless_device_stops_at_the_size_limit_and_falls_back(string device)
    {
        if (!File.Exists(device)) return;
        using var log = Log.Capture();
        var (sdk, fetched) = await Fetch(RemoteConfigSource.FromFile(device));
        Assert.False(fetched);
        Assert.Equal(LastFetchStatus.Failure, sdk.Info.LastFetchStatus);
        Assert.Equal("kept", sdk.GetValue("AdSettings").StringValue);
        Assert.Contains(log.Messages, m => m.StartsWith("[RemoteConfig] fetch failed", StringComparison.Ordinal) && m.Contains($"larger than {RemoteConfigSource.MaxDocumentBytes} bytes"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_fifo_that_never_finishes_times_out_after_ten_seconds_of_the_injected_clock(bool writerSendsABit)
    {
        if (OperatingSystem.IsWindows()) return;
        var fifo = Fifo();
        var time = new FakeTimeProvider();
        var source = RemoteConfigSource.FromFile(fifo);
        source.Time = time;
        // a writer that sends the start of a document and then nothing, holding the pipe open
        var writer = writerSendsABit
            ? Task.Run(() => { var w = new FileStream(fifo, FileMode.Open, FileAccess.Write); w.Write("{\"AdSettings\":"u8); w.Flush(); return w; })
            : null;

        var read = source.ReadAsync();
        var open = writer == null ? null : await writer.WaitAsync(Long);
        time.Advance(TimeSpan.FromSeconds(9.9));
        Assert.False(read.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(0.2));
        var e = await Assert.ThrowsAsync<TimeoutException>(() => read.WaitAsync(Long));
        Assert.Contains("within 10 s", e.Message);

        if (!writerSendsABit)
        {
            // the next try waits on the reader still stuck opening the pipe instead of starting another thread
            var again = source.ReadAsync();
            time.Advance(TimeSpan.FromSeconds(10.1));
            await Assert.ThrowsAsync<TimeoutException>(() => again.WaitAsync(Long));
            Assert.Equal(1, source.FileReadersStarted);
        }

        // let the abandoned reader go: it was blocked opening the pipe or reading from it
        if (open != null) open.Dispose();
        else using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
    }

    private static Func<HttpListenerResponse, Task> RedirectTo(string? location) => r =>
    {
        r.StatusCode = 302;
        if (location != null) r.Headers["Location"] = location;
        return Task.CompletedTask;
    };

    private static Func<HttpListenerResponse, Task> Document(string json) => async r =>
    {
        r.ContentType = "application/json";
        await r.OutputStream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(json));
    };

    public static TheoryData<string, string?> Redirects() => new()
    {
        { "to a file", "refused: file" },
        { "to ftp", "refused: ftp" },
        { "to plain http elsewhere", "refused: http" },
        { "without an address", "redirects without saying where" },
        { "in a loop", "more than 5 redirects" },
        { "six times", "more than 5 redirects" },
        { "five times", null },
        { "relative", null },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task Redirects_are_followed_only_to_https_or_this_machine_and_at_most_five_times(string what, string? failure)
    {
        using var server = new LocalImageServer();
        server.Routes["/doc"] = Document("{\"AdSettings\":\"fetched\"}");
        server.Routes["/to-a-file"] = RedirectTo("file:///etc/passwd");
        server.Routes["/to-ftp"] = RedirectTo("ftp://127.0.0.1/config.json");
        server.Routes["/to-plain-http-elsewhere"] = RedirectTo("http://config.example.invalid/doc");
        server.Routes["/without-an-address"] = RedirectTo(null);
        server.Routes["/in-a-loop"] = RedirectTo("/in-a-loop");
        server.Routes["/relative"] = RedirectTo("doc");
        for (int i = 1; i <= 6; i++) server.Routes[$"/hop{i}"] = RedirectTo(i == 1 ? server.Root + "doc" : $"{server.Root}hop{i - 1}");
        server.Routes["/five-times"] = RedirectTo(server.Root + "hop4");
        server.Routes["/six-times"] = RedirectTo(server.Root + "hop5");

        using var log = Log.Capture();
        var (sdk, fetched) = await Fetch(RemoteConfigSource.FromUrl(new Uri(server.Root + what.Replace(' ', '-'))));
        if (failure == null)
        {
            Assert.True(fetched, string.Join(" | ", log.Messages));
            Assert.Equal("fetched", sdk.GetValue("AdSettings").StringValue);
            return;
        }
        Assert.False(fetched);
        Assert.Equal(LastFetchStatus.Failure, sdk.Info.LastFetchStatus);
        Assert.Equal("kept", sdk.GetValue("AdSettings").StringValue);
        var expected = failure.StartsWith("refused: ", StringComparison.Ordinal) ? $"redirects to {failure[9..]}:" : failure;
        Assert.Contains(log.Messages, m => m.StartsWith("[RemoteConfig] fetch failed", StringComparison.Ordinal) && m.Contains(expected));
        if (failure.StartsWith("refused: ", StringComparison.Ordinal)) Assert.Contains(log.Messages, m => m.Contains("only https addresses are followed"));
        // a refused address is never contacted: only the first request reached a server
        if (what is "to a file" or "to ftp" or "to plain http elsewhere") Assert.Equal(1, server.Requests);
    }

    [Fact]
    public async Task The_time_out_covers_the_whole_fetch_redirects_included()
    {
        using var server = new LocalImageServer();
        var never = new TaskCompletionSource();
        server.Routes["/start"] = RedirectTo("/silent");
        server.Routes["/silent"] = _ => never.Task;
        var time = new FakeTimeProvider();
        var source = RemoteConfigSource.FromUrl(new Uri(server.Root + "start"));
        source.Time = time;
        var dispatcher = new MainThreadDispatcher();
        source.Dispatcher = dispatcher;

        var read = source.ReadAsync();
        time.Advance(TimeSpan.FromSeconds(6));
        // the redirect has been followed and the second address does not answer
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref server.Requests) >= 2, Long));
        time.Advance(TimeSpan.FromSeconds(3.9));
        Assert.False(read.IsCompleted);
        // a headless run paces its frames while the read is under way, and no longer once it has ended
        Assert.True(dispatcher.WorkInFlight);
        time.Advance(TimeSpan.FromSeconds(0.2));
        await Assert.ThrowsAsync<TimeoutException>(() => read.WaitAsync(Long));
        Assert.False(dispatcher.WorkInFlight);
        never.SetResult();
    }
}
