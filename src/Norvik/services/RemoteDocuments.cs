using System.Text.Json;
using Norvik.CrossPromo;

namespace Norvik;

/// <summary>The remote documents the framework reads, checked before a fetched configuration is activated.</summary>
public static class RemoteDocuments
{
    /// <summary>Why <paramref name="values"/> may not be activated (a known key holding a document its reader refuses), or null.</summary>
    public static string? Check(IReadOnlyDictionary<string, string> values)
    {
        // the ad settings take each field on its own (a bad number falls back per field): only their shape is checked
        if (values.TryGetValue(AdsManager.REMOTE_CONFIG_JSON_NAME, out var ads) && !string.IsNullOrWhiteSpace(ads) && ObjectProblem(ads) is string a)
            return $"\"{AdsManager.REMOTE_CONFIG_JSON_NAME}\" {a}";
        if (values.TryGetValue(Utilities._RemoteConfigJson, out var offer) && !string.IsNullOrWhiteSpace(offer))
        {
            try
            {
                if (RetrievedCrossPromoInfo.Parse(offer) == null) return $"\"{Utilities._RemoteConfigJson}\" holds no catalogue";
            }
            catch (JsonException e) { return $"\"{Utilities._RemoteConfigJson}\" is not a catalogue: {e.Message}"; }
        }
        // read as the popup manager reads it, without touching the manager's type: this runs on the fetch's thread
        if (values.TryGetValue(PopupTemplates.RemoteKey, out var popups) && !string.IsNullOrWhiteSpace(popups))
        {
            try
            {
                if (JsonSerializer.Deserialize(popups, PopupJsonContext.Default.PopUpContainer) == null)
                    return $"\"{PopupTemplates.RemoteKey}\" holds no popup document";
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                return $"\"{PopupTemplates.RemoteKey}\" is not a popup document: {e.Message}";
            }
        }
        return null;
    }

    private static string? ObjectProblem(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? null : "is not a JSON object";
        }
        catch (JsonException e) { return "is not JSON: " + e.Message; }
    }
}
