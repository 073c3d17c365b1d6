using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Bublo.Platform.Engine;

namespace Bublo.Game.Parents;

/// <summary>Play of one local day: seconds, pictures, and pictures per theme and per language.</summary>
public sealed class PlayDay
{
    public DateOnly Date { get; init; }
    public double Seconds { get; set; }
    public int Pictures { get; set; }
    public Dictionary<string, int> Themes { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Languages { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// The family's play history, kept by the game itself in the data folder whatever the analytics service does:
/// play time and pictures per local day (the last <see cref="KeptDays"/> days), the last finished session and
/// the session running now. Written whole through a temporary file at every checkpoint, picture, session end
/// and delete, so a kill loses at most one checkpoint interval. Main thread only.
/// </summary>
public sealed class PlayRecord : IThreadPoolWorkItem, IDisposable
{
    public const string FileName = "play.json";
    public const int KeptDays = 14;
    private const int FormatVersion = 1;
    private const long MaxFileBytes = 256 * 1024;

    private readonly List<PlayDay> _days = new();
    private readonly object _io = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _json;
    private volatile bool _writing;
    private bool _checkpointWaiting;
    private bool _saveFailing;

    /// <param name="readOnly">Only reads (another process's record): a damaged file is left where it is.</param>
    public PlayRecord(string? path, TimeProvider clock, bool readOnly = false)
    {
        FilePath = path;
        Clock = clock;
        _readOnly = readOnly;
        Load();
    }

    private readonly bool _readOnly;

    public string? FilePath { get; }
    public TimeProvider Clock { get; set; }
    /// <summary>Opens the temporary file of a save; tests give a full disk.</summary>
    public Func<string, Stream>? OpenForWrite { get; set; }

    /// <summary>Kept days, oldest first.</summary>
    public IReadOnlyList<PlayDay> Days => _days;
    public double? LastSessionSeconds { get; private set; }
    public DateTime? LastSessionEndUtc { get; private set; }
    /// <summary>A session is running (or was, in a run that ended without ending it).</summary>
    public bool SessionRunning { get; private set; }
    public double RunningSeconds { get; private set; }
    public DateTime? RunningStartUtc { get; private set; }
    /// <summary>When the record was last written (the running session's last checkpoint).</summary>
    public DateTime? CheckpointUtc { get; private set; }
    public int Saves { get; private set; }

    private DateTime NowUtc => Clock.GetUtcNow().UtcDateTime;
    private DateOnly LocalDay(DateTime utc) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(utc, Clock.LocalTimeZone));

    // the day of the last count and the UTC span it covers, so a frame's count needs no time zone conversion
    private PlayDay? _today;
    private DateTime _todayFrom, _todayUntil;

    private PlayDay Day(DateTime utc)
    {
        if (_today != null && utc >= _todayFrom && utc < _todayUntil) return _today;
        var day = FindOrAddDay(utc);
        var zone = Clock.LocalTimeZone;
        try
        {
            var midnight = day.Date.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
            _todayFrom = TimeZoneInfo.ConvertTimeToUtc(midnight, zone);
            _todayUntil = TimeZoneInfo.ConvertTimeToUtc(midnight.AddDays(1), zone);
            _today = utc >= _todayFrom && utc < _todayUntil && _days.Contains(day) ? day : null;
        }
        catch (ArgumentException)
        {
            // a midnight that does not exist in the zone (a clock change at midnight): no shortcut for this day
            _today = null;
        }
        return day;
    }

    private PlayDay FindOrAddDay(DateTime utc)
    {
        var date = LocalDay(utc);
        for (int i = _days.Count - 1; i >= 0; i--)
            if (_days[i].Date == date) return _days[i];
        var day = new PlayDay { Date = date };
        int at = _days.FindIndex(d => d.Date > date);
        if (at < 0) _days.Add(day); else _days.Insert(at, day);
        // bounded: only the last days are kept; a clock set far back cannot push out the present ones
        while (_days.Count > KeptDays) _days.RemoveAt(0);
        return day;
    }

    private int _sessionPictures;
    private bool _sessionAfterDelete;

    public void StartSession()
    {
        if (SessionRunning) return;
        _sessionPictures = 0;
        _sessionAfterDelete = false;
        SessionRunning = true;
        RunningSeconds = 0;
        RunningStartUtc = NowUtc;
    }

    /// <summary>Counts <paramref name="seconds"/> of play into today and the running session.</summary>
    public void AddSeconds(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        StartSession();
        RunningSeconds += seconds;
        Day(NowUtc).Seconds += seconds;
    }

    public void AddPicture(string theme, string? language)
    {
        StartSession();
        var day = Day(NowUtc);
        day.Pictures++;
        _sessionPictures++;
        day.Themes[theme] = day.Themes.GetValueOrDefault(theme) + 1;
        if (!string.IsNullOrEmpty(language)) day.Languages[language] = day.Languages.GetValueOrDefault(language) + 1;
    }

    /// <summary>Ends the running session: it becomes the last session. Not saved here.</summary>
    public void EndSession()
    {
        if (!SessionRunning) return;
        SessionRunning = false;
        // what is left of the session a delete cut, with no picture, is the parents' time, not a session of play
        if (!_sessionAfterDelete || _sessionPictures > 0)
        {
            LastSessionSeconds = RunningSeconds;
            LastSessionEndUtc = NowUtc;
        }
        RunningSeconds = 0;
        RunningStartUtc = null;
    }

    /// <summary>Forgets all play; a session running now goes on from zero. Saved at once.</summary>
    public bool Clear()
    {
        _days.Clear();
        _today = null;
        LastSessionSeconds = null;
        LastSessionEndUtc = null;
        if (SessionRunning)
        {
            RunningSeconds = 0;
            RunningStartUtc = NowUtc;
            _sessionPictures = 0;
            _sessionAfterDelete = true;
        }
        return Save();
    }

    // ---- file ----

    /// <summary>Writes the record now; false (reported once while it keeps failing) when it could not be written.</summary>
    public bool Save()
    {
        lock (_io)
        {
            if (_disposed) return false;
            Serialize();
            return WriteBuffer();
        }
    }

    /// <summary>
    /// Writes the record on a pool thread: the frame only serializes it into a reused buffer, without allocating.
    /// A checkpoint asked for while the last one is still being written is written after it.
    /// </summary>
    public void Checkpoint()
    {
        if (FilePath == null || _readOnly) { CheckpointUtc = NowUtc; return; }
        if (_disposed) return;
        if (_writing || !Monitor.TryEnter(_io)) { _checkpointWaiting = true; return; }
        try
        {
            Serialize();
            _writing = true;
        }
        finally { Monitor.Exit(_io); }
        _checkpointWaiting = false;
        QueueWrite(this);
    }

    /// <summary>Waits until a checkpoint being written is on disk; false on time-out.</summary>
    public bool WaitForCheckpoint(TimeSpan timeout) => SpinWait.SpinUntil(() => !_writing, timeout);

    /// <summary>A checkpoint that had to wait for the one before it, written as soon as that one is done.</summary>
    public void CheckpointIfWaiting()
    {
        if (_checkpointWaiting && !_writing) Checkpoint();
    }

    /// <summary>
    /// Ends the record: a checkpoint still waiting for its thread (or for the one before it) is written now, and a
    /// pool thread that comes later writes nothing, so a record of an ended run never lands over a later one's.
    /// </summary>
    public void Dispose()
    {
        lock (_io)
        {
            if (_disposed) return;
            if (_checkpointWaiting) Serialize();
            if (_writing || _checkpointWaiting) WriteBuffer();
            _checkpointWaiting = false;
            _disposed = true;
            _json?.Dispose();
            _json = null;
        }
    }

    private bool _disposed;

    /// <summary>Hands a checkpoint's write to a pool thread; tests hold it to run it late.</summary>
    internal Action<IThreadPoolWorkItem> QueueWrite { get; set; } = static item => ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);

    void IThreadPoolWorkItem.Execute()
    {
        lock (_io)
        {
            if (!_disposed) WriteBuffer();
            _writing = false;
        }
    }

    private bool WriteBuffer()
    {
        Saves++;
        if (FilePath == null || _readOnly) return true;
        try
        {
            SafeFile.WriteAtomic(FilePath, static (s, b) => s.Write(b.WrittenSpan), _buffer, durable: true, OpenForWrite);
            if (_saveFailing) Log.Info($"[PlayRecord] {FilePath} saved again");
            _saveFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing) Log.Error($"[PlayRecord] could not save {FilePath}: {e.Message}; the last saved record stays");
            _saveFailing = true;
            return false;
        }
    }

    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode("version"), DaysName = JsonEncodedText.Encode("days"),
        DateName = JsonEncodedText.Encode("date"), SecondsName = JsonEncodedText.Encode("seconds"), PicturesName = JsonEncodedText.Encode("pictures"),
        ThemesName = JsonEncodedText.Encode("themes"), LanguagesName = JsonEncodedText.Encode("languages"),
        LastName = JsonEncodedText.Encode("last_session"), EndedName = JsonEncodedText.Encode("ended"), RunningName = JsonEncodedText.Encode("running"),
        StartedName = JsonEncodedText.Encode("started"), CheckpointName = JsonEncodedText.Encode("checkpoint");

    // into the reused buffer, allocating nothing once the buffer has grown to the record's size
    private void Serialize()
    {
        CheckpointUtc = NowUtc;
        _buffer.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _json.Reset(_buffer);
        var w = _json;
        Span<char> text = stackalloc char[32];
        w.WriteStartObject();
        w.WriteNumber(VersionName, FormatVersion);
        w.WriteStartArray(DaysName);
        foreach (var d in _days)
        {
            w.WriteStartObject();
            d.Date.TryFormat(text, out int n, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            w.WriteString(DateName, text[..n]);
            w.WriteNumber(SecondsName, Math.Round(d.Seconds, 3));
            w.WriteNumber(PicturesName, d.Pictures);
            WriteCounts(w, ThemesName, d.Themes);
            WriteCounts(w, LanguagesName, d.Languages);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (LastSessionSeconds is double last)
        {
            w.WriteStartObject(LastName);
            w.WriteNumber(SecondsName, Math.Round(last, 3));
            if (LastSessionEndUtc is DateTime end) w.WriteString(EndedName, Stamp(end, text));
            w.WriteEndObject();
        }
        if (SessionRunning)
        {
            w.WriteStartObject(RunningName);
            w.WriteNumber(SecondsName, Math.Round(RunningSeconds, 3));
            if (RunningStartUtc is DateTime start) w.WriteString(StartedName, Stamp(start, text));
            w.WriteString(CheckpointName, Stamp(CheckpointUtc ?? NowUtc, text));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
    }

    private static ReadOnlySpan<char> Stamp(DateTime utc, Span<char> into)
    {
        utc.TryFormat(into, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return into[..n];
    }

    private static void WriteCounts(Utf8JsonWriter w, JsonEncodedText name, Dictionary<string, int> counts)
    {
        w.WriteStartObject(name);
        foreach (var (k, v) in counts) w.WriteNumber(k, v);
        w.WriteEndObject();
    }

    public static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static bool TryStamp(JsonElement e, out DateTime utc)
    {
        utc = default;
        return e.ValueKind == JsonValueKind.String
            && DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
    }

    private static double Seconds(JsonElement o) =>
        o.TryGetProperty("seconds", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetDouble(out var d) && double.IsFinite(d) ? Math.Max(0, d) : 0;

    private void Load()
    {
        if (FilePath == null || SafeFile.KindOf(FilePath) == FileKind.Missing) return;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllBytes(FilePath, MaxFileBytes));
            Read(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            _days.Clear();
            LastSessionSeconds = null;
            LastSessionEndUtc = null;
            SessionRunning = false;
            if (_readOnly) Log.Warning($"[PlayRecord] {FilePath} is unreadable ({e.Message})");
            else MoveAside(e.Message);
        }
    }

    private void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number
            || !v.TryGetInt32(out int version) || version != FormatVersion)
            throw new FormatException("not a play record of this game");
        if (root.TryGetProperty("days", out var days) && days.ValueKind == JsonValueKind.Array)
            foreach (var d in days.EnumerateArray())
            {
                if (d.ValueKind != JsonValueKind.Object || !d.TryGetProperty("date", out var date) || date.ValueKind != JsonValueKind.String
                    || !DateOnly.TryParseExact(date.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                    || _days.Any(x => x.Date == day))
                    continue;
                var pd = new PlayDay { Date = day, Seconds = Seconds(d) };
                if (d.TryGetProperty("pictures", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int n)) pd.Pictures = Math.Max(0, n);
                ReadCounts(d, "themes", pd.Themes);
                ReadCounts(d, "languages", pd.Languages);
                _days.Add(pd);
            }
        _days.Sort(static (a, b) => a.Date.CompareTo(b.Date));
        while (_days.Count > KeptDays) _days.RemoveAt(0);
        if (root.TryGetProperty("last_session", out var last) && last.ValueKind == JsonValueKind.Object)
        {
            LastSessionSeconds = Seconds(last);
            if (last.TryGetProperty("ended", out var end) && TryStamp(end, out var t)) LastSessionEndUtc = t;
        }
        // a session still running in the file is one a kill or a power cut ended: it ended at its last checkpoint
        if (root.TryGetProperty("running", out var running) && running.ValueKind == JsonValueKind.Object)
        {
            LastSessionSeconds = Seconds(running);
            LastSessionEndUtc = running.TryGetProperty("checkpoint", out var c) && TryStamp(c, out var ct) ? ct : null;
            InterruptedSession = true;
        }
    }

    /// <summary>The file held a session that never ended (the last run was killed); it is now the last session.</summary>
    public bool InterruptedSession { get; private set; }

    private static void ReadCounts(JsonElement day, string name, Dictionary<string, int> into)
    {
        if (!day.TryGetProperty(name, out var o) || o.ValueKind != JsonValueKind.Object) return;
        foreach (var p in o.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n) && n > 0 && p.Name.Length <= 64 && into.Count < 64)
                into[p.Name] = n;
    }

    private void MoveAside(string problem)
    {
        var aside = FilePath + ".corrupt-" + NowUtc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string where;
        try
        {
            if (SafeFile.KindOf(FilePath!) is FileKind.Regular or FileKind.SymbolicLink)
            {
                File.Move(FilePath!, aside, overwrite: true);
                where = "moved to " + aside;
            }
            else where = "left where it is (not a regular file)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = "could not be moved aside: " + e.Message;
        }
        Log.Warning($"[PlayRecord] {FilePath} is unreadable ({problem}); {where}; the play history starts empty");
    }

    /// <summary>The record of <paramref name="dataDirectory"/> as stored, read-only; a session running there counts as ended at its last checkpoint.</summary>
    public static PlayRecord ReadStored(string dataDirectory, TimeProvider clock) => new(Path.Combine(dataDirectory, FileName), clock, readOnly: true);
}
