using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.MobileAds;

namespace Bublo.Game.Content;

/// <summary>How much of the window's bottom the banner takes now, as a fraction of its height.</summary>
public static class BannerSpace
{
    /// <summary>
    /// The strip that is on screen, whatever the ads manager's flags say (its landing page closing clears its
    /// "showing" flag while the strip stays up); without the test network, the manager's word.
    /// </summary>
    public static float Fraction(Engine engine)
    {
        if (engine.GetService<MobileAdsSdk>() is { } sdk)
            return engine.Screen.Height > 0 ? sdk.BottomBannerPixels / engine.Screen.Height : 0f;
        var ads = Norvik.AdsManager.Instance;
        return ads != null && ads.IsBannerShowing() ? ads.GetBannerHeight() : 0f;
    }
}
