namespace Bublo.Game.Menu;

/// <summary>The studio's accounts and links, the app's store identifier and the gate's age range.</summary>
public sealed class ParentalSettings
{
    /// <summary>The current engine's settings; tests and tools may replace them.</summary>
    public static ParentalSettings Current
    {
        get => Bublo.Platform.Engine.Engine.Current?.Scoped<ParentalSettings>() ?? new ParentalSettings();
        set => (Bublo.Platform.Engine.Engine.Current ?? throw new InvalidOperationException("No engine is running.")).SetScoped(value);
    }

    public string AppId { get; set; } = "com.kivoro.bublopop";
    public string URL_MORE_Android { get; set; } = "market://search?q=pub:Kivoro";
    public string URL_TWITTER { get; set; } = "https://x.com/kivorogames";
    public string URL_FACEBOOK { get; set; } = "https://www.facebook.com/kivorogames";
    public string URL_INSTAGRAM { get; set; } = "https://www.instagram.com/kivorogames";
    public string URL_TIKTOK { get; set; } = "https://www.tiktok.com/@kivorogames";
    public string URL_KIVORO { get; set; } = "https://www.kivoro.com/";

    /// <summary>Web page of an app in the store; the app's identifier is appended.</summary>
    public string androidRateUrl { get; set; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>Youngest and oldest accepted age at the parents' gate, both included.</summary>
    public int MinAdultAge { get; set; } = 18;
    public int MaxAdultAge { get; set; } = 99;

    /// <summary>The rate prompt waits for this many pictures completed in earlier runs (so never on a first run).</summary>
    public int RatePromptAfterPictures { get; set; } = 1;
    /// <summary>Seconds the menu is up before the rate prompt may show.</summary>
    public float RatePromptMenuSeconds { get; set; } = 10f;

    public string PrivacyUrl => URL_KIVORO.TrimEnd('/') + "/privacy_policy.html";
    public string RateAppUrl => "market://details?id=" + AppId;
}
