namespace Bublo.Platform.Engine;

/// <summary>
/// The persistent key-value store of integers, floats and texts. Writes stay in memory until <see cref="Save"/>.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, object> _values = new();
    private readonly string? _path;

    /// <summary>A store kept in <paramref name="path"/>; null keeps it in memory only.</summary>
    public Preferences(string? path)
    {
        _path = path;
        Load();
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public void Save()
    {
        // replaced by the durable format in the preferences work
    }

    private void Load() { }
}
