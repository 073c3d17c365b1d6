using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bublo.Game.App;
using Bublo.Game.Content;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;

namespace Bublo.Game.Parents;

/// <summary>One of the family's pictures as the data folder keeps it.</summary>
public sealed class MyPicture
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    /// <summary>The name of the file it came from, shown to the parents only.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("added")] public string Added { get; set; } = "";
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
    [JsonPropertyName("pieces")] public int Pieces { get; set; }
}

/// <summary>What became of one file given to <see cref="MyPictures.Add"/>.</summary>
public sealed record PictureImportResult(string File, bool Added, string Why, MyPicture? Picture);

/// <summary>
/// The family's own pictures, in "pictures/" of the data folder: for each, the clean copy the game made (no
/// metadata of the original), its pieces and their shapes, listed in "pictures/pictures.json". Only the parents'
/// area adds and deletes them.
/// </summary>
public sealed class MyPictures
{
    public const string Folder = "pictures";
    public const string IndexFile = "pictures.json";
    public const int MaxPictures = 60;
    private const float PieceRim = 5f;

    private readonly Engine _engine;
    private readonly string? _root;
    private readonly List<MyPicture> _pictures = new();

    private MyPictures(Engine engine)
    {
        _engine = engine;
        var data = engine.Options.DataDirectory;
        _root = string.IsNullOrEmpty(data) ? null : Path.Combine(data, Folder);
        Load();
    }

    public static MyPictures Of(Engine engine)
    {
        var p = engine.GetService<MyPictures>();
        if (p != null) return p;
        p = new MyPictures(engine);
        engine.SetService(p);
        return p;
    }

    public int Count => _pictures.Count;
    public IReadOnlyList<MyPicture> Pictures => _pictures;
    /// <summary>The folder the pictures live in; null for a run without a data folder.</summary>
    public string? Root => _root;
    /// <summary>What the last files given became, newest last (the parents' page and the run report show them).</summary>
    public List<PictureImportResult> Results { get; } = new();

    /// <summary>Raised after a picture was added or deleted.</summary>
    public event Action? Changed;

    public PictureLimits Limits { get; set; } = new();

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private string IndexPath => Path.Combine(_root!, IndexFile);

    private sealed class Index
    {
        [JsonPropertyName("version")] public int Version { get; set; } = 1;
        [JsonPropertyName("pictures")] public List<MyPicture> Pictures { get; set; } = new();
    }

    private void Load()
    {
        if (_root == null || !File.Exists(IndexPath)) return;
        try
        {
            var index = JsonSerializer.Deserialize<Index>(File.ReadAllText(IndexPath));
            foreach (var p in index?.Pictures ?? new())
            {
                if (ValidId(p.Id) && File.Exists(PicturePath(p.Id))) _pictures.Add(p);
                else Log.Warning($"[MyPictures] picture '{p.Id}' is missing from {_root}; left out");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[MyPictures] {IndexPath} cannot be read ({e.Message}); starting without pictures");
        }
    }

    private void SaveIndex()
    {
        if (_root == null) return;
        var tmp = IndexPath + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(new Index { Pictures = _pictures }, Indented));
        File.Move(tmp, IndexPath, overwrite: true);
    }

    private static bool ValidId(string id) => id.Length == 12 && id.All(Uri.IsHexDigit);
    private string Dir(string id) => Path.Combine(_root!, id);
    private string PicturePath(string id) => Path.Combine(Dir(id), "picture.png");
    private string ShapePath(string id) => Path.Combine(Dir(id), "shape.json");

    /// <summary>Imports every PNG and JPEG file of a folder (not its subfolders), in name order.</summary>
    public List<PictureImportResult> AddFolder(string folder)
    {
        var results = new List<PictureImportResult>();
        string[] files;
        try { files = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"[MyPictures] cannot read the folder {folder}: {e.Message}");
            results.Add(Note(new PictureImportResult(folder, false, "the folder cannot be read: " + e.Message, null)));
            return results;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) results.Add(Add(f));
        return results;
    }

    /// <summary>Imports one file; a refusal is logged with the file's name and why.</summary>
    public PictureImportResult Add(string file)
    {
        string name = Path.GetFileName(file);
        if (_root == null) return Note(new PictureImportResult(file, false, "this run has no data folder", null));
        if (_pictures.Count >= MaxPictures) return Note(new PictureImportResult(file, false, $"there are {MaxPictures} pictures already; delete one first", null));
        var picture = PictureImport.Read(file, out var why, Limits);
        if (picture == null) return Note(new PictureImportResult(file, false, why, null));
        string id = Convert.ToHexStringLower(SHA256.HashData(picture.Png))[..12];
        if (_pictures.Exists(p => p.Id == id)) return Note(new PictureImportResult(file, false, "this picture is there already", null));

        var img = picture.Image;
        float aspect = img.Width / (float)img.Height;
        int count = PhotoCutter.PieceCount(id);
        int seed = int.Parse(id[..7], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var shapes = PhotoCutter.Cut(aspect, count, seed);
        var def = new PictureDef { Id = id, Full = "picture.png", Bubbles = PhotoCutter.Bubbles(aspect, seed) };
        var (rx, ry, rw, _) = PhotoCutter.PhotoRect(aspect);
        float px = img.Width / rw; // picture pixels per frame unit
        var dir = Dir(id);
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(PicturePath(id), picture.Png);
            if (PictureImport.Decode(picture.Png, out _, new PictureLimits { KeptSide = 256 }) is { } thumb)
                File.WriteAllBytes(Path.Combine(dir, "thumb.png"), thumb.Png);
            for (int i = 0; i < shapes.Count; i++)
            {
                var outline = shapes[i].Outline.Select(p => new Vector2((p.X - rx) * px, (p.Y - ry) * px)).ToList();
                var cut = ShapeCut.Cut(img, outline, PieceRim * px, 3, out var origin);
                var png = PictureImport.EncodePng(cut) ?? throw new IOException("a piece could not be encoded");
                var file0 = $"piece{i}.png";
                File.WriteAllBytes(Path.Combine(dir, file0), png);
                // the piece's box in the frame is its image's, padding included, so the art sits where it is cut
                def.Pieces.Add(new PieceDef
                {
                    File = file0,
                    Bbox = new[] { rx + origin.X / px, ry + origin.Y / px, cut.Width / px, cut.Height / px },
                    Polygon = Simplify(shapes[i].Outline).Select(p => new[] { MathF.Round(p.X, 1), MathF.Round(p.Y, 1) }).ToArray(),
                });
            }
            File.WriteAllText(ShapePath(id), JsonSerializer.Serialize(def));
            var entry = new MyPicture
            {
                Id = id, Name = name, Width = img.Width, Height = img.Height, Pieces = shapes.Count,
                Added = _engine.TimeProvider.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            };
            _pictures.Add(entry);
            SaveIndex();
            Log.Info($"[MyPictures] added {name} as {id}: {img.Width}x{img.Height}, {shapes.Count} pieces");
            Changed?.Invoke();
            ThemeChoice.Of(_engine).AvailabilityChanged();
            return Note(new PictureImportResult(file, true, "", entry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteDir(dir);
            return Note(new PictureImportResult(file, false, "cannot be stored in the data folder: " + e.Message, null));
        }
    }

    private PictureImportResult Note(PictureImportResult r)
    {
        if (!r.Added) Log.Warning($"[MyPictures] {Path.GetFileName(r.File)} refused: {r.Why}");
        Results.Add(r);
        if (Results.Count > 50) Results.RemoveAt(0);
        return r;
    }

    /// <summary>Every fourth point of the outline: the touch area needs the shape, not each step of the curve.</summary>
    private static List<Vector2> Simplify(IReadOnlyList<Vector2> outline)
    {
        var list = new List<Vector2>();
        for (int i = 0; i < outline.Count; i += 4) list.Add(outline[i]);
        return list;
    }

    /// <summary>The small copy the parents' page shows; null when it cannot be read.</summary>
    public DecodedImage? Thumbnail(string id)
    {
        if (_root == null || !ValidId(id)) return null;
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(Dir(id), "thumb.png"));
            var img = ImageDecoder.Decode(bytes, id);
            return img == null ? null : new DecodedImage(id, img.Width, img.Height, img.Rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Removes a picture, its copy and its pieces.</summary>
    public bool Delete(string id)
    {
        int i = _pictures.FindIndex(p => p.Id == id);
        if (i < 0 || _root == null) return false;
        var p = _pictures[i];
        _pictures.RemoveAt(i);
        SaveIndex();
        TryDeleteDir(Dir(id));
        Log.Info($"[MyPictures] deleted {p.Name} ({id})");
        Changed?.Invoke();
        ThemeChoice.Of(_engine).AvailabilityChanged();
        return true;
    }

    /// <summary>Removes every picture and the whole folder.</summary>
    public void DeleteAll()
    {
        if (_root == null) return;
        int n = _pictures.Count;
        _pictures.Clear();
        TryDeleteDir(_root);
        Log.Info($"[MyPictures] deleted all {n} pictures");
        Changed?.Invoke();
        ThemeChoice.Of(_engine).AvailabilityChanged();
    }

    private static void TryDeleteDir(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[MyPictures] could not remove {dir}: {e.Message}");
        }
    }

    /// <summary>The pictures as a theme of the catalogue; piece files are full paths into the data folder.</summary>
    public ThemeDef Theme()
    {
        var theme = new ThemeDef { Theme = nameof(GAME_Category.MisFotos), Background = "art/backgrounds/MisFotos.svg" };
        if (_root == null) return theme;
        foreach (var p in _pictures)
        {
            try
            {
                var def = JsonSerializer.Deserialize<PictureDef>(File.ReadAllText(ShapePath(p.Id)));
                if (def == null || def.Pieces.Count < 3 || def.Bubbles.Count == 0) { Log.Warning($"[MyPictures] {p.Id} has no pieces; left out"); continue; }
                def.Full = PicturePath(p.Id);
                foreach (var piece in def.Pieces) piece.File = Path.Combine(Dir(p.Id), Path.GetFileName(piece.File));
                theme.Pictures.Add(def);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[MyPictures] {p.Id} cannot be read ({e.Message}); left out");
            }
        }
        return theme;
    }
}
