using System.Net;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.RemoteConfig;

namespace Bublo.Tests.Analytics;

public class RemoteConfigTests
{
    [Theory]
    [InlineData("not json at all", false, "")]
    [InlineData("[1, 2, 3]", false, "")]
    [InlineData("{\"A\": \"x\", \"B\": 3, \"C\": {\"n\": 1}}", true, "x")]
    public async Task GarbageDocumentsNeverCrash(string document, bool success, string valueOfA)
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        System.IO.File.WriteAllText(dir.File("c.json"), document);
        var rc = new RemoteConfigSdk(RemoteConfigSource.FromFile(dir.File("c.json")), null, SdkLatency.None(TestClock.New()));
        Assert.Equal(success, await rc.FetchAndActivateAsync());
        Assert.Equal(success ? LastFetchStatus.Success : LastFetchStatus.Failure, rc.Info.LastFetchStatus);
        Assert.Equal(valueOfA, rc.GetValue("A").StringValue);
        Assert.Equal("", rc.GetValue("B").StringValue);
        if (success) Assert.Equal(2, log.Messages.Count(m => m.Contains("not a text; skipped")));
    }

    [Fact]
    public async Task Failed_fetch_activates_what_an_earlier_run_activated()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllText(dir.File("good.json"), "{\"AdSettings\": \"{}\"}");
        var cache = dir.File(RemoteConfigSdk.CacheFileName);
        var first = new RemoteConfigSdk(RemoteConfigSource.FromFile(dir.File("good.json")), cache, SdkLatency.None(TestClock.New()));
        Assert.True(await first.FetchAndActivateAsync());

        var second = new RemoteConfigSdk(RemoteConfigSource.FromFile(dir.File("missing.json")), cache, SdkLatency.None(TestClock.New()));
        // while the fetch is out, the configuration activated last is in force
        Assert.Equal("{}", second.GetValue("AdSettings").StringValue);
        Assert.False(await second.FetchAndActivateAsync());
        Assert.Equal(FetchFailureReason.Error, second.Info.LastFetchFailureReason);
        Assert.Equal("{}", second.GetValue("AdSettings").StringValue);
    }

    [Fact]
    public async Task Fetches_over_HTTP_and_refuses_other_schemes()
    {
        using var server = new Bublo.Tests.CrossPromo.LocalImageServer();
        server.Routes["/config"] = Bublo.Tests.CrossPromo.LocalImageServer.Bytes("{\"Greeting\": \"hi\"}"u8.ToArray());
        server.Routes["/broken"] = async r => { r.StatusCode = 500; await r.OutputStream.WriteAsync("oops"u8.ToArray()); };
        var rc = new RemoteConfigSdk(RemoteConfigSource.FromOption(server.Root + "config", "/nowhere"), null, SdkLatency.None(TestClock.New()));
        Assert.True(await rc.FetchAndActivateAsync());
        Assert.Equal("hi", rc.GetValue("Greeting").StringValue);

        var broken = new RemoteConfigSdk(RemoteConfigSource.FromOption(server.Root + "broken", "/nowhere"), null, SdkLatency.None(TestClock.New()));
        Assert.False(await broken.FetchAndActivateAsync());
        Assert.Equal(FetchFailureReason.Error, broken.Info.LastFetchFailureReason);

        using var log = Log.Capture();
        var ftp = RemoteConfigSource.FromOption("ftp://example.org/c.json", "/assets");
        Assert.Equal(Path.GetFullPath("/assets/config/remote_config.json"), ftp.FilePath);
        Assert.Contains(log.Messages, m => m.Contains("refusing the address scheme \"ftp\""));
    }
}
