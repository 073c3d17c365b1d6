using System.Text.Json;
using Norvik.CrossPromo;

namespace Norvik;

/// <summary>
/// The remote documents the framework reads, each checked with its reader's own parse before a configuration is
/// activated, so that one broken document never replaces a working configuration.
/// </summary>
public static class RemoteDocuments
{
    /// <summary>Each known key with its reader's parse: null when the text reads, else why not.</summary>
    public static readonly IReadOnlyList<(string Key, Func<string, string?> Read)> Known = new (string, Func<string, string?>)[]
    {
        (AdsManager.REMOTE_CONFIG_JSON_NAME, static text => { RemoteConfigStructure.Read(text, out var error); return error; }),
        (PopupTemplates.RemoteKey, static text => { RemoteConfigPopupsManager.Read(text, out var error); return error; }),
        (Utilities._RemoteConfigJson, ReadCatalogue),
        (CrossPromoMenu.ParentsOfferKey, ReadOffers),
    };

    /// <summary>
    /// Why <paramref name="values"/> may not be activated (every known key that is present and does not read), or
    /// null when it may. An absent or empty key is no fault: its reader falls back on its own.
    /// </summary>
    public static string? Check(IReadOnlyDictionary<string, string> values)
    {
        List<string>? faults = null;
        foreach (var (key, read) in Known)
        {
            if (!values.TryGetValue(key, out var text) || string.IsNullOrWhiteSpace(text)) continue;
            if (read(text) is string why) (faults ??= new()).Add($"\"{key}\" cannot be read ({why})");
        }
        return faults == null ? null : string.Join("; ", faults);
    }

    // the JSON literal null is the catalogue's own "nothing to promote", not a fault
    private static string? ReadCatalogue(string text)
    {
        try
        {
            var info = RetrievedCrossPromoInfo.Parse(text);
            return info != null && info.GameInfoList == null ? "no GameInfoList" : null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }
    }

    private static string? ReadOffers(string text)
    {
        try
        {
            MultipleCrossPromotionButton.ReadOffers(text);
            return null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }
    }
}
