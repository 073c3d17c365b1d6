using System.Text.Json;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.SharedPrefs;

/// <summary>
/// The desktop stand-in for the device's shared preferences: texts by key in "shared_prefs.json" of the data
/// folder. Every write is kept at once (temporary file, flush, rename); an unreadable file is set aside.
/// Without a folder the texts live in memory for the run.
/// </summary>
public sealed class SharedPreferencesStore
{
    public const string FileName = "shared_prefs.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _writeFailing;

    public SharedPreferencesStore(string? dataDirectory)
    {
        FilePath = string.IsNullOrWhiteSpace(dataDirectory) ? null : Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string? FilePath { get; }
    /// <summary>Opens the temporary file of a save; tests give a full disk.</summary>
    public Func<string, Stream>? OpenForWrite { get; set; }

    public string GetString(string key, string defaultValue) =>
        key != null && _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SaveString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value ?? "";
        Write();
    }

    private void Load()
    {
        if (FilePath == null || SafeFile.KindOf(FilePath) == FileKind.Missing) return;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SharedPreferences] could not read {FilePath}: {e.Message}; starting empty.");
            _values.Clear();
            try { File.Move(FilePath, FilePath + ".broken", overwrite: true); } catch (Exception) { /* best effort */ }
        }
    }

    private void Write()
    {
        if (FilePath == null) return;
        try
        {
            SafeFile.WriteAtomic(FilePath, static (fs, values) =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                foreach (var (k, v) in values) w.WriteString(k, v);
                w.WriteEndObject();
            }, _values, durable: true, OpenForWrite);
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // every value saves the file; a disk that stays full is reported once
            if (!_writeFailing) Log.Error($"[SharedPreferences] could not save {FilePath}: {e.Message}");
            _writeFailing = true;
        }
    }
}
