/*
 * Runs RemoteConfigSdk with RemoteDocuments.Check attached and looks at which fetched documents
 * come into force. Two SDK instances share one cache file: the first activates a good document,
 * and the second starts from that cache and fetches a bad one. The other tests cover a document
 * that passes despite an extreme number, and the configuration found in the assets folder.
 */
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.RemoteConfig;
using Bublo.Tests.Analytics;
using Norvik;

namespace Bublo.Tests.Faults;

/// <summary>A fetched configuration is activated only when the documents the framework reads from it parse.</summary>
public sealed class ActivationTests
{
    /// <summary>
    /// The AdSettings value is itself JSON held in a string, so a document is parsed twice: once as
    /// a whole and once per known key.
    /// </summary>
    private const string Good = "{\"AdSettings\": \"{}\", \"Greeting\": \"good\"}";

    /// <summary>
    /// Rows whose outer JSON is valid carry the greeting "bad", so a wrongly activated document
    /// would show in the value read back. In the first row 0xC3 opens a two-byte UTF-8 sequence
    /// that 0x28 cannot continue, which is why it is spelled as bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Refused() => new()
    {
        { "not UTF-8", [(byte)'{', (byte)'"', (byte)'G', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}'] },
        { "garbage catalogue", System.Text.Encoding.UTF8.GetBytes("{\"Greeting\": \"bad\", \"CrossPromoOffer\": \"garbage\"}") },
        { "catalogue of the wrong shape", System.Text.Encoding.UTF8.GetBytes("{\"Greeting\": \"bad\", \"CrossPromoOffer\": \"[1,2]\"}") },
        { "broken popup document", System.Text.Encoding.UTF8.GetBytes("{\"Greeting\": \"bad\", \"RemoteConfigPopups\": \"{{{\"}") },
        { "ad settings not an object", System.Text.Encoding.UTF8.GetBytes("{\"Greeting\": \"bad\", \"AdSettings\": \"[1]\"}") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_document_whose_known_keys_do_not_parse_keeps_the_last_good_configuration(string what, byte[] document)
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var cache = dir.File(RemoteConfigSdk.CacheFileName);
        File.WriteAllText(dir.File("good.json"), Good);
        // This instance fills the cache that the second one depends on. Without a successful
        // activation here there would be no last good configuration to keep.
        var first = new RemoteConfigSdk(RemoteConfigSource.FromFile(dir.File("good.json")), cache, SdkLatency.None(TestClock.New())) { Check = RemoteDocuments.Check };
        Assert.True(await first.FetchAndActivateAsync());

        File.WriteAllBytes(dir.File("bad.json"), document);
        var later = new RemoteConfigSdk(RemoteConfigSource.FromFile(dir.File("bad.json")), cache, SdkLatency.None(TestClock.New())) { Check = RemoteDocuments.Check };
        Assert.Equal("good", later.GetValue("Greeting").StringValue);   // in force while the fetch is out
        Assert.False(await later.FetchAndActivateAsync(), what);
        Assert.Equal("good", later.GetValue("Greeting").StringValue);
        // The cache is checked as well as memory, since a refused document written there would
        // come back at the next start.
        Assert.Contains("good", File.ReadAllText(cache));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("fetch failed"));
    }

    [Fact]
    public async Task Ad_settings_with_a_number_out_of_range_are_activated_for_their_fields_to_fall_back_on_their_own()
    {
        using var dir = new TempDir();
        // 1e999 is valid JSON grammar but exceeds the range of a double. The check must let it
        // through, otherwise one bad number would also hold back the new greeting.
        File.WriteAllText(dir.File("c.json"), "{\"AdSettings\": \"{\\\"interstitialTimeBetweenAds\\\": 1e999}\", \"Greeting\": \"new\"}");
        var rc = new RemoteConfigSdk(RemoteConfigSource.FromFile(dir.File("c.json")), null, SdkLatency.None(TestClock.New())) { Check = RemoteDocuments.Check };
        Assert.True(await rc.FetchAndActivateAsync());
        Assert.Equal("new", rc.GetValue("Greeting").StringValue);
    }

    [Fact]
    public void The_shipped_configuration_passes_the_check()
    {
        var path = Path.Combine(Resources.FindAssetsRoot(), "config", "remote_config.json");
        var values = RemoteConfigSource.Parse(File.ReadAllText(path), path)!;
        // Null is the check's result for a pass, so a failure here displays what it returned
        // instead.
        Assert.Null(RemoteDocuments.Check(values));
    }
}
