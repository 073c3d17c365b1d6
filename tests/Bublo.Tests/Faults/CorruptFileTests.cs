using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Consent;
using Bublo.Platform.Sdk.RemoteConfig;
using Bublo.Platform.Sdk.Review;
using Bublo.Platform.Sdk.SharedPrefs;
using Bublo.Tests.Analytics;
using Bublo.Tests.CrossPromo;
using Microsoft.Data.Sqlite;

namespace Bublo.Tests.Faults;

/// <summary>Damaged files in the data folder: each owner starts from its fallback, says so, and keeps working.</summary>
public class CorruptFileTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);
    private static byte[] Noise(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 131 + 7)).ToArray();

    public static TheoryData<string, byte[]> Damage() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "garbage", Noise(3000) },
        { "truncated json", "{\"personalized\":tr"u8.ToArray() },
        { "wrong shape", "[1,2,3]"u8.ToArray() },
        { "wrong types", "{\"personalized\":\"yes\",\"decidedUtc\":5}"u8.ToArray() },
        { "bad utf-8", new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0x7B } },
    };

    [Fact]
    public void A_truncated_analytics_database_is_set_aside_and_events_go_to_a_new_one()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var path = dir.File(EventStore.FileName);
        using (var store = new EventStore(path, TestClock.New()))
        {
            for (int i = 0; i < 2000; i++) store.AddEvent("filler", new[] { new AnalyticsParameter("i", (long)i), new AnalyticsParameter("t", new string('x', 100)) });
            Assert.True(store.Flush(Long));
        }
        SqliteConnection.ClearAllPools();
        foreach (var f in Directory.GetFiles(dir.Path, EventStore.FileName + "-*")) File.Delete(f);
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8192);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);

        using (var store = new EventStore(path, TestClock.New()))
        {
            store.AddEvent("after_truncation", Array.Empty<AnalyticsParameter>());
            Assert.True(store.Flush(Long));
            Assert.Equal(0, store.DroppedCount);
            Assert.Contains(EventReader.ReadLast(store.ConnectionString, 1), e => e.Name == "after_truncation");
        }
        Assert.Contains(log.Messages, m => m.Contains("is damaged") && m.Contains("moved aside"));
    }

    [Fact]
    public void Reading_a_damaged_database_for_the_events_option_reports_and_fails_cleanly()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File(EventStore.FileName), Noise(5000));
        var output = new StringWriter();
        Assert.Equal(1, EventReader.PrintLast(dir.Path, 5, output));
        Assert.StartsWith("Cannot read ", output.ToString());
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_consent_decision_asks_again(string _, byte[] content)
    {
        using var w = new TestWorld();
        using var dir = new TempDir();
        var file = dir.File(ConsentInformation.DecisionFileName);
        File.WriteAllBytes(file, content);
        var consent = new ConsentInformation(w.Engine, new ConsentSdkOptions { Latency = TimeSpan.Zero, Geography = DebugGeography.EEA, DecisionFile = file });
        bool done = false;
        consent.Update(new ConsentRequestParameters(), e => { Assert.Null(e); done = true; });
        w.StepUntil(() => done, 60);
        // "wrong types" and "wrong shape" are not decisions either; a null literal reads as none
        Assert.Equal(Bublo.Platform.Sdk.Consent.ConsentStatus.Required, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds());
        Assert.False(consent.PersonalizedAdsAllowed);
        Assert.Contains(w.Log.Messages, m => m.Contains("[ConsentPlatform] the stored decision is unreadable"));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    [InlineData("far future", new byte[] { (byte)'9', (byte)'9', (byte)'9', (byte)'9', (byte)'-', (byte)'0', (byte)'1', (byte)'-', (byte)'0', (byte)'1' })]
    public void A_damaged_review_quota_lets_the_sheet_show_and_is_rewritten(string _, byte[] content)
    {
        using var w = new TestWorld();
        using var dir = new TempDir();
        var file = dir.File(ReviewManager.QuotaFileName);
        File.WriteAllBytes(file, content);
        var review = new ReviewManager(w.Engine, new ReviewSettings { LatencySeconds = 0, QuotaFile = file });
        var request = review.RequestReviewFlow();
        PumpUntil(w, () => request.IsDone);
        var launch = review.LaunchReviewFlow(request.GetResult());
        PumpUntil(w, () => review.ActiveSheet != null);
        review.DismissSheet();
        PumpUntil(w, () => launch.IsDone);
        Assert.Equal(1, review.SheetsShown);
        Assert.Contains(w.Log.Messages, m => m.Contains("[ReviewManager] unreadable review quota"));
        Assert.True(DateTime.TryParse(File.ReadAllText(file), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out DateTime _));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_kept_remote_configuration_is_not_used(string name, byte[] content)
    {
        if (name == "wrong types") content = "{\"AdSettings\":{\"not\":\"a text\"}}"u8.ToArray();
        using var dir = new TempDir();
        using var log = Log.Capture();
        var cache = dir.File(RemoteConfigSdk.CacheFileName);
        File.WriteAllBytes(cache, content);
        var rc = new RemoteConfigSdk(RemoteConfigSource.FromFile(dir.File("missing.json")), cache, SdkLatency.None(TestClock.New()));
        Assert.False(await rc.FetchAndActivateAsync().WaitAsync(Long));
        Assert.False(rc.HasActiveValues);
        Assert.Equal("", rc.GetValue("AdSettings").StringValue);
        Assert.Contains(log.Messages, m => m.StartsWith("[RemoteConfig]", StringComparison.Ordinal) && m.Contains(cache));

        // the next good fetch replaces it
        File.WriteAllText(dir.File("good.json"), "{\"AdSettings\":\"{}\"}");
        var good = new RemoteConfigSdk(RemoteConfigSource.FromFile(dir.File("good.json")), cache, SdkLatency.None(TestClock.New()));
        Assert.True(await good.FetchAndActivateAsync().WaitAsync(Long));
        Assert.Equal("{}", RemoteConfigSource.Parse(File.ReadAllText(cache), "kept")!["AdSettings"]);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_shared_preferences_are_set_aside_and_new_values_kept(string name, byte[] content)
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var file = dir.File(SharedPreferencesStore.FileName);
        File.WriteAllBytes(file, content);
        var store = new SharedPreferencesStore(dir.Path);
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        store.SaveString("k", "v");
        Assert.Equal("v", new SharedPreferencesStore(dir.Path).GetString("k", ""));
        if (name != "wrong types")   // an object whose values are not texts is read, skipping them
        {
            Assert.Contains(log.Messages, m => m.StartsWith("[SharedPreferences] could not read", StringComparison.Ordinal));
            Assert.Equal(content, File.ReadAllBytes(file + ".broken"));
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_game_preferences_start_from_defaults_and_save_again(string name, byte[] content)
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var file = dir.File("prefs.json");
        File.WriteAllBytes(file, content);
        var prefs = new Preferences(file);
        Assert.Equal(1, prefs.GetInt("PP_Audio", 1));
        prefs.SetInt("PP_Audio", 0);
        Assert.True(prefs.Save());
        Assert.Equal(0, new Preferences(file).GetInt("PP_Audio", 1));
        if (name != "wrong types") Assert.Contains(log.Messages, m => m.StartsWith("[Preferences]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_garbage_or_truncated_cached_image_is_fetched_again()
    {
        using var server = new LocalImageServer();
        var png = File.ReadAllBytes(Path.Combine(Resources.FindAssetsRoot(), "crosspromo", "whalebath_icon0.png"));
        server.Routes["/a.png"] = LocalImageServer.Bytes(png);
        using var w = new CrossPromoWorld();
        foreach (var damaged in new[] { Noise(2000), png[..(png.Length / 2)], Array.Empty<byte>() })
        {
            var images = ImageLoader.Install(w.Engine, new ImageLoaderSettings { CacheDirectory = w.CacheDir });
            var address = server.Root + "a.png";
            Directory.CreateDirectory(w.CacheDir);
            File.WriteAllBytes(images.Disk!.PathOf(address), damaged);
            // stray files in the folder (an interrupted write, a foreign file) do not disturb it
            File.WriteAllBytes(Path.Combine(w.CacheDir, "0000.img.tmp"), Noise(10));
            File.WriteAllText(Path.Combine(w.CacheDir, "index.json"), "{not json");
            Sprite? got = null;
            images.Load(address).WithLoadedAction(s => got = s).Start();
            w.PumpUntil(() => got != null);
            Assert.Equal(1, images.FetchCount);
            Assert.Equal(png, File.ReadAllBytes(images.Disk.PathOf(address)));
        }
    }

    private static void PumpUntil(TestWorld w, Func<bool> condition) => w.StepUntilAnswered(condition, Long.TotalSeconds);
}
