using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>The scene objects a native ad is drawn into, registered with the network as its clickable parts.</summary>
public partial class NativeAdDisplayObjects
{
    public GameObject? m_advertiser, m_body, m_callToAction, m_headline, m_price, m_store, m_adChoice, m_icon;
    public List<GameObject>? m_images;

    public NativeAdDisplayObjects() { }

    public NativeAdDisplayObjects(GameObject? advertiser, GameObject? body, GameObject? callToAction, GameObject? headline,
        GameObject? price, GameObject? store, GameObject? adChoice, GameObject? icon, List<GameObject>? images)
    {
        m_advertiser = advertiser;
        m_body = body;
        m_callToAction = callToAction;
        m_headline = headline;
        m_price = price;
        m_store = store;
        m_adChoice = adChoice;
        m_icon = icon;
        m_images = images;
    }

    /// <summary>Every registered part needs a box collider, or the network cannot see taps on it.</summary>
    public void RegitryValidator()
    {
        Check(m_advertiser);
        Check(m_body);
        Check(m_callToAction);
        Check(m_headline);
        Check(m_price);
        Check(m_store);
        Check(m_adChoice);
        Check(m_icon);
        if (m_images == null) return;
        foreach (var image in m_images) Check(image);
    }

    private static void Check(GameObject? go)
    {
        if (go == null || go.GetComponent<BoxCollider2D>() != null) return;
        Log.Error(go.Name + " Needs a Collider component!!");
    }
}
