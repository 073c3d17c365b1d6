/*
 * Keeps one loaded clip per audio key and swaps the whole set when the language changes. Awake
 * fills the key and path lists from JSON if the scene left the keys empty, then Start loads each
 * clip and subscribes to the language event. The two lists are parallel: the path at an index
 * belongs to the key at that index. Callers such as the rating popup's voice read the finished
 * dictionary through Get, which loads nothing itself.
 */
using System.Text.Json;

using Bublo.Platform.Audio;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>
/// One clip per audio key in the current language, from "LocalizedAudios/&lt;Language&gt;/&lt;path&gt;", reloaded on
/// every language change. A clip missing in the current language is taken from the default language.
/// </summary>
public sealed class LocalizedAudios : Singleton<LocalizedAudios>
{
    /// <summary>The list "Load Audio Paths" writes (tools/localization/load_audio_paths.py).</summary>
    public const string AudioPathsFileName = "AudioPaths.json";

    public string _rootGameAssetsDirectoryName = "";
    public string _localizedAudiosDirectoryName = "LocalizedAudios";
    public string _allowedFileExtensions = "mp3, ogg";
    public SystemLanguage _defaultLanguage = SystemLanguage.English;
    public List<string> _keysList = new();
    public List<string> _pathsList = new();

    /// <summary>
    /// A null value marks a key whose clip failed to load in both languages; an absent key was not
    /// in the list when loading ran.
    /// </summary>
    private Dictionary<string, AudioClip?> _localizedAudiosDictionary = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same object Start subscribed to, whatever
    /// Instance returns by then.
    /// </summary>
    private Localization? _subscribed;

    public IReadOnlyDictionary<string, AudioClip?> Clips => _localizedAudiosDictionary;

    protected override void Awake()
    {
        base.Awake();
        _localizedAudiosDictionary = new Dictionary<string, AudioClip?>(StringComparer.Ordinal);
        if (_keysList.Count == 0) ReadAudioPaths();
    }

    protected override void Start()
    {
        LoadAll();
        var loc = Localization.Instance;
        if (loc == null) return;
        _subscribed = loc;
        loc.OnChangeLanguage += LoadAll;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null && Alive(_subscribed)) _subscribed.OnChangeLanguage -= LoadAll;
        _subscribed = null;
    }

    private SystemLanguage CurrentLanguage => Localization.Instance?.language ?? _defaultLanguage;

    /// <summary>
    /// Localization sets its language before raising the event, so this run already sees the new
    /// one. Entries are overwritten in place, and for a repeated key the later index wins.
    /// </summary>
    private void LoadAll()
    {
        for (int i = 0; i < _keysList.Count; i++)
            _localizedAudiosDictionary[_keysList[i]] = LoadClip(i);
    }

    private AudioClip? LoadClip(int index)
    {
        var key = _keysList[index];
        var library = Engine.GetService<AudioLibrary>();
        // Lists set in the scene may differ in length; a key without a path gets an empty one,
        // which TryLoad answers with null.
        string path = index < _pathsList.Count ? _pathsList[index] : "";
        var current = CurrentLanguage;
        var clip = TryLoad(library, current, path);
        if (clip != null) return clip;
        Log.Warning($"AudioClip with key \"{key}\" and path \"{path}\" does not exist in {current}. Getting AudioClip in {_defaultLanguage}.");
        clip = TryLoad(library, _defaultLanguage, path);
        if (clip != null) return clip;
        Log.Error("AudioClip with key \"" + key + "\" was deleted. Please use 'Load Audio Paths' Editor Button.");
        return null;
    }

    private AudioClip? TryLoad(AudioLibrary? library, SystemLanguage language, string path)
    {
        if (library == null || string.IsNullOrEmpty(path)) return null;
        // The language goes in by its enum name, so Spanish with path "a/b.mp3" gives
        // "LocalizedAudios/Spanish/a/b.mp3".
        var relative = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/{2}", _localizedAudiosDirectoryName, language, path);
        // checked first so a clip missing on purpose costs one line, not the library's warning as well
        var full = Path.GetFullPath(Path.Combine(library.AssetsRoot, relative));
        return File.Exists(full) ? library.Load(relative) : null;
    }

    public AudioClip? Get(string key)
    {
        // A key stored with null returns null here without the warning, since LoadClip has already
        // logged it.
        if (_localizedAudiosDictionary.TryGetValue(key, out var clip)) return clip;
        Log.Warning("Localized Audio with key \"" + key + "\" not found.");
        return null;
    }

    /// <summary>Fills the keys and paths from the list written by the authoring step, when the scene set none.</summary>
    private void ReadAudioPaths()
    {
        var text = Localization.ResourcesOf(Engine).LoadText($"{_localizedAudiosDirectoryName}/{AudioPathsFileName}");
        if (text == null) return;
        try
        {
            var list = JsonSerializer.Deserialize<AudioPathList>(text, JsonOptions);
            // Checked before either field is assigned, so a bad list leaves both as they were and
            // the keys stay empty.
            if (list?.keys == null || list.paths == null || list.keys.Count != list.paths.Count)
            {
                Log.Error($"[LocalizedAudios] {AudioPathsFileName} needs two lists of the same length, \"keys\" and \"paths\".");
                return;
            }
            _keysList = list.keys;
            _pathsList = list.paths;
        }
        catch (JsonException e)
        {
            Log.Error($"[LocalizedAudios] {AudioPathsFileName} could not be read: {e.Message}");
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new();

    private sealed class AudioPathList
    {
        /// <summary>
        /// Default serializer options match names case-sensitively, so the JSON must spell "keys"
        /// and "paths" in lower case.
        /// </summary>
        public List<string>? keys { get; init; }
        public List<string>? paths { get; init; }
    }
}
