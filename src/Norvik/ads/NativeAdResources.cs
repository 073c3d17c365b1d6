/*
 * Holds one native ad's texts, star rating and textures in public fields, set together through the
 * long constructor or one by one after the empty one.
 */
using Bublo.Platform.Backend;

namespace Norvik;

/// <summary>The parts of a native ad as a network delivers them.</summary>
public partial class NativeAdResources
{
    public string m_advertiserText = "";
    public string m_bodyText = "";
    public string m_callToActionText = "";
    public string m_headlineText = "";
    public string m_priceText = "";
    public string m_storeText = "";
    public double m_starRating;
    /// <summary>
    /// Null until set, and the constructor accepts null too, so readers must check.
    /// </summary>
    public ITexture? m_adChoiceLogoTexture;
    public ITexture? m_iconTexture;
    public List<ITexture> m_imageTextureList = new();

    public NativeAdResources() { }

    public NativeAdResources(string advertiser, string body, string callToAction, string headline, string price, string store,
        ITexture? adChoiceLogo, double starRating, ITexture? icon, List<ITexture>? images)
    {
        m_advertiserText = advertiser;
        m_bodyText = body;
        m_callToActionText = callToAction;
        m_headlineText = headline;
        m_priceText = price;
        m_storeText = store;
        m_adChoiceLogoTexture = adChoiceLogo;
        m_starRating = starRating;
        m_iconTexture = icon;
        // The caller's list is stored, not copied; null becomes a new empty list, so loops need no
        // null check.
        m_imageTextureList = images ?? new List<ITexture>();
    }
}
