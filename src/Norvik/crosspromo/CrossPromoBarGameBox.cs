/*
 * Shows one game's icon in the bar and handles its click. The bar calls Initialize, which makes
 * the box transparent and loads its first frame, then Show, which starts the fade and the frame
 * cycle through GameIconFrames, and for one chosen box DrowAttention. The game's data is looked up
 * in the loader by Index at each use, so a missing loader or record gives null and has to be
 * handled there.
 */
using System.Collections;
using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Ui;
using static Norvik.CrossPromo.Utilities;

namespace Norvik.CrossPromo;

/// <summary>One icon of the bar: fades in, cycles its frames, may wobble, and opens the store or the more-games scene.</summary>
public sealed class CrossPromoBarGameBox : Component
{
    public Canvas? m_canvas;
    public Image? m_gameIcon;
    public bool m_hasIcon;
    public BannerGameClickAction m_redirectTo;
    private RectTransform? m_RT;
    private CanvasGroup? m_CG;

    public int Index { get; private set; }
    /// <summary>The frame shown last (for tests and the frame routine).</summary>
    public int ShownFrame { get; private set; }

    public RectTransform RT => m_RT ??= GameObject.RectTransform!;
    public CanvasGroup CG => m_CG ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    private static CrossPromoGameInfo? RecordAt(int i) => CrossPromoInfoLoader.Instance?.Record(i);

    public CrossPromoBarGameBox Initialize(int index, BannerGameClickAction redirectTo)
    {
        Index = index;
        m_redirectTo = redirectTo;
        // Read before LoadData, which needs the flag to choose between the first sprite and the
        // default icon.
        m_hasIcon = RecordAt(index)?.m_hasIcon ?? false;
        CG.Alpha = 0;
        LoadData();
        return this;
    }

    public void LoadData()
    {
        var record = RecordAt(Index);
        if (record == null || m_gameIcon == null) return;
        if (CrossPromoInfoLoader.ASSET_HANDLER == AssetDownloadHandler.ImageCache)
        {
            var address = record.m_iconSpritesURLs is { Count: > 0 } urls ? urls[0] : "";
            // The callback given here can clear m_hasIcon after Initialize has returned; Show and
            // the bar's choice of a wobbling box read the flag later.
            ShowFrameAddress(address, clearsIcon: true);
        }
        else m_gameIcon.Sprite = m_hasIcon && record.m_iconSprites is { Count: > 0 } s ? s[0] : GetDefaultIcon();
    }

    private void ShowFrameAddress(string address, bool clearsIcon) =>
        GameIconFrames.LoadFrame(Engine, m_gameIcon!, address, clearsIcon ? () => m_hasIcon = false : null);

    public void Show() => GameIconFrames.Show(this, GameIconFrames.Count(RecordAt(Index), m_hasIcon), CR_IconAnimation, CR_FadeIn(0.5f));

    public IEnumerator CR_IconAnimation(int frameAmount) =>
        GameIconFrames.Cycle(this, () => m_gameIcon, Index, frameAmount, frame => ShownFrame = frame);

    public IEnumerator CR_FadeIn(float duration)
    {
        // The group is switched off at the end of a fade, so a new fade has to enable it again for
        // Alpha to count.
        CG.Enabled = true;
        float start = Time.Time;
        float elapsed = 0;
        while (elapsed < duration)
        {
            CG.Alpha = Math.Clamp(elapsed, 0f, 1f);
            yield return WaitForEndOfFrame.Instance;
            elapsed = Time.Time - start;
        }
        CG.Alpha = 1;
        CG.Enabled = false;
    }

    /// <summary>
    /// Both routines loop without end, so a second call would start a second pair on the same
    /// transform. The bar's m_attentionAlreadyDrawn guards against that.
    /// </summary>
    public void DrowAttention()
    {
        if (m_canvas != null) { m_canvas.OverrideSorting = true; m_canvas.SortingOrder = 20; }
        IsWobbling = true;
        StartCoroutine(CR_ZoomAnimation(0.25f));
        StartCoroutine(CR_RotateAnimation(5f));
    }

    public bool IsWobbling { get; private set; }

    /// <summary>What the wobble scales and turns: the icon inside the cell, so the grid keeps its places.</summary>
    private Transform Animated => m_gameIcon != null ? m_gameIcon.Transform : Transform;

    public IEnumerator CR_ZoomAnimation(float maxScaleVariation)
    {
        float start = Time.Time;
        while (true)
        {
            float t = Time.Time - start;
            // The sine is moved from -1..1 to 0..1, so with a variation of 0.25 the scale runs
            // from 1 to 1.25 and does not drop below the normal size. Reduced holds it at 1.
            float s = FrameworkHooks.Reduced(Engine) ? 1f : 1 + maxScaleVariation * (MathF.Sin(Sec2Rad(t, 0.5f)) + 1) / 2;
            Animated.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
    }

    public IEnumerator CR_RotateAnimation(float maxAngle)
    {
        float start = Time.Time;
        while (true)
        {
            float t = Time.Time - start;
            // The sine is used unshifted here, so the icon swings equally to both sides, from -5
            // to 5 for the angle DrowAttention passes.
            Animated.LocalRotation = maxAngle * MathF.Sin(Sec2Rad(t, 1f));
            yield return null;
        }
    }

    public void Click()
    {
        var record = RecordAt(Index);
        if (record == null) return;
        if (m_redirectTo == BannerGameClickAction.GAME)
        {
            // Entry 0 is the link with the bar's campaign; this route sends no BannerClick event
            // and leaves the scene as it is.
            CrossPromoServices.OpenUrl(record.m_links[0]);
            return;
        }
        CrossPromoServices.SendEvent("BannerClick", "Game", record.m_bundle ?? "");
        // The bundle goes on unchanged, null included, because GoToStoreScene tells a banner click
        // from the store button by it.
        CrossPromoInfoLoader.Instance?.GoToStoreScene(Index, record.m_bundle);
    }
}
