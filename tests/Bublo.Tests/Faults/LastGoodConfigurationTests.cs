/*
 * Checks that a remote configuration that cannot be read does not displace the one activated
 * before it. Fetch builds a new RemoteConfigSdk over a document and the cache file in a temporary
 * folder, then reports whether the document was activated. That cache file carries state from one
 * Fetch or Run to the next, so a test activates its good document first. Shipped marks documents
 * with an interval and a game name, 47 and GoodRun against 5 and BadRun, so assertions can tell
 * which is in force. Run repeats the check through the whole headless game.
 */
using System.Text;
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.RemoteConfig;
using Bublo.Tests.Analytics;
using Bublo.Tests.Services;
using Norvik;
using Norvik.CrossPromo;

namespace Bublo.Tests.Faults;

/// <summary>A broken remote document after a good one: the good one stays active, kept and in use.</summary>
public sealed class LastGoodConfigurationTests : IDisposable
{
    /// <summary>
    /// A limit in real time on awaiting a fetch, so a fetch that hangs fails the test instead of
    /// stalling the run.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the cache file in this
    /// folder is shared by the fetches of one case and not between cases.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>The shipped configuration with its ad interval and catalogue name marked, then <paramref name="edit"/>.</summary>
    private static JsonObject Shipped(float interval, string gameName, Action<JsonObject>? edit = null)
    {
        // The values of this document are themselves JSON held as strings, so AdSettings and
        // CrossPromoOffer are each parsed, changed and written back as text. Assigning an object
        // instead of its text would change the shape that the readers get.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.FindAssetsRoot(), "config", "remote_config.json")))!.AsObject();
        var ads = JsonNode.Parse((string)doc["AdSettings"]!)!.AsObject();
        ads["TimeBetweenFullScreenAds"] = interval;
        doc["AdSettings"] = ads.ToJsonString();
        var catalogue = JsonNode.Parse((string)doc["CrossPromoOffer"]!)!.AsObject();
        catalogue["GameName"] = gameName;
        doc["CrossPromoOffer"] = catalogue.ToJsonString();
        // The edit runs last, so it can overwrite a value that was marked above, as the broken
        // CrossPromoOffer cases do.
        edit?.Invoke(doc);
        return doc;
    }

    private static byte[] Bytes(JsonObject doc) => Encoding.UTF8.GetBytes(doc.ToJsonString());

    /// <summary>
    /// The rest of the document stays valid and carries 5 and BadRun, so a refusal can be put down
    /// to the one key replaced here.
    /// </summary>
    private static byte[] WithKey(string key, string value) => Bytes(Shipped(5, "BadRun", d => d[key] = value));

    /// <summary>
    /// The first three rows fail as whole documents, before any key is looked at. The others are
    /// well-formed outside, and the text under one known key does not fit its reader. Adding a row
    /// here is enough to run it through the refusal test.
    /// </summary>
    public static TheoryData<string, byte[]> Refused() => new()
    {
        { "not UTF-8", Encoding.UTF8.GetBytes("{\"AdSettings\":\"{}\",\"Greeting\":\"h").Concat(new byte[] { 0xFF, 0xFE }).Concat("llo\"}"u8.ToArray()).ToArray() },
        { "not JSON", "{\"AdSettings\": \"{}\", "u8.ToArray() },
        { "an escaped lone surrogate", "{\"Greeting\":\"\\ud800\"}"u8.ToArray() },
        { "a garbage catalogue", WithKey("CrossPromoOffer", "{\"GameInfoList\":\"no\"}") },
        { "a catalogue without games", WithKey("CrossPromoOffer", "{\"GameName\":\"X\"}") },
        { "a catalogue cut short", WithKey("CrossPromoOffer", "{\"GameName\":\"X\",\"GameInfoList\":[{\"Icon\":[") },
        { "garbage popups", WithKey("RemoteConfigPopups", "{\"popups\":7}") },
        { "ad settings of the wrong shape", WithKey("AdSettings", "{\"TimeNoAds\":{\"x\":[1]}}") },
        { "ad settings with a whole number past its range", WithKey("AdSettings", "{\"TimeNoAds\":1e12}") },
        { "garbage promotion offers", WithKey("CrossPromoButtonOffers", "{\"link\":3}") },
    };

    /// <summary>A configuration activated from <paramref name="document"/> with the framework's check, kept in the data folder.</summary>
    private async Task<(RemoteConfigSdk Sdk, bool Activated)> Fetch(byte[] document)
    {
        // The same two paths are used at each call: the fetched document is overwritten, while the
        // cache file stays as the previous call left it. A second call in a test therefore starts
        // from what the first one kept.
        var file = _dir.File("fetched.json");
        File.WriteAllBytes(file, document);
        var sdk = new RemoteConfigSdk(RemoteConfigSource.FromFile(file), _dir.File(RemoteConfigSdk.CacheFileName), SdkLatency.None(TestClock.New())) { Check = RemoteDocuments.Check };
        return (sdk, await sdk.FetchAndActivateAsync().WaitAsync(Long));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_document_leaves_the_last_good_one_active_and_kept(string _, byte[] document)
    {
        var good = Shipped(47, "GoodRun");
        Assert.True((await Fetch(Bytes(good))).Activated);
        // A snapshot of the bytes, not of the values, so that a cache rewritten with equal content
        // in another form would also be noticed below.
        var kept = File.ReadAllBytes(_dir.File(RemoteConfigSdk.CacheFileName));

        // Capture starts after the good fetch, so the messages checked below come from the refused
        // one.
        using var log = Log.Capture();
        var (sdk, activated) = await Fetch(document);
        Assert.False(activated);
        Assert.Equal(LastFetchStatus.Failure, sdk.Info.LastFetchStatus);
        // The SDK object is new and its own document was refused, so the good texts can have
        // reached it only through the cache file.
        foreach (var key in new[] { "AdSettings", "CrossPromoOffer", "RemoteConfigPopups", "CrossPromoButtonOffers" })
            Assert.Equal((string)good[key]!, sdk.GetValue(key).StringValue);
        // Greeting occurs in some of the refused documents and not among the four good keys. An
        // empty answer shows that nothing was merged in from the refused document.
        Assert.Equal("", sdk.GetValue("Greeting").StringValue);
        Assert.Equal(kept, File.ReadAllBytes(_dir.File(RemoteConfigSdk.CacheFileName)));
        Assert.Contains(log.Messages, m => m.StartsWith("[RemoteConfig] fetch failed", StringComparison.Ordinal));
        // The count in this text follows the shipped document, whose four keys are the ones looped
        // over above. Adding a key there changes the expected message.
        Assert.Contains("[RemoteConfig] the last activated configuration stays (4 keys)", log.Messages);
    }

    [Fact]
    public async Task The_refusal_names_each_known_key_that_cannot_be_read()
    {
        using var log = Log.Capture();
        // Nothing was fetched earlier in this test, so no kept configuration exists to fall back
        // on. That is why the last assertion expects the readers' own defaults.
        var (_, activated) = await Fetch(Bytes(Shipped(5, "BadRun", d =>
        {
            d["CrossPromoOffer"] = "[1]";
            d["RemoteConfigPopups"] = "{\"popups\":7}";
        })));
        Assert.False(activated);
        // Both broken keys must be named in one line, which fails if the check stops at the first
        // key it cannot read.
        var line = Assert.Single(log.Messages, m => m.Contains("is not activated", StringComparison.Ordinal));
        Assert.Contains("\"CrossPromoOffer\" cannot be read", line);
        Assert.Contains("\"RemoteConfigPopups\" cannot be read", line);
        // AdSettings was changed too, to an interval of 5, but it still reads, so it must not be
        // blamed.
        Assert.DoesNotContain("AdSettings", line);
        Assert.Contains("[RemoteConfig] no configuration is active; each reader uses its own default", log.Messages);
    }

    /// <summary>
    /// These look broken but must pass, because the check refuses what a reader cannot take and not
    /// what is merely odd. For example, 1e39 is above the largest float, about 3.4e38, yet the ad
    /// interval has a default for it.
    /// </summary>
    public static TheoryData<string, byte[]> Accepted() => new()
    {
        // each reader takes these: the ad interval falls back on its own default, the catalogue is simply empty
        { "a non-finite ad interval", WithKey("AdSettings", "{\"TimeNoAds\":3,\"TimeBetweenFullScreenAds\":\"NaN\"}") },
        { "an ad interval past the range of its number", WithKey("AdSettings", "{\"TimeNoAds\":3,\"TimeBetweenFullScreenAds\":1e39}") },
        { "the catalogue's null", WithKey("CrossPromoOffer", "null") },
        { "an empty known key", WithKey("RemoteConfigPopups", "") },
        { "a broken key nobody reads", WithKey("SomethingElse", "{{{") },
        { "a byte order mark", "\uFEFF{\"AdSettings\":\"{}\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public async Task A_document_whose_known_keys_read_is_activated(string _, byte[] document)
    {
        var (sdk, activated) = await Fetch(document);
        Assert.True(activated);
        // Each accepted document carries a non-empty AdSettings, and no earlier configuration
        // exists in the folder, so a value here comes from the document just activated.
        Assert.NotEqual("", sdk.GetValue("AdSettings").StringValue);
    }

    [Fact]
    public async Task The_kept_configuration_is_active_before_the_fetch_and_a_refused_one_is_not_used()
    {
        Assert.True((await Fetch(Bytes(Shipped(47, "GoodRun")))).Activated);
        var pending = new RemoteConfigSdk(RemoteConfigSource.FromFile(_dir.File("fetched.json")), _dir.File(RemoteConfigSdk.CacheFileName),
            SdkLatency.None(TestClock.New()))
        { Check = RemoteDocuments.Check };
        // No fetch has been started on this object, so the GoodRun value read next was loaded from
        // the cache file by the constructor.
        Assert.Equal(0, pending.FetchCount);
        Assert.Contains("\"GameName\":\"GoodRun\"", pending.GetValue("CrossPromoOffer").StringValue);

        // a kept file that a reader would refuse (written by hand, or by an older build) is left out
        File.WriteAllText(_dir.File(RemoteConfigSdk.CacheFileName), Shipped(47, "GoodRun", d => d["AdSettings"] = "[").ToJsonString());
        // The kept file is read and judged during construction, so the capture has to be in place
        // before the object is made.
        using var log = Log.Capture();
        var refused = new RemoteConfigSdk(RemoteConfigSource.FromFile(_dir.File("missing.json")), _dir.File(RemoteConfigSdk.CacheFileName),
            SdkLatency.None(TestClock.New()))
        { Check = RemoteDocuments.Check };
        Assert.False(refused.HasActiveValues);
        Assert.Contains(log.Messages, m => m.StartsWith("[RemoteConfig] the kept configuration", StringComparison.Ordinal) && m.Contains("\"AdSettings\" cannot be read"));
    }

    /// <summary>
    /// The game on the headless backend until the catalogue is in and, online, the ads manager has read its settings:
    /// what a run of the folder sees of the remote configuration.
    /// </summary>
    private (float? Interval, string? GameName, List<string> Log) Run(JsonObject? config, bool online)
    {
        string? file = null;
        // With no configuration the path stays null and the launch options point at missing.json,
        // which these tests never create.
        if (config != null) File.WriteAllText(file = _dir.File("remote.json"), config.ToJsonString());
        using var world = new TestWorld();
        var e = world.Engine;
        e.SetService<IReachabilitySource>(new ScriptedReachability(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable));
        e.SetService(new Preferences(null));
        e.SetService(new Resources(e, Resources.FindAssetsRoot()));
        GameBootstrap.Configure(e, new LaunchOptions
        {
            Headless = true, DataDirectory = _dir.Path, RemoteConfig = file ?? _dir.File("missing.json"), Country = "US", ConsentRegion = "not-eea", Language = "EN",
        });
        var rc = e.GetService<FirebaseSdk>()!.RemoteConfig;
        // the document is read on a thread of its own: each frame waits for a fetch that is out, so its answer is in the next
        world.AfterFrame = () =>
        {
            // At most 2000 waits of 5 ms, about 10 s of real time in one frame, so a fetch that
            // never ends cannot hang the loop.
            for (int i = 0; i < 2000 && rc.FetchesEnded < rc.FetchCount; i++) e.Dispatcher.WaitForPost(TimeSpan.FromMilliseconds(5));
            // A fetch can count as ended before its result is queued for the main thread. When the
            // queue is empty, a wait of up to 50 ms lets that post arrive.
            if (rc.FetchesEnded > 0 && e.Dispatcher.Pending == 0) e.Dispatcher.WaitForPost(TimeSpan.FromMilliseconds(50));
        };
        // The limit below is 600 frames of 0.1 s, or 60 s of game time. The 10 s catalogue wait
        // uses about 100 of them, which leaves room for the online start.
        e.Scenes.LoadFirstScene();
        // offline the ads manager never starts; the catalogue is read after its 10 s wait all the same
        world.StepUntil(() => (!online || world.Log.Messages.Any(m => m.Contains("[AdsManager.GetAdsInfoFromRemoteConfig]", StringComparison.Ordinal)))
            && CrossPromoInfoLoader.Instance?.IsRawDataRetrieved == true, maxFrames: 600, dt: 0.1);
        // The results are copied out, the log as a new list, before the game quits and the world
        // is disposed. Offline the interval is null, since there is no ads manager to ask.
        var result = (online ? AdsManager.Instance!.AdsInfo.TimeBetweenFullScreenAds : (float?)null, CrossPromoInfoLoader.Instance!.m_retrievedCrossPromoInfo?.GameName, world.Log.Messages.ToList());
        e.Quit(0);
        world.Step();
        return result;
    }

    [Fact]
    public void A_run_keeps_playing_with_the_last_good_configuration_after_a_broken_one_and_offline()
    {
        // Each Run builds a new world over the same data folder, so what a later run knows of
        // GoodRun comes from the files this one leaves behind.
        var first = Run(Shipped(47, "GoodRun"), online: true);
        Assert.Equal((47f, "GoodRun"), (first.Interval, first.GameName));
        var kept = File.ReadAllBytes(_dir.File(RemoteConfigSdk.CacheFileName));

        // The ad settings in this document are valid and say 5, yet 47 is expected. A document is
        // refused as a whole, so one bad key also holds back the good ones.
        var broken = Run(Shipped(5, "BadRun", d => d["CrossPromoOffer"] = "{\"GameInfoList\":\"no\"}"), online: true);
        Assert.Equal((47f, "GoodRun"), (broken.Interval, broken.GameName));
        Assert.Contains(broken.Log, m => m.Contains("is not activated: \"CrossPromoOffer\" cannot be read", StringComparison.Ordinal));
        Assert.Equal(kept, File.ReadAllBytes(_dir.File(RemoteConfigSdk.CacheFileName)));

        // no fetch at all: the kept configuration is what the run has
        Assert.Equal("GoodRun", Run(null, online: false).GameName);
    }
}
