/*
 * Gives the cross-promotion components their common vocabulary of enumerations, names and store
 * addresses, plus static helpers for language, URLs, default pictures, shuffling and colours.
 * Language lookup turns text or the device's language into a LanguageCode, which then selects a
 * caption. The URL helpers split an address at its question mark, merge parameters into an ordered
 * map and write it back encoded. The only state built at run time is one pair of default sprites
 * per engine, created under a lock on first request, so an engine must be current before a default
 * picture is asked for.
 */
using System.Net;
using Bublo.Platform.Art;
using Bublo.Platform.Backend;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik.CrossPromo;

/// <summary>What the cross-promotion pieces share: enumerations, names, store links, captions and small helpers.</summary>
public static class Utilities
{
    public enum DataSource { REMOTE_CONFIG, FILE }
    /// <summary>
    /// GameIconFrames branches on this: ImageCache loads each icon frame from the record's
    /// addresses, while the other value shows sprites the record already holds.
    /// </summary>
    public enum AssetDownloadHandler { CrossPromo, ImageCache }
    public enum StoreThrough { StoreButton, BannerGame }
    public enum BannerGameClickAction { GAME, STORE }
    /// <summary>
    /// Member names are compared with incoming text, so renaming one changes which strings are
    /// accepted. A new member also needs a caption in MoreGamesLocalization, or its caption is
    /// English.
    /// </summary>
    public enum LanguageCode { EN, ES, FR, IT, PT, DE, RU, ID }
    public enum Orientation { HORIZONTAL, VERTICAL }
    public enum NorvikAccounts { KIVORO, TAVELO_GAMES, DRUMLIN_GAMES }

    public const string _DefaultCrossPromoStoreSceneName = "NVK_CrossPromoStore";
    /// <summary>
    /// Ends in "id=", so an application id can be appended directly.
    /// </summary>
    public const string _AndroidLinkRoot = "https://play.google.com/store/apps/details?id=";
    public const string _RemoteConfigJson = "CrossPromoOffer";
    public const string _localJsonName = "CrossPromoOfferJsonDefault";
    public const string _crossPromoInfoLoaderName = "NVK_CrossPromoInfoLoader";
    public const string _crossPromoBarGameBoxName = "NVK_CrossPromoBarGameBox";
    public const string _crossPromoStoreGameBoxName = "NVK_CrossPromoStoreGameBox";
    public const string _crossPromoStoreFeaturedName = "NVK_CrossPromoStoreFeatured";
    public const float _featuredImageAspectRatio = 0.48828125f;
    public const string _DefaultIconName = "NVK_DefaultIcon";
    public const string _DefaultFeaturedName = "NVK_DefaultFeatured";
    public const string _PP_backSceneKey = "HNWUUU-j554421dknahlsudysuy%7twdgwkbdkwgkgw";

    // developer pages; the account names are placeholders until the store accounts exist
    public static readonly string _Android_Brisko_URL = "https://play.google.com/store/apps/dev?id=NorvikBrisko";
    public static readonly string _Android_Kivoro_URL = "https://play.google.com/store/apps/dev?id=NorvikKivoro";
    public static readonly string _Android_TaveloGames_URL = "https://play.google.com/store/apps/dev?id=TaveloGames";
    public static readonly string _Android_DrumlinGames_URL = "https://play.google.com/store/apps/dev?id=DrumlinGames";

    /// <summary>
    /// The EN entry must stay: MoreGamesCaption indexes it directly as its fallback and would throw
    /// without it.
    /// </summary>
    public static readonly IReadOnlyDictionary<LanguageCode, string> MoreGamesLocalization = new Dictionary<LanguageCode, string>
    {
        [LanguageCode.EN] = "More Games",
        [LanguageCode.ES] = "Más Juegos",
        [LanguageCode.FR] = "Plus de Jeux",
        [LanguageCode.IT] = "Più Giochi",
        [LanguageCode.PT] = "Mais Jogos",
        [LanguageCode.DE] = "Mehr Spiele",
        [LanguageCode.RU] = "Больше Игр",
        [LanguageCode.ID] = "Permainan Lainnya",
    };

    /// <summary>Asset paths of the built-in images behind the default sprites.</summary>
    public const string DefaultIconAsset = "crosspromo/nvk_defaulticon.png";
    public const string DefaultFeaturedAsset = "crosspromo/nvk_defaultfeatured.png";

    /// <summary>
    /// Needles are searched for inside the device's language name, and the first hit wins. English
    /// has no row because it is the result when nothing matches.
    /// </summary>
    private static readonly (string Needle, LanguageCode Code)[] SystemLanguages =
    {
        ("Spanish", LanguageCode.ES), ("French", LanguageCode.FR), ("Italian", LanguageCode.IT), ("Portuguese", LanguageCode.PT),
        ("German", LanguageCode.DE), ("Russian", LanguageCode.RU), ("Indonesian", LanguageCode.ID),
    };

    /// <summary>
    /// Matches by case-sensitive substring, so a name such as "Spanish (Mexico)" still gives ES. A
    /// null name is treated as empty and gives EN.
    /// </summary>
    public static LanguageCode GetSystemLanguage()
    {
        var name = DeviceLocale.LanguageName() ?? "";
        foreach (var (needle, code) in SystemLanguages)
            if (name.Contains(needle, StringComparison.Ordinal)) return code;
        return LanguageCode.EN;
    }

    /// <summary>
    /// Tries the "ESL" alias, then the exact code names, then the device's language. Matching is
    /// case-sensitive, so "es" or null ends at the device's language rather than at a fixed
    /// default.
    /// </summary>
    public static LanguageCode GetLanguageCodeFromString(string? text)
    {
        // the catalogue has one Spanish; the game's Latin-American Spanish reads it rather than the device's language
        if (string.Equals(text, "ESL", StringComparison.Ordinal)) return LanguageCode.ES;
        foreach (var code in Enum.GetValues<LanguageCode>())
            if (string.Equals(code.ToString(), text, StringComparison.Ordinal)) return code;
        return GetSystemLanguage();
    }

    /// <summary>True for a code name exactly ("EN", "ES"...), with the code.</summary>
    public static bool TryParseLanguageCode(string? text, out LanguageCode code)
    {
        // Comparing names rejects numeric text such as "1", which Enum.TryParse would accept as a
        // member's value.
        foreach (var c in Enum.GetValues<LanguageCode>())
            if (string.Equals(c.ToString(), text, StringComparison.Ordinal)) { code = c; return true; }
        // EN here only fills the out parameter; callers must read the returned bool to tell it
        // from a real "EN". Unlike GetLanguageCodeFromString, neither the device's language nor
        // the "ESL" alias is consulted.
        code = LanguageCode.EN;
        return false;
    }

    /// <summary>The "More Games" caption of a language, English for one the table lacks.</summary>
    public static string MoreGamesCaption(LanguageCode language) =>
        language != LanguageCode.EN && MoreGamesLocalization.TryGetValue(language, out var t) ? t : MoreGamesLocalization[LanguageCode.EN];

    /// <summary>
    /// Checks form only, without contacting the host: relative addresses and schemes other than
    /// http and https are refused.
    /// </summary>
    public static bool CheckValidURL(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static string GetNonParamsURL(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }

    /// <summary>The query's keys in order; a repeated key keeps its first place and its last value.</summary>
    public static OrderedDictionary<string, string?> GetURLParams(string url)
    {
        var map = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        int q = url.IndexOf('?');
        if (q < 0) return map;
        // A second question mark ends the query: "p?a=1&b?c=2" is read as "a=1&b", giving a = "1"
        // and b = null.
        int end = url.IndexOf('?', q + 1);
        var query = end < 0 ? url[(q + 1)..] : url[(q + 1)..end];
        foreach (var piece in query.Split('&'))
        {
            var parts = piece.Split('=');
            // A bare key is stored as null, whereas "key=" is stored as an empty string.
            map[parts[0]] = parts.Length > 1 ? parts[1] : null;
        }
        return map;
    }

    /// <summary>
    /// Existing parameters come first in their own order; a given key that already exists is
    /// overwritten in place and a new one goes last. Adding r=2 and s=null to "p?id=a&amp;r=1"
    /// gives "p?id=a&amp;r=2&amp;s=". With no parameters on either side, no question mark is
    /// written.
    /// </summary>
    public static string AddParamsToURL(string url, IEnumerable<KeyValuePair<string, string?>> parameters)
    {
        var map = GetURLParams(url);
        foreach (var kv in parameters) map[kv.Key] = kv.Value;
        var sb = new System.Text.StringBuilder(GetNonParamsURL(url));
        bool first = true;
        foreach (var kv in map)
        {
            sb.Append(first ? '?' : '&');
            first = false;
            // Null and empty values are both written as "key=", so a bare key gains an equals sign
            // after a round trip.
            sb.Append(WebUtility.UrlEncode(kv.Key)).Append('=').Append(kv.Value == null ? "" : WebUtility.UrlEncode(kv.Value));
        }
        return sb.ToString();
    }

    public static string AddParamsToURL(string url, string key, string? value) =>
        AddParamsToURL(url, new[] { new KeyValuePair<string, string?>(key, value) });

    public static string GetStoreURL(NorvikAccounts account) => account switch
    {
        NorvikAccounts.TAVELO_GAMES => _Android_TaveloGames_URL,
        NorvikAccounts.DRUMLIN_GAMES => _Android_DrumlinGames_URL,
        _ => _Android_Brisko_URL,
    };

    // one pair per engine: each engine owns its textures
    private sealed class DefaultSprites { public (Sprite Icon, Sprite Featured)? Pair; }

    private static (Sprite Icon, Sprite Featured) DefaultsFor(Engine engine)
    {
        var slot = engine.Scoped<DefaultSprites>();
        // an image's failure may ask from a worker thread while the main thread asks too: one pair either way
        lock (slot)
        {
            if (slot.Pair is { } d) return d;
            var art = ArtLibrary.Of(engine);
            // The fallback is stored in the pair like a loaded picture, so a failed load is not
            // tried again for this engine.
            var icon = art.LoadImageFile(DefaultIconAsset) ?? art.Fallback;
            var featured = art.LoadImageFile(DefaultFeaturedAsset) ?? art.Fallback;
            slot.Pair = (icon, featured);
            return (icon, featured);
        }
    }

    /// <summary>
    /// Needs a current engine; the null-forgiving mark adds no check at run time.
    /// </summary>
    public static Sprite GetDefaultIcon() => DefaultsFor(Engine.Current!).Icon;
    public static Sprite GetDefaultFeatured() => DefaultsFor(Engine.Current!).Featured;
    public static ITexture GetDefaultIconTexture() => GetDefaultIcon().Texture;
    public static ITexture GetDefaultFeaturedTexture() => GetDefaultFeatured().Texture;

    /// <summary>
    /// The second argument is the time that maps to half a turn: 1 second with 2 gives π/2.
    /// </summary>
    public static float Sec2Rad(float seconds, float piValueInSeconds) => seconds * MathF.PI / piValueInSeconds;

    /// <summary>Shuffles in place, drawing from <paramref name="rand"/> (the engine's seeded source).</summary>
    public static void Shuffle<T>(IList<T> list, Random rand)
    {
        for (int n = list.Count - 1; n > 0; n--)
        {
            // The upper bound of Next is exclusive, so n + 1 lets an element stay where it is,
            // which an even shuffle needs.
            int k = rand.Next(n + 1);
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>
    /// Looks at direct children only and returns them in child order, at most one component per
    /// child.
    /// </summary>
    public static List<T> GetImmediateChildrenWithComponent<T>(Transform parent) where T : class
    {
        var result = new List<T>();
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.GetComponent<T>() != null) result.Add(parent.GetChild(i).GameObject.GetComponent<T>()!);
        return result;
    }

    /// <summary>
    /// Names ignore case. Here "green" is the half-bright 0.502 shade, and full green is "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> ColorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["cyan"] = new(0, 1, 1), ["blue"] = new(0, 0, 1), ["darkblue"] = new(0, 0, 0.627f),
        ["lightblue"] = new(0.678f, 0.847f, 0.902f), ["purple"] = new(0.502f, 0, 0.502f), ["yellow"] = new(1, 1, 0),
        ["lime"] = new(0, 1, 0), ["fuchsia"] = new(1, 0, 1), ["magenta"] = new(1, 0, 1), ["white"] = new(1, 1, 1),
        ["silver"] = new(0.753f, 0.753f, 0.753f), ["grey"] = new(0.502f, 0.502f, 0.502f), ["gray"] = new(0.502f, 0.502f, 0.502f),
        ["black"] = new(0, 0, 0), ["orange"] = new(1, 0.647f, 0), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["maroon"] = new(0.502f, 0, 0), ["green"] = new(0, 0.502f, 0), ["olive"] = new(0.502f, 0.502f, 0),
        ["navy"] = new(0, 0, 0.502f), ["teal"] = new(0, 0.502f, 0.502f), ["aqua"] = new(0, 1, 1),
    };

    /// <summary>HTML colour notation: "#" with 3, 4, 6 or 8 hex digits, or a colour name.</summary>
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = Color.Clear;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        // Without "#" the text is only tried as a name, so "ff0000" fails while "#ff0000" goes on
        // to the hex branch.
        if (!s.StartsWith('#')) return ColorNames.TryGetValue(s, out color);
        var hex = s[1..];
        // Short notation doubles each digit: "f80" becomes "ff8800", and a fourth digit becomes
        // the last pair. Five digits are left alone and rejected by the length test below.
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length is not (6 or 8) || !hex.All(Uri.IsHexDigit)) return false;
        return Color.TryParseHex(hex, out color);
    }
}
