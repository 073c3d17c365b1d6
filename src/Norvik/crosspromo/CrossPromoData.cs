using System.Text.Json;
using System.Text.Json.Serialization;
using Bublo.Platform.Engine;

namespace Norvik.CrossPromo;

/// <summary>The catalogue document under "CrossPromoOffer".</summary>
public sealed class RetrievedCrossPromoInfo
{
    public string? GameName { get; set; }
    public string? Android_StoreURL { get; set; }
    public string? iOS_StoreURL { get; set; }
    public List<RetrievedGameInfo>? GameInfoList { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Null for an empty text or the JSON literal null; throws <see cref="JsonException"/> for anything unreadable.</summary>
    public static RetrievedCrossPromoInfo? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        return JsonSerializer.Deserialize<RetrievedCrossPromoInfo>(json, Options);
    }
}

/// <summary>One promoted game of the document.</summary>
public sealed class RetrievedGameInfo
{
    public List<string>? Icon { get; set; }
    public List<List<string>>? Featured { get; set; }
    public string? Android_Bundle { get; set; }
    public string? iOS_ID { get; set; }
    public string? Android_URL { get; set; }
    public string? iOS_URL { get; set; }
    public string? Color { get; set; }
    public List<List<string>>? Titles { get; set; }
    public int CrossPromoBannerPosition { get; set; }

    /// <summary>Own downloader: one game's record is ready.</summary>
    [JsonIgnore] public Action<CrossPromoGameInfo>? OnGameInfoLoadResult;

    /// <summary>[0] the bar link (campaign "CP_BNR."), [1] the store link (campaign "CP_STR.").</summary>
    public string[] GetLinks()
    {
        var gameName = CrossPromoInfoLoader.Instance?.RetrievedInfo?.GameName ?? "";
        if (string.IsNullOrEmpty(Android_URL) || !Utilities.CheckValidURL(Android_URL))
        {
            var fallback = Utilities._AndroidLinkRoot + Android_Bundle;
            return new[] { fallback, fallback };
        }
        return new[]
        {
            Utilities.AddParamsToURL(Android_URL, "pcn", "CP_BNR." + gameName),
            Utilities.AddParamsToURL(Android_URL, "pcn", "CP_STR." + gameName),
        };
    }

    public Color GetColor() => Utilities.TryParseHtmlColor(Color, out var c) ? c : Bublo.Platform.Engine.Color.Clear;

    public CrossPromoGameInfo GetGameInfoCached(int index) =>
        new(Android_Bundle, Icon ?? new List<string>(), GetLinks(), GetColor(), index);

    /// <summary>Starts the own downloader's icon routine for this game on the loader's object.</summary>
    public void LoadSprites(int index)
    {
        var loader = CrossPromoInfoLoader.Instance;
        loader?.StartCoroutine(loader.CR_LoadGameIcons(this, index));
    }
}

/// <summary>One kept game as the bar and the more-games scene use it.</summary>
public sealed class CrossPromoGameInfo
{
    public string? m_bundle = "MissingGameBundle";
    public List<Sprite>? m_iconSprites;
    public List<string>? m_iconSpritesURLs;
    public Sprite? m_featuredSprite;
    public string m_featuredSpriteURL = "";
    public string[] m_links = { "", "" };
    public Color m_color = Color.White;
    public int m_indexInRetrievedList;
    public bool m_hasIcon;
    public bool m_hasFeatured;
    public bool m_isFeaturedReady;

    /// <summary>Own downloader: the downloaded frames.</summary>
    public CrossPromoGameInfo(string? bundle, List<Sprite>? icons, string[] links, Color color, int index, bool hasIcon)
    {
        m_bundle = bundle; m_iconSprites = icons; m_links = links; m_color = color; m_indexInRetrievedList = index; m_hasIcon = hasIcon;
    }

    /// <summary>Image-cache mode: the frame addresses.</summary>
    public CrossPromoGameInfo(string? bundle, List<string> iconUrls, string[] links, Color color, int index)
    {
        m_bundle = bundle; m_iconSpritesURLs = iconUrls; m_links = links; m_color = color; m_indexInRetrievedList = index; m_hasIcon = true;
    }

    public int FrameCount => m_iconSpritesURLs?.Count ?? m_iconSprites?.Count ?? 0;
}
