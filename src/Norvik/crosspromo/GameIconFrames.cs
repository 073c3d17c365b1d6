using System.Collections;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Ui;
using static Norvik.CrossPromo.Utilities;

namespace Norvik.CrossPromo;

/// <summary>A game's icon frames, shown the same way by the bar's and the store's game boxes.</summary>
internal static class GameIconFrames
{
    /// <summary>How many frames the game's icon has for the current asset handler.</summary>
    public static int Count(CrossPromoGameInfo? record, bool hasIcon) =>
        record == null ? 0
        : CrossPromoInfoLoader.ASSET_HANDLER == AssetDownloadHandler.ImageCache ? record.m_iconSpritesURLs?.Count ?? 0
        : hasIcon ? record.m_iconSprites?.Count ?? 0 : 0;

    /// <summary>Starts the frame cycle when there is more than one frame, then the box's own fade-in.</summary>
    public static void Show(Component box, int frames, Func<int, IEnumerator> iconAnimation, IEnumerator fadeIn)
    {
        if (frames > 1) box.StartCoroutine(iconAnimation(frames));
        box.StartCoroutine(fadeIn);
    }

    /// <summary>Fetches one frame by address into the icon, the default icon standing in when it fails.</summary>
    public static void LoadFrame(Engine engine, Image icon, string address, Action? onError = null)
    {
        ImageLoader.Of(engine).Load(address).SetFadeTime(0).SetErrorImage(GetDefaultIcon()).Into(icon)
            .WithErrorAction(_ =>
            {
                Log.Warning("[NVK-CrossPromo] Game icon not retrieved: " + address + " - FAIL");
                onError?.Invoke();
            })
            .Start();
    }

    /// <summary>Holds frame 0, then steps one frame every half second of real time, until the record goes.</summary>
    public static IEnumerator Cycle(Component box, Func<Image?> icon, int index, int frameAmount, Action<int> shown)
    {
        int counter = 0;
        var wait = new WaitForSecondsRealtime(0.5f);
        while (true)
        {
            yield return wait;
            var record = CrossPromoInfoLoader.Instance?.Record(index);
            var image = icon();
            if (record == null || image == null) yield break;
            shown(counter);
            if (CrossPromoInfoLoader.ASSET_HANDLER == AssetDownloadHandler.ImageCache)
            {
                if (record.m_iconSpritesURLs is { } urls && counter < urls.Count) LoadFrame(box.Engine, image, urls[counter]);
            }
            else if (record.m_iconSprites is { } sprites && counter < sprites.Count) image.Sprite = sprites[counter];
            counter = counter >= frameAmount - 1 ? 0 : counter + 1;
        }
    }
}
