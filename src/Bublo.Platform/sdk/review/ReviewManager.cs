using System.Globalization;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.Review;

/// <summary>Error codes of the review operations (0 is success).</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    NoActiveNetwork = 2,
    PlayStoreVersionOutdated = 3,
    InvalidRequest = 4,
    ErrorUnknown = 5,
}

/// <summary>What a successful request hands to the launch.</summary>
public sealed class PlayReviewInfo
{
    internal PlayReviewInfo(long id) => Id = id;
    internal long Id { get; }
    internal bool Used { get; set; }
}

/// <summary>An asynchronous review operation; completes on the main thread.</summary>
public sealed class ReviewOperation<T> where T : class
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }
    public event Action<ReviewOperation<T>>? Completed;

    /// <summary>Yield this from a routine to wait for the operation.</summary>
    public WaitUntil Wait() => new(() => IsDone);

    public T? GetResult() => Result;

    internal void Complete(ReviewErrorCode error, T? result)
    {
        if (IsDone) return;
        Error = error;
        Result = result;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Settings of the review stand-in; the defaults behave like a store that allows the sheet.</summary>
public sealed class ReviewSettings
{
    /// <summary>Seconds each operation takes before it reports.</summary>
    public float LatencySeconds { get; set; } = 0.25f;
    /// <summary>When set, the request fails with this code (a device without the store, offline...).</summary>
    public ReviewErrorCode? RequestError { get; set; }
    /// <summary>When set, the launch fails with this code.</summary>
    public ReviewErrorCode? LaunchError { get; set; }
    /// <summary>The sheet shows at most once per this many days.</summary>
    public double QuotaDays { get; set; } = 30;
    /// <summary>File that keeps when the sheet was last shown; none keeps it in memory only.</summary>
    public string? QuotaFile { get; set; }
    /// <summary>The time the answers' delays run on; none takes the engine's.</summary>
    public TimeProvider? Time { get; set; }
    /// <summary>The clock the quota is measured with; none reads <see cref="Time"/>.</summary>
    public Func<DateTime>? UtcNow { get; set; }
}

/// <summary>
/// Stand-in for the store's in-app review: a request and a launch, each finishing on a worker thread and
/// reported on the main thread, with a sheet drawn over the game that takes the window's focus while shown.
/// </summary>
public sealed class ReviewManager
{
    public const string QuotaFileName = "review_quota.txt";

    private readonly Engine.Engine _engine;
    private long _nextId;
    private DateTime? _lastShown;
    private bool _quotaLoaded;

    public ReviewSettings Settings { get; }
    /// <summary>The sheet on screen, or null.</summary>
    public ReviewSheet? ActiveSheet { get; private set; }
    /// <summary>How many times a sheet was shown by this manager.</summary>
    public int SheetsShown { get; private set; }
    /// <summary>Answers (request or launch) brought back to the main thread so far, including those nobody waited for any more.</summary>
    public int AnswersDelivered => Volatile.Read(ref _answered);

    private int _answered;
    private TimeProvider Time => Settings.Time ?? _engine.TimeProvider;
    private DateTime UtcNow() => Settings.UtcNow?.Invoke() ?? Time.GetUtcNow().UtcDateTime;

    public ReviewManager(Engine.Engine engine, ReviewSettings? settings = null)
    {
        _engine = engine;
        Settings = settings ?? new ReviewSettings();
        if (Settings.QuotaFile == null && !string.IsNullOrEmpty(engine.Options.DataDirectory))
            Settings.QuotaFile = Path.Combine(engine.Options.DataDirectory, QuotaFileName);
    }

    /// <summary>Review flows requested this run.</summary>
    public int Requests { get; private set; }

    public ReviewOperation<PlayReviewInfo> RequestReviewFlow()
    {
        Requests++;
        var op = new ReviewOperation<PlayReviewInfo>();
        var error = Settings.RequestError;
        long id = Interlocked.Increment(ref _nextId);
        RunLater(() =>
        {
            if (error is ReviewErrorCode e && e != ReviewErrorCode.NoError) op.Complete(e, null);
            else op.Complete(ReviewErrorCode.NoError, new PlayReviewInfo(id));
        });
        return op;
    }

    /// <summary>Shows the sheet unless the quota is used up; completes when the sheet closes (or at once without one).</summary>
    public ReviewOperation<object> LaunchReviewFlow(PlayReviewInfo? info)
    {
        var op = new ReviewOperation<object>();
        var error = Settings.LaunchError;
        RunLater(() =>
        {
            if (info == null || info.Used) { op.Complete(ReviewErrorCode.InvalidRequest, null); return; }
            info.Used = true;
            if (error is ReviewErrorCode e && e != ReviewErrorCode.NoError) { op.Complete(e, null); return; }
            if (!QuotaAllows())
            {
                Log.Info("[ReviewManager] review quota used up; the launch ends without a sheet");
                op.Complete(ReviewErrorCode.NoError, null);
                return;
            }
            if (ActiveSheet != null) { op.Complete(ReviewErrorCode.InvalidRequest, null); return; }
            RecordShown();
            SheetsShown++;
            ActiveSheet = ReviewSheet.Show(_engine, () =>
            {
                ActiveSheet = null;
                _engine.RaiseFocus(true);
                op.Complete(ReviewErrorCode.NoError, null);
            });
            _engine.RaiseFocus(false);
        });
        return op;
    }

    /// <summary>Closes the sheet as the parent would with "Not now".</summary>
    public void DismissSheet() => ActiveSheet?.Close();

    private void RunLater(Action onMainThread)
    {
        var delay = TimeSpan.FromSeconds(Math.Max(0, Settings.LatencySeconds));
        var dispatcher = _engine.Dispatcher;
        // the real service answers on its own thread (here the timer's); the result is brought back to the main one
        if (delay <= TimeSpan.Zero) Deliver();
        else
        {
            ITimer? timer = null;
            var gate = new object();
            // the gate keeps a timer that fires at once from running before it is known
            lock (gate) timer = Time.CreateTimer(_ => { lock (gate) timer?.Dispose(); Deliver(); }, null, delay, Timeout.InfiniteTimeSpan);
        }

        void Deliver()
        {
            Interlocked.Increment(ref _answered);
            dispatcher.Post(onMainThread);
        }
    }

    private bool QuotaAllows()
    {
        LoadQuota();
        if (_lastShown is not DateTime last) return true;
        return (UtcNow() - last).TotalDays >= Settings.QuotaDays;
    }

    private void LoadQuota()
    {
        if (_quotaLoaded) return;
        _quotaLoaded = true;
        var path = Settings.QuotaFile;
        if (path == null || !File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path).Trim();
            // a stamp from the future (damaged file, clock set back) would block the sheet for good
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
                && t.ToUniversalTime() <= UtcNow().ToUniversalTime().AddDays(1))
                _lastShown = t.ToUniversalTime();
            else Log.Warning($"[ReviewManager] unreadable review quota in {path}; starting afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ReviewManager] cannot read {path}: {e.Message}");
        }
    }

    private void RecordShown()
    {
        var now = UtcNow().ToUniversalTime();
        _lastShown = now;
        var path = Settings.QuotaFile;
        if (path == null) return;
        try
        {
            AtomicFile.WriteAllText(path, now.ToString("O", CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ReviewManager] cannot write {path}: {e.Message}");
        }
    }
}
