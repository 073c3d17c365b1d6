using System.Numerics;
using System.Text.Json;
using Bublo.Platform.Engine;

namespace Bublo.Game.Gameplay;

/// <summary>What a scripted run did, printed as one JSON line at its end.</summary>
public sealed class AutoplayReport
{
    public string theme { get; set; } = "";
    public string language { get; set; } = "";
    public int pictures_requested { get; set; }
    public int pictures_completed { get; set; }
    public int celebrations { get; set; }
    public int interstitial_requests { get; set; }
    public int interstitials_to_ads { get; set; }
    public int analytics_events { get; set; }
    public int frames { get; set; }
    public double game_seconds { get; set; }
    public bool timed_out { get; set; }
    /// <summary>"not_shown", or "declined" when the consent form came up and autoplay took its first, most privacy-keeping choice.</summary>
    public string consent { get; set; } = AutoplayDriver.ConsentNotShown;
    // Appended last: the line's older fields keep their order for tools that match on it.
    /// <summary>"pointer", "keyboard", "gamepad" or "switch": what the run played with.</summary>
    public string input { get; set; } = "pointer";

    public string ToJson() => JsonSerializer.Serialize(this);
}

/// <summary>
/// Plays pictures by itself through the same pointer a child uses: drags each piece to its outline,
/// then sweeps a held finger over the bubbles. Stops after the requested number of completed pictures.
/// </summary>
public sealed partial class AutoplayDriver : Component, IInputInjector
{
    private enum Step { WaitPicture, Grab, Carry, Release, WaitPlaced, WaitBubbles, Sweep, WaitComplete }

    public const string ConsentNotShown = "not_shown";
    public const string ConsentDeclined = "declined";
    /// <summary>The consent form's first choice, the one that shares no data.</summary>
    private const string FirstConsentChoice = "DoNotConsentButton";

    public int PicturesToPlay = 1;
    public Bublo.Game.App.GAME_Category Theme;
    private bool _sceneRequested;
    private float _menuSeen = -1;
    /// <summary>Game seconds a picture may take before the run gives up.</summary>
    public float PictureTimeout = 90f;
    public AutoplayReport Report { get; } = new();
    public Action<AutoplayReport>? Finished;

    private Step _step = Step.WaitPicture;
    private Step _lastStep = Step.WaitPicture;
    private readonly bool _trace = Environment.GetEnvironmentVariable("BUBLO_AUTOPLAY_TRACE") == "1";
    private Vector2 _pointer;
    private bool _held;
    private PuzzlePiece? _piece;
    private Vector2 _from, _to;
    private int _frame;
    private float _pictureStart;
    private readonly List<Pompa> _sweep = new();
    private int _sweepIndex;
    private bool _completedFlag;
    private bool _done;
    private int _consentFrame;

    protected override void Awake()
    {
        PopGameController.PictureCompleted += OnPictureCompleted;
    }

    /// <summary>Starts driving: the pointer by default, or only keys through the backend's input queue.</summary>
    public void Begin(AutoplayInput input)
    {
        InputKind = input;
        if (input == AutoplayInput.Pointer) Engine.InputInjector = this;
        else BeginKeys();
    }

    protected override void OnDestroy()
    {
        if (Engine.InputInjector == this) Engine.InputInjector = null;
        PopGameController.PictureCompleted -= OnPictureCompleted;
    }

    private void OnPictureCompleted(bool celebrate)
    {
        Report.pictures_completed++;
        if (celebrate) Report.celebrations++;
        _completedFlag = true;
    }

    public void Apply(InputSnapshot s)
    {
        if (_done) return;
        s.MousePosition = _pointer;
        s.MousePresent = true;
        s.MouseButtons[0] = _held;
        s.Touches.Clear();
        s.RemovePointerEvents();
    }

    protected override void Update()
    {
        if (_done) return;
        Report.frames = Time.FrameCount;
        Report.game_seconds = Time.TimeAsDouble;
        if (InputKind != AutoplayInput.Pointer) { UpdateKeys(); return; }
        if (AnswerConsentForm()) return;
        var c = PopGameController.Instance;
        if (c == null || !Alive(c))
        {
            _step = Step.WaitPicture;
            _held = false;
            EnterTheme();
            return;
        }
        if (_step != Step.WaitPicture && Time.Time - _pictureStart > PictureTimeout)
        {
            Log.Error("[Autoplay] a picture took too long; stopping.");
            Report.timed_out = true;
            Finish();
            return;
        }
        if (_trace && _step != _lastStep)
        {
            Log.Info($"[Autoplay] {_lastStep} -> {_step} at {Time.Time:0.00}s placed={c.placedPieces_} popped={c.poppedPops_}/{c.neededPops_} canUse={c.canUseNextPuzzleButton} exploding={c._ExplodingPopPhase}");
            _lastStep = _step;
        }
        switch (_step)
        {
            case Step.WaitPicture:
                _held = false;
                if (Report.pictures_completed >= PicturesToPlay) { Finish(); return; }
                if (c.canUseNextPuzzleButton && c.puzzleHolder_ != null && c.pieceList_.Count > 0 && !Sliding(c))
                {
                    _pictureStart = Time.Time;
                    _completedFlag = false;
                    _step = Step.Grab;
                }
                break;
            case Step.Grab:
                _piece = null;
                foreach (var p in c.pieceList_) if (!p._placed) { _piece = p; break; }
                if (_piece == null) { _step = Step.WaitBubbles; break; }
                if (!Alive(_piece.polygon_collider_2D) || !_piece.polygon_collider_2D!.Enabled) break; // cooling down
                if (!TryGrabPoint(_piece, out var grab)) break;
                _pointer = grab;
                _held = false;
                var slot = _piece._slot!.Transform.Position;
                var pos = _piece.Transform.Position;
                var cam = Engine.MainCamera!;
                var grabWorld = cam.ScreenToWorldPoint(grab);
                var target = new Vector3(slot.X + (grabWorld.X - pos.X), slot.Y + (grabWorld.Y - pos.Y), 0);
                _from = grab;
                var ts = cam.WorldToScreenPoint(target);
                _to = new Vector2(ts.X, ts.Y);
                _frame = 0;
                _step = Step.Carry;
                break;
            case Step.Carry:
                _held = true;
                _frame++;
                float t = Math.Clamp((_frame - 1) / 16f, 0f, 1f);
                float e = t * t * (3 - 2 * t);
                _pointer = Vector2.Lerp(_from, _to, e);
                if (_frame >= 20) _step = Step.Release;
                break;
            case Step.Release:
                _held = false;
                _frame = 0;
                _step = Step.WaitPlaced;
                break;
            case Step.WaitPlaced:
                if (++_frame >= 12) _step = Step.Grab;
                break;
            case Step.WaitBubbles:
                _held = false;
                if (_completedFlag || (c.neededPops_ > 0 && c.poppedPops_ >= c.neededPops_)) { _step = Step.WaitComplete; break; }
                if (!c._ExplodingPopPhase || c.inDownTransition) break;
                _sweep.Clear();
                var holder = c.puzzleHolder_;
                if (holder == null) break;
                holder.GetComponentsInChildren(_sweep);
                _sweep.RemoveAll(static b => b.popped || !b.canPop);
                if (_sweep.Count == 0) break;
                // wait until every bubble has grown in
                foreach (var b in _sweep) if (b.Transform.LocalScale.X < b.scale_cache.X * 0.95f) return;
                _sweepIndex = 0;
                _frame = 0;
                _step = Step.Sweep;
                break;
            case Step.Sweep:
                if (_completedFlag) { _held = false; _step = Step.WaitComplete; break; }
                if (_sweepIndex >= _sweep.Count)
                {
                    _held = false;
                    _step = Step.WaitBubbles;
                    break;
                }
                var bubble = _sweep[_sweepIndex];
                var sp = Engine.MainCamera!.WorldToScreenPoint(bubble.Transform.Position);
                _pointer = new Vector2(sp.X, sp.Y);
                _held = true;
                if (++_frame >= 3) { _frame = 0; _sweepIndex++; }
                break;
            case Step.WaitComplete:
                _held = false;
                if (!_completedFlag) break;
                if (c.canUseNextPuzzleButton && !c._ExplodingPopPhase && c.placedPieces_ == 0 && !Sliding(c)) _step = Step.WaitPicture;
                break;
        }
    }

    /// <summary>
    /// While the consent form is up, tap its first choice as a parent would: point at it, press, release.
    /// A drag in progress is let go and started again afterwards.
    /// </summary>
    private bool AnswerConsentForm()
    {
        var form = Engine.Find(Bublo.Platform.Sdk.Consent.ConsentFormOverlay.ObjectName);
        var choice = form != null && form.ActiveInHierarchy ? form.Transform.Find("Panel")?.Find(FirstConsentChoice)?.GameObject : null;
        if (choice == null || !choice.ActiveInHierarchy || choice.RectTransform == null)
        {
            if (_consentFrame >= 3)
            {
                Report.consent = ConsentDeclined;
                Log.Info("[Autoplay] consent form answered with its first choice, \"do not consent\"");
            }
            _consentFrame = 0;
            return false;
        }
        if (_consentFrame == 0)
        {
            if (_step is Step.Carry or Step.Release) _step = Step.Grab;
            else if (_step == Step.Sweep) _step = Step.WaitBubbles;
        }
        _pointer = choice.RectTransform.GetScreenRect().Center;
        // one frame hovering, one pressed, then released over the button: a click
        _consentFrame++;
        _held = _consentFrame == 2;
        if (_consentFrame >= 8) _consentFrame = 0;  // still up long after the release: tap again
        return true;
    }

    /// <summary>From the menu, go to the theme the way the menu would: choose it and load its scene.</summary>
    private void EnterTheme()
    {
        if (_sceneRequested || Engine.Scenes.ActiveScene.Name != Bublo.Game.Scenes.SceneCatalog.MainMenu) return;
        if (_menuSeen < 0) _menuSeen = Time.Time;
        if (Time.Time - _menuSeen < 0.5f) return;
        var gm = Bublo.Game.App.GameManager.Instance;
        if (gm != null) gm.current_puzzle_type = Theme;
        _sceneRequested = true;
        Engine.Scenes.LoadScene(Bublo.Game.Scenes.SceneCatalog.GameScene(Theme));
    }

    private static bool Sliding(PopGameController c) => !c.canUseNextPuzzleButton;

    private bool TryGrabPoint(PuzzlePiece piece, out Vector2 screen) => BoardFocus.GrabPoint(Engine, piece, out screen);

    private void Finish()
    {
        if (_done) return;
        _done = true;
        _held = false;
        Finished?.Invoke(Report);
    }
}

/// <summary>Counts what reaches the analytics and ads sides during a scripted run, passing it on.</summary>
internal sealed class CountingOutputs : Bublo.Game.App.IGameAnalytics, Bublo.Game.App.IInterstitialAds
{
    private readonly Bublo.Game.App.IGameAnalytics? _analytics;
    private readonly Bublo.Game.App.IInterstitialAds? _ads;
    public int Events;
    public int Interstitials;

    public CountingOutputs(Bublo.Game.App.IGameAnalytics? analytics, Bublo.Game.App.IInterstitialAds? ads)
    {
        _analytics = analytics;
        _ads = ads;
    }

    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        Events++;
        if (_analytics != null) _analytics.Send(eventName, parameters);
        else Log.Info($"[Autoplay] event {eventName}");
    }

    public void ShowInterstitialAd()
    {
        Interstitials++;
        _ads?.ShowInterstitialAd();
    }

    public int FullScreenAdsShown => _ads?.FullScreenAdsShown ?? 0;
}

/// <summary>Sets up a scripted run: the theme and language, the driver, and the report at the end.</summary>
public static class AutoplaySession
{
    public static void Install(Engine engine, int pictures, Bublo.Game.App.GAME_Category theme, string language, TextWriter output, AutoplayInput input = AutoplayInput.Pointer)
    {
        var counting = new CountingOutputs(engine.GetService<Bublo.Game.App.IGameAnalytics>(), engine.GetService<Bublo.Game.App.IInterstitialAds>());
        engine.SetService<Bublo.Game.App.IGameAnalytics>(counting);
        engine.SetService<Bublo.Game.App.IInterstitialAds>(counting);
        var go = new GameObject(engine, "Autoplay");
        engine.DontDestroyOnLoad(go);
        var driver = go.AddComponent<AutoplayDriver>();
        driver.PicturesToPlay = pictures;
        driver.Theme = theme;
        driver.Report.theme = theme.ToString();
        driver.Report.language = language;
        driver.Report.pictures_requested = pictures;
        driver.Report.input = input.ToString().ToLowerInvariant();
        driver.Begin(input);
        PopGameController.InterstitialRequested += () => driver.Report.interstitial_requests++;
        // every event the analytics service stored, not only the game-wide state's
        int stored = 0;
        var sdk = engine.GetService<Bublo.Platform.Sdk.FirebaseSdk>();
        if (sdk != null) sdk.Analytics.EventLogged += (_, _) => Interlocked.Increment(ref stored);
        driver.Finished = report =>
        {
            report.analytics_events = sdk != null ? Volatile.Read(ref stored) : counting.Events;
            report.interstitials_to_ads = counting.Interstitials;
            output.WriteLine(report.ToJson());
            output.Flush();
            engine.Quit(report.timed_out ? 1 : 0);
        };
    }
}
