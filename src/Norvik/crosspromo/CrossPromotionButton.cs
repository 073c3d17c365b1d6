using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bublo.Platform.Art;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Ui;
using Norvik.CrossPromo;

namespace Norvik;

/// <summary>
/// A picture button advertising one remotely chosen offer. It starts with its built-in picture and link and
/// switches to the offer's link only once the offer's picture is in place.
/// </summary>
public abstract class CrossPromotionButton : Component
{
    public Button? button;
    public Image? image;
    public Sprite? default_sprite;
    public string default_android_link = "";
    public string link = "";
    /// <summary>The picture fetched by <see cref="DownloadImage"/>; this button owns it.</summary>
    public ITexture? downloadedTexture;

    private NetworkSystem? _service;
    private Action? _init;

    public string default_link => default_android_link;

    public abstract bool GetRemoteConfigInfo(out string link, out string img_url);

    protected override void Start()
    {
        if (image != null) image.Sprite = default_sprite;
        link = default_link;
        button?.OnClick.AddListener(OpenLink);
        _service = CrossPromoServices.RemoteConfigService();
        if (_service != null && _service.initializationStatus == InitializationStatus.PASS) Init();
        else if (_service != null)
        {
            _init = Init;
            _service.OnInitializationPass += _init;
        }
    }

    public void Init()
    {
        if (!Alive(this)) return;
        if (GetRemoteConfigInfo(out var l, out var img)) DownloadImageCached(l, img);
    }

    public void DownloadImageCached(string link, string img_url)
    {
        var trimmedLink = (link ?? "").Trim();
        var trimmedImage = (img_url ?? "").Trim();
        if (image == null) return;
        ImageLoader.Of(Engine).Load(trimmedImage).Into(image)
            .WithLoadedAction(_ => { if (Alive(this)) this.link = trimmedLink; })
            .WithErrorAction(_ => { if (Alive(this) && image != null) image.Sprite = default_sprite; })
            .Start();
    }

    /// <summary>The uncached alternative to <see cref="DownloadImageCached"/>: one plain fetch, no disk cache, no back-off.</summary>
    public IEnumerator DownloadImage(string link, string img_url)
    {
        var trimmedLink = (link ?? "").Trim();
        var address = (img_url ?? "").Trim();
        var uri = ImageSource.Parse(address);
        var fetch = uri == null ? null : ImageLoader.Of(Engine).Source.FetchAsync(uri, CancellationToken.None);
        while (fetch is { IsCompleted: false }) yield return null;
        var decoded = fetch is { IsCompletedSuccessfully: true } && fetch.Result.Bytes is { } bytes ? ImageDecoder.Decode(bytes, "promotion") : null;
        if (decoded == null)
        {
            Log.Error("Error downloading image: " + address);
            yield break;
        }
        ReleaseDownloadedTexture();
        downloadedTexture = Engine.Graphics.CreateTexture(decoded.Name, decoded.Width, decoded.Height, decoded.Rgba);
        if (image != null) image.Sprite = new Sprite(decoded.Name, downloadedTexture, new Rect(0, 0, decoded.Width, decoded.Height), Vector2.Zero, 100f);
        this.link = trimmedLink;
    }

    private void ReleaseDownloadedTexture()
    {
        if (downloadedTexture == null) return;
        if (image != null && ReferenceEquals(image.Sprite?.Texture, downloadedTexture)) image.Sprite = default_sprite;
        Engine.Graphics.DestroyTexture(downloadedTexture);
        downloadedTexture = null;
    }

    public void OpenLink()
    {
        CrossPromoServices.SetAppPausedInternally();
        if (!string.IsNullOrEmpty(link)) CrossPromoServices.OpenUrl(link);
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(OpenLink);
        if (_service != null && _init != null) _service.OnInitializationPass -= _init;
        ReleaseDownloadedTexture();
    }
}

/// <summary>One offer of a weighted list.</summary>
public sealed class CrossPromotionJson
{
    [JsonPropertyName("link")] public string link { get; set; } = "";
    [JsonPropertyName("img")] public string img { get; set; } = "";
    [JsonPropertyName("prob")] public int prob { get; set; }
    [JsonPropertyName("nombre")] public string nombre { get; set; } = "";
}

/// <summary>Draws one offer from a weighted list in one remote document.</summary>
public sealed class MultipleCrossPromotionButton : CrossPromotionButton
{
    public string remoteConfig_key_android = "";
    public List<CrossPromotionJson>? crossPromotions;

    /// <summary>The source of u in [0, 1); the engine's seeded source unless a test sets one.</summary>
    public Func<double>? Uniform;

    public string remoteConfig_key => remoteConfig_key_android;

    public override bool GetRemoteConfigInfo(out string link, out string img_url)
    {
        link = ""; img_url = "";
        try
        {
            var text = CrossPromoServices.GetRemoteValue(remoteConfig_key);
            crossPromotions = string.IsNullOrWhiteSpace(text) ? null : ReadOffers(text);
            var pick = Draw(crossPromotions, Uniform != null ? Uniform() : Engine.Random.NextDouble());
            if (pick == null) throw new InvalidDataException("no offer");
            link = pick.link ?? ""; img_url = pick.img ?? "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
        {
            Log.Error("RemoteConfig key '" + remoteConfig_key + "' does not exist");
            return false;
        }
    }

    /// <summary>The offers of a document; throws <see cref="JsonException"/> when it is not a list of offers.</summary>
    public static List<CrossPromotionJson>? ReadOffers(string text) => JsonSerializer.Deserialize<List<CrossPromotionJson>>(text);

    /// <summary>The offer drawn for u in [0, 1): each with probability weight / total; the first when the total is 0.</summary>
    public static CrossPromotionJson? Draw(List<CrossPromotionJson>? offers, double u)
    {
        // a null entry in the remote list is no offer
        offers?.RemoveAll(static o => o == null);
        if (offers == null || offers.Count == 0) return null;
        offers.Sort(static (a, b) => a.prob.CompareTo(b.prob));
        float total = 0;
        foreach (var o in offers) total += o.prob;
        float r = total * (float)u;
        foreach (var o in offers)
        {
            r -= o.prob;
            if (!(r > 0)) return o;
        }
        return null;
    }
}

/// <summary>A link and a picture address from two remote keys.</summary>
public sealed class SingleCrossPromotionButton : CrossPromotionButton
{
    public sealed class CrossPromoData
    {
        public string m_link = "";
        public string m_image = "";
    }

    public CrossPromoData m_crossPromo_Android = new();
    public CrossPromoData m_crossPromo => m_crossPromo_Android;

    public override bool GetRemoteConfigInfo(out string link, out string img_url)
    {
        // a key the configuration lacks reads as empty: the picture then cannot load and the built-in state stays
        link = CrossPromoServices.GetRemoteValue(m_crossPromo.m_link) ?? "";
        img_url = CrossPromoServices.GetRemoteValue(m_crossPromo.m_image) ?? "";
        return true;
    }
}
