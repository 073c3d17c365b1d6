using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

using Text = Bublo.Platform.Ui.Text;

public sealed class NativeItemText
{
    public Text? m_display;
    public GameObject? m_registrable;
}

public sealed class NativeItemImage
{
    public Image? m_display;
    public GameObject? m_registrable;
}

/// <summary>
/// Lays a native ad out in the scene from its parts. No network of this build delivers native ads, so the
/// display stays empty and <see cref="OnNativeAdInitialized"/> is not raised.
/// </summary>
public sealed class NativeAdDisplay : Component
{
    public GameObject? m_nativeAdGO;
    public NativeItemText? m_headline, m_advertiser, m_body, m_store, m_price, m_stars, m_callToAction;
    public NativeItemImage? m_icon, m_adChoice;
    public NativeItemImage[] m_images = Array.Empty<NativeItemImage>();
    public Transform? m_starImagesHolder;
    public Image[] m_starImages = Array.Empty<Image>();
    public bool _headlineActive, _advertiserActive, _bodyActive, _storeActive, _priceActive, _starsActive,
        _callToActionActive, _iconActive, _adChoiceActive, _starImagesActive;
    public bool _isCollisionEnabled = true;

    public event Action? OnNativeAdInitialized;

    /// <summary>Raised once a native ad has been laid out.</summary>
    internal void RaiseInitialized() => OnNativeAdInitialized?.Invoke();
}

/// <summary>Moves the native ad's menu entry to the position the remote ad settings give.</summary>
public sealed class NativeAdRemoteMenuOrder : Component
{
    public NativeAdDisplay? m_nativeAdDisplay;
    public GameObject? m_nativeAdMenuElementGO;
    public int m_menuOrder = -1;

    /// <summary>Where the remote order comes from; the ads manager's settings by default.</summary>
    public Func<int> RemoteOrder { get; set; } = static () => AdsManager.Instance?.AdsInfo.NativeAdOrder ?? -1;

    protected override void Awake()
    {
        if (m_nativeAdDisplay != null) m_nativeAdDisplay.OnNativeAdInitialized += SetMenuOrder;
    }

    protected override void OnDestroy()
    {
        if (m_nativeAdDisplay != null && Alive(m_nativeAdDisplay)) m_nativeAdDisplay.OnNativeAdInitialized -= SetMenuOrder;
    }

    public void SetMenuOrder()
    {
        int order = RemoteOrder();
        if (order < 0) order = m_menuOrder;
        if (order < 0 || m_nativeAdMenuElementGO == null) return;
        m_nativeAdMenuElementGO.Transform.SetSiblingIndex(order);
    }
}

/// <summary>Logs taps on a native ad part.</summary>
public sealed class NativeAdColliderCheck : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e) => Log.Warning("[Native Ad] Click on: " + GameObject.Name);
}
