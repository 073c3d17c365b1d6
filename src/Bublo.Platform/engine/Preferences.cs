using System.Globalization;
using System.Text.Json;

namespace Bublo.Platform.Engine;

/// <summary>
/// The persistent key-value store of integers, floats and texts. Writes stay in memory until <see cref="Save"/>.
/// The file is a JSON object with one section per type; a save writes a temporary file, flushes it to disk and
/// renames it over the old one, so an interrupted save never leaves a half-written store behind.
/// Main thread only.
/// </summary>
public sealed class Preferences
{
    private const int FormatVersion = 1;
    /// <summary>Largest store read.</summary>
    public const long MaxFileBytes = SafeFile.DefaultMaxBytes;

    private readonly Dictionary<string, object> _values = new();
    private readonly string? _path;
    private bool _dirty;
    private bool _saveFailing;
    private readonly TimeProvider? _time;

    /// <summary>
    /// A store kept in <paramref name="path"/>; null keeps it in memory only. <paramref name="time"/> (the engine's)
    /// dates an unreadable file kept aside; without one it is dated by its own last write.
    /// </summary>
    public Preferences(string? path, TimeProvider? time = null)
    {
        _path = path;
        _time = time;
        Load();
    }

    public string? FilePath => _path;
    /// <summary>Opens the temporary file of a save; tests give a full disk.</summary>
    public Func<string, Stream>? OpenForWrite { get; set; }
    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty => _dirty;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>The stored value of a key (an int, a float or a string), or null.</summary>
    public object? GetValue(string key) => _values.TryGetValue(key, out var v) ? v : null;

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the store to its file. False (with a log line) when the write failed; the old file then stays.</summary>
    public bool Save()
    {
        if (_path == null || !_dirty) return true;
        try
        {
            // a temporary file of a fresh name, created new: a name planted in the folder is never written through
            SafeFile.WriteAtomic(_path, static (fs, self) =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                self.Write(w);
            }, this, durable: true, OpenForWrite);
            _dirty = false;
            if (_saveFailing) Log.Info($"[Preferences] {_path} saved again");
            _saveFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the game saves often; a disk that stays full is reported once, not at every save
            if (!_saveFailing) Log.Error($"[Preferences] could not save {_path}: {e.Message}; the last saved store stays, and this is not repeated while saving keeps failing");
            _saveFailing = true;
            return false;
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        foreach (var (k, v) in _values) if (v is int i) w.WriteNumber(k, i);
        w.WriteEndObject();
        // floats are written as round-trip text so NaN and infinities survive too
        w.WriteStartObject("floats");
        foreach (var (k, v) in _values) if (v is float f) w.WriteString(k, f.ToString("R", CultureInfo.InvariantCulture));
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in _values) if (v is string s) w.WriteString(k, s);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // A leftover temporary file from an interrupted save is never read: the last renamed file is the store.
    private void Load()
    {
        if (_path == null || SafeFile.KindOf(_path) == FileKind.Missing) return;
        string? problem;
        try
        {
            // a store is a few kilobytes: a link, a device, a FIFO or a huge file is not one of ours
            if (SafeFile.ReadProblem(_path, MaxFileBytes) is string refused) problem = refused;
            else problem = Parse(SafeFile.ReadAllBytes(_path, MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // unreadable for now (locked, permissions): keep the file, start empty for this run
            _values.Clear();
            Log.Warning($"[Preferences] could not read {_path} ({e.Message}); starting with empty preferences");
            return;
        }
        if (problem == null) return;
        _values.Clear();
        MoveAside(problem);
    }

    private string? Parse(byte[] bytes)
    {
        // the reader checks structure, not the text inside strings: broken UTF-8 only shows when a name or text is read
        try { return ParseDocument(bytes); }
        catch (InvalidOperationException e) { return "not valid UTF-8 text: " + e.Message; }
    }

    private static readonly string[] Sections = { "ints", "floats", "strings" };

    // A file without our shape (no version, other top-level keys) is not a store of ours, even when it is
    // JSON: reading it as empty would overwrite it at the next save. Inside a store of ours a single value of
    // the wrong type is dropped on its own.
    private string? ParseDocument(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { return "not valid JSON: " + e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("version", out var version)) return "no \"version\": not a preference store";
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion)
                return $"format version {version.GetRawText()}, expected {FormatVersion}";
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("version")) continue;
                if (Array.IndexOf(Sections, p.Name) < 0) return $"unexpected entry \"{p.Name}\": not a preference store";
                if (p.Value.ValueKind != JsonValueKind.Object) return $"\"{p.Name}\" is not an object";
            }
            var dropped = new List<string>();
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) _values[p.Name] = i;
                    else dropped.Add($"int \"{p.Name}\" is not an integer");
                }
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject())
                {
                    if (TryReadFloat(p.Value, out var f)) _values[p.Name] = f;
                    else dropped.Add($"float \"{p.Name}\" is not a number");
                }
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
                    else dropped.Add($"string \"{p.Name}\" is not a text");
                }
            foreach (var d in dropped) Log.Warning($"[Preferences] {_path}: {d}; that value is dropped, the rest is kept");
        }
        return null;
    }

    private static bool TryReadFloat(JsonElement e, out float f)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out f);
        if (e.ValueKind == JsonValueKind.String)
            return float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f);
        f = 0;
        return false;
    }

    private void MoveAside(string problem)
    {
        var when = _time?.GetUtcNow() ?? new DateTimeOffset(File.GetLastWriteTimeUtc(_path!), TimeSpan.Zero);
        var aside = string.Create(CultureInfo.InvariantCulture, $"{_path}.corrupt-{when:yyyyMMdd-HHmmss}");
        string where;
        try
        {
            File.Move(_path!, aside, overwrite: true);
            where = "moved to " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = "could not be moved aside: " + e.Message;
        }
        Log.Warning($"[Preferences] {_path} is unreadable ({problem}); {where}; starting with empty preferences");
    }
}
