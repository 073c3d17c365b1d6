/*
 * Fills the cells and the banner of the more-games scene from the loader's records, each hidden
 * behind a cover until its picture is settled. Initialize stores the index and language and calls
 * LoadData, which either starts an ImageLoader request or takes a sprite the record already holds;
 * both ways end in Show. The fade that Show starts uncovers the item and makes its button tappable
 * at the end. An item keeps only its Index, so a tap looks the record up afresh.
 */
using System.Collections;
using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Ui;
using static Norvik.CrossPromo.Utilities;

namespace Norvik.CrossPromo;

/// <summary>Shared by a store cell and the featured banner: name, colour, cover fade and the tap.</summary>
public abstract class CrossPromoStoreItem : Component
{
    public Image? m_gameIcon;
    public Image? m_background;
    public Text? m_gameNameText;
    public Image? m_fadeImg;
    public Button? m_button;
    public LanguageCode m_systemLanguage;
    protected RectTransform? m_RT;
    protected RectTransform? m_gameNameRT;

    public int Index { get; protected set; }
    public RectTransform RT => m_RT ??= GameObject.RectTransform!;
    public RectTransform? GameNameRT => m_gameNameRT ??= m_gameNameText?.RectTransform;
    /// <summary>The address last asked for (tests).</summary>
    public string LoadedAddress { get; protected set; } = "";

    protected static CrossPromoInfoLoader? Loader => CrossPromoInfoLoader.Instance;
    protected static CrossPromoGameInfo? RecordAt(int i) => Loader?.Record(i);

    protected override void OnEnable()
    {
        // Cover up and taps off go together; CR_FadeIn reverses both once there is a picture to
        // show.
        m_fadeImg?.GameObject.SetActive(true);
        if (m_button != null) m_button.Interactable = false;
    }

    protected IEnumerator CR_ResizeName()
    {
        // A cell's resize depends on its rectangle, so it is put off to the end of the frame, when
        // the row's layout has had a chance to size the cell.
        yield return WaitForEndOfFrame.Instance;
        ResizeGameNameBox();
    }

    public abstract void ResizeGameNameBox();

    protected void SetNameAndColor(CrossPromoGameInfo record)
    {
        if (m_gameNameText != null) m_gameNameText.Value = Loader?.GetGameName(record.m_indexInRetrievedList, m_systemLanguage) ?? "";
        if (m_background != null) m_background.Color = record.m_color;
    }

    public IEnumerator CR_FadeIn(float duration)
    {
        float start = Time.Time;
        float elapsed = 0;
        while (elapsed < duration)
        {
            // The alpha falls in a straight line: with a duration of 0.5, after 0.125 seconds it
            // is 1 - 0.25 = 0.75. The loop can end before alpha reaches 0, so the cover is
            // switched off afterwards; a duration of 0 skips straight to that.
            if (m_fadeImg != null) m_fadeImg.Color = new Color(1, 1, 1, Math.Clamp(1 - elapsed / duration, 0f, 1f));
            yield return WaitForEndOfFrame.Instance;
            elapsed = Time.Time - start;
        }
        m_fadeImg?.GameObject.SetActive(false);
        if (m_button != null) { m_button.Interactable = true; m_button.Transition = Transition.ColorTint; }
    }

    /// <summary>The link this tap opens, with "pscn" telling how the scene was reached.</summary>
    public string ClickLink()
    {
        var record = RecordAt(Index);
        var loader = Loader;
        if (record == null || loader == null) return "";
        // A visit that began with a banner game takes m_links[0] and passes on that game's
        // ClickedBannerGame; otherwise m_links[1] goes with "StoreButton". A record therefore
        // needs both links. The empty string returned above stands for a missing record or loader,
        // and Click then opens nothing.
        bool banner = loader.StoreThrough == StoreThrough.BannerGame;
        var link = banner ? record.m_links[0] : record.m_links[1];
        return AddParamsToURL(link, "pscn", banner ? loader.ClickedBannerGame : "StoreButton");
    }

    public void Click()
    {
        var link = ClickLink();
        if (link.Length > 0) CrossPromoServices.OpenUrl(link);
    }
}

/// <summary>One game cell of the more-games scene.</summary>
public sealed class CrossPromoStoreGameBox : CrossPromoStoreItem
{
    public bool m_hasIcon;
    public int ShownFrame { get; private set; }

    public CrossPromoStoreGameBox Initialize(int index, LanguageCode language)
    {
        StartCoroutine(CR_ResizeName());
        Index = index;
        m_systemLanguage = language;
        m_hasIcon = RecordAt(index)?.m_hasIcon ?? false;
        LoadData();
        return this;
    }

    public override void ResizeGameNameBox()
    {
        var name = GameNameRT;
        var r = RT.Rect;
        if (name == null || r.Height <= 0) return;
        // Leaves a square of the cell's full width for the picture and gives the name the rest. A
        // cell 1.3 times as high as wide yields 1 - 1/1.3, so the name takes about the bottom 23
        // %. A height of 0, before layout, is turned away above because it is the divisor.
        name.AnchorMin = Vector2.Zero;
        name.AnchorMax = new Vector2(1, 1 - r.Width / r.Height);
    }

    public void LoadData()
    {
        var record = RecordAt(Index);
        if (record == null) return;
        if (CrossPromoInfoLoader.ASSET_HANDLER == AssetDownloadHandler.ImageCache)
        {
            var address = record.m_iconSpritesURLs is { Count: > 0 } urls ? urls[0] : "";
            LoadedAddress = address;
            // The callbacks may run after the scene has been left, hence the Alive checks. Success
            // and failure both reach Show, so a cell whose icon fails still fades in and becomes
            // tappable.
            ImageLoader.Of(Engine).Load(address).SetFadeTime(0).SetErrorImage(GetDefaultIcon()).Into(m_gameIcon!)
                .WithLoadedAction(_ => { if (Alive(this)) Show(); })
                .WithErrorAction(_ =>
                {
                    Log.Warning("[NVK-CrossPromo] Game icon not retrieved: " + address + " - FAIL");
                    m_hasIcon = false;
                    if (Alive(this)) Show();
                })
                .Start();
            // Name and colour need no download, so they are set without waiting for the picture.
            SetNameAndColor(record);
        }
        else
        {
            if (m_gameIcon != null) m_gameIcon.Sprite = m_hasIcon && record.m_iconSprites is { Count: > 0 } s ? s[0] : GetDefaultIcon();
            SetNameAndColor(record);
            Show();
        }
    }

    /// <summary>
    /// The frame count depends on m_hasIcon, which is why the error callback clears that flag
    /// before it calls Show.
    /// </summary>
    public void Show() => GameIconFrames.Show(this, GameIconFrames.Count(RecordAt(Index), m_hasIcon), CR_IconAnimation, CR_FadeIn(0.5f));

    public IEnumerator CR_IconAnimation(int frameAmount) =>
        GameIconFrames.Cycle(this, () => m_gameIcon, Index, frameAmount, frame => ShownFrame = frame);
}

/// <summary>The wide featured banner at the top of the more-games scene.</summary>
public sealed class CrossPromoStoreFeatured : CrossPromoStoreItem
{
    public bool m_hasFeatured;

    public CrossPromoStoreFeatured Initialize(int index, LanguageCode language)
    {
        StartCoroutine(CR_ResizeName());
        Index = index;
        m_systemLanguage = language;
        m_hasFeatured = RecordAt(index)?.m_hasFeatured ?? false;
        LoadData();
        return this;
    }

    public override void ResizeGameNameBox()
    {
        var name = GameNameRT;
        if (name == null) return;
        name.AnchorMin = Vector2.Zero;
        // The banner's name gets a fixed bottom fifth, which meets the lower edge of 0.2 that the
        // StoreFeatured template gives the picture.
        name.AnchorMax = new Vector2(1, 0.2f);
    }

    public void LoadData()
    {
        var record = RecordAt(Index);
        if (record == null) return;
        if (CrossPromoInfoLoader.ASSET_HANDLER == AssetDownloadHandler.ImageCache)
        {
            // The address, or the sprite in the other mode, must already be in the record:
            // CrossPromoStoreManager.CR_Featured puts it there before it calls Initialize.
            var address = record.m_featuredSpriteURL;
            LoadedAddress = address;
            ImageLoader.Of(Engine).Load(address).SetFadeTime(0).SetErrorImage(GetDefaultFeatured()).Into(m_gameIcon!)
                .WithLoadedAction(_ => { if (Alive(this)) Show(); })
                .WithErrorAction(_ =>
                {
                    Log.Warning("[NVK-CrossPromo] Game featured not retrieved: " + address + " - FAIL");
                    m_hasFeatured = false;
                    if (Alive(this)) Show();
                })
                .Start();
            SetNameAndColor(record);
        }
        else
        {
            if (m_gameIcon != null) m_gameIcon.Sprite = m_hasFeatured && record.m_featuredSprite != null ? record.m_featuredSprite : GetDefaultFeatured();
            SetNameAndColor(record);
            Show();
        }
    }

    public void Show() => StartCoroutine(CR_FadeIn(0.5f));
}
