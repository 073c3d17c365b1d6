using System.Collections;
using System.Numerics;
using Bublo.Game.App;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;
using Bublo.Platform.Tweening;

namespace Bublo.Game.Gameplay;

public enum Bublo_InGameStatus { Prestart = 0, Playing = 1, Ended = 2 }

public delegate void ActivatePops();
public delegate void BlockPops();
public delegate void PopShineClue();

/// <summary>
/// Runs one theme scene: hands out each picture's pieces, counts placements and pops, plays the completion
/// sequence (with a celebration and an interstitial request on every third picture) and slides to the next picture.
/// </summary>
public sealed class PopGameController : Component
{
    // what the static names point to, one set per engine
    private sealed class Statics
    {
        public PopGameController? Instance;
        public ActivatePops? OnActivatePops;
        public BlockPops? OnBlockPops;
        public PopShineClue? OnPopShineClue;
        public Action<bool>? PictureCompleted;
        public Action? InterstitialRequested;
    }

    private static Statics? Current => Engine.Current?.Scoped<Statics>();
    private static Statics Required => Engine.RequireScoped<Statics>();
    private Statics Mine => Engine.Scoped<Statics>();

    public static PopGameController? Instance => Current?.Instance;

    public static event ActivatePops? OnActivatePops
    {
        add => Required.OnActivatePops += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.OnActivatePops -= value; }
    }

    public static event BlockPops? OnBlockPops
    {
        add => Required.OnBlockPops += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.OnBlockPops -= value; }
    }

    public static event PopShineClue? OnPopShineClue
    {
        add => Required.OnPopShineClue += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.OnPopShineClue -= value; }
    }

    public Bublo_InGameStatus inGameStatus_ = Bublo_InGameStatus.Playing;
    public float snapToPositionOffset_ = 0.2f;
    public int placedPieces_;
    public int neededPieces_ = 3;
    /// <summary>Each picture needs as many placements as it has pieces (the family's photos are cut in 3 to 5).</summary>
    public bool piecesFromPicture;
    public bool isDragging_;
    public List<PuzzlePiece> pieceList_ = new();
    public GameObject? puzzleHolder_;
    public int poppedPops_;
    public int neededPops_ = 50;
    public bool playerIsTouchingScreen;
    public ParticleSystem? complete_particles_01;
    public ParticleSystem? complete_particles_02;
    public bool inDownTransition;
    public bool canUseNextPuzzleButton = true;
    public GAME_Category bublo_puzzleType;
    public Transform? puzzle_parent;
    public GameObject[] puzzle_list = Array.Empty<GameObject>();
    public bool randomizePuzzles;
    public int current_puzzle;
    public int last_puzzle_cache;
    public int space_between_puzzles = 1000;
    public Vector3 default_puzzle_size = Vector3.One;
    public PiboBehaviourBubloGameplay? piboManager;
    public int puzzlesCompletados;
    public Template? celebration;
    public AudioClip? _gameplayMusic, _popCompletedSound, _wooshSound, _allPlacedSound, _pickupSound, _placedSound, _dropSound, _popAppear, _popExplosion;
    public float _PopClueShineTime = 5f;
    public float _PopClueElapsedTime;
    public bool _ExplodingPopPhase;

    /// <summary>Raised when a picture's last bubble is popped (scripted runs count completions with it).</summary>
    public static event Action<bool>? PictureCompleted
    {
        add => Required.PictureCompleted += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.PictureCompleted -= value; }
    }

    /// <summary>Raised each time the scene asks the game-wide state for an interstitial.</summary>
    public static event Action? InterstitialRequested
    {
        add => Required.InterstitialRequested += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.InterstitialRequested -= value; }
    }

    protected override void Awake() => Mine.Instance = this;

    protected override void OnDestroy()
    {
        if (Mine.Instance == this) Mine.Instance = null;
    }

    protected override void OnEnable() => AndroidNativeReturnController.OnGoBack += BackKey;
    protected override void OnDisable() => AndroidNativeReturnController.OnGoBack -= BackKey;

    // a framework popup over the picture takes the key: one press closes it and leaves the picture alone
    private void BackKey()
    {
        if (Norvik.PopupManager.BackKeyTakenByPopups()) return;
        ReturnToMenu_UI();
    }

    protected override void Start()
    {
        if (_gameplayMusic != null) AudioManager.Instance?.PlayMusic(_gameplayMusic, 0.1f);
        if (GameManager.Instance != null) bublo_puzzleType = GameManager.Instance.current_puzzle_type;
        InitializeGame();
        Ads.ShowBanner?.Invoke(false);
    }

    public void InitializeGame()
    {
        if (puzzle_parent == null) return;
        var list = new List<GameObject>();
        for (int i = 0; i < puzzle_parent.ChildCount; i++)
        {
            var child = puzzle_parent.GetChild(i).GameObject;
            list.Add(child);
            var init = child.GetComponent<PopInitializer>();
            if (init != null) init.audio_voice_index = i;
        }
        puzzle_list = list.ToArray();
        piboManager?.SetPuzzleType(bublo_puzzleType);
        if (randomizePuzzles) CheckRandomizePuzzles();
        for (int j = 0; j < puzzle_list.Length; j++)
        {
            puzzle_list[j].SetActive(false);
            var init = puzzle_list[j].GetComponent<PopInitializer>();
            if (init != null) init.local_pos_cache = init.local_pos_cache with { X = j * space_between_puzzles };
        }
        puzzle_parent.GameObject.SetActive(true);
        puzzle_parent.Position = Vector3.Zero;
        if (puzzle_list.Length == 0) return;
        puzzle_list[0].SetActive(true);
        puzzle_list[0].GetComponent<PopInitializer>()?.InitializePuzzle();
    }

    private void CheckRandomizePuzzles()
    {
        int n = puzzle_list.Length;
        for (int i = 0; i < n; i++)
        {
            int r = Engine.Random.Next(0, n);
            (puzzle_list[i], puzzle_list[r]) = (puzzle_list[r], puzzle_list[i]);
        }
    }

    public void InitPuzzle(GameObject puzzle, List<PuzzlePiece> puzzle_pieces, int pop_amount, Vector3 original_scale)
    {
        puzzleHolder_ = puzzle;
        pieceList_ = puzzle_pieces;
        if (piecesFromPicture) neededPieces_ = puzzle_pieces.Count;
        default_puzzle_size = original_scale;
        SortPieces();
        neededPops_ = pop_amount;
    }

    public void PlacePieceOnTop(PuzzlePiece puzzle_piece_obj)
    {
        pieceList_.Remove(puzzle_piece_obj);
        pieceList_.Insert(0, puzzle_piece_obj);
        SortPieces();
    }

    private void SortPieces()
    {
        for (int k = 0; k < pieceList_.Count; k++) pieceList_[k].OrdenarPiezaEnLayer(8 - 2 * k);
    }

    public void ColocarPieza()
    {
        GameManager.Instance?.DebugLog("Pieza colocada");
        placedPieces_ += 1;
        CheckFinal_Piezas();
    }

    private void CheckFinal_Piezas()
    {
        if (placedPieces_ < neededPieces_ || puzzleHolder_ == null) return;
        canUseNextPuzzleButton = false;
        if (MotionWatch.Reduced(Engine)) puzzleHolder_.Transform.DOScale(puzzleHolder_.Transform.LocalScale, 0.3f).OnComplete(MovePuzzleDown);
        else puzzleHolder_.Transform.DOPunchScale(new Vector3(0.125f), 0.3f, 10, 1f).SetEase(Ease.InOutSine).OnComplete(MovePuzzleDown);
        PlaySound(_allPlacedSound, 1f, 1f);
    }

    private void MovePuzzleDown()
    {
        ActivatePopsTimed();
        inDownTransition = true;
        if (puzzleHolder_ == null) return;
        var t = puzzleHolder_.Transform;
        t.DOMoveY(t.Position.Y - 0.7f, 0.4f).SetEase(Ease.InOutBack).OnComplete(() => inDownTransition = false);
    }

    private void ActivatePopsTimed()
    {
        Mine.OnActivatePops?.Invoke();
        canUseNextPuzzleButton = true;
        _ExplodingPopPhase = true;
    }

    protected override void Update()
    {
        playerIsTouchingScreen = Input.TouchCount > 0;
        if (!_ExplodingPopPhase) return;
        _PopClueElapsedTime += Time.DeltaTime;
        if (_PopClueElapsedTime > _PopClueShineTime)
        {
            _PopClueElapsedTime = 0;
            Mine.OnPopShineClue?.Invoke();
        }
    }

    public void TriggerMiniMovement()
    {
        if (MotionWatch.Reduced(Engine)) return;
        if (inDownTransition || puzzleHolder_ == null) return;
        var r = Engine.Random;
        var punch = new Vector3(r.Range(0.0025f, 0.0075f), r.Range(0.001f, 0.005f), r.Range(0.001f, 0.005f));
        puzzleHolder_.Transform.DOPunchScale(punch, r.Range(0.1f, 0.2f), 0, 0f).OnComplete(RestartPuzzleSize);
    }

    private void RestartPuzzleSize()
    {
        puzzleHolder_?.Transform.DOScale(default_puzzle_size, 0.1f);
    }

    public void CheckFinal_Pops()
    {
        if (poppedPops_ >= neededPops_) StartCoroutine(CompletePuzzle());
    }

    private IEnumerator CompletePuzzle()
    {
        canUseNextPuzzleButton = false;
        _ExplodingPopPhase = false;
        yield return new WaitForSeconds(0.5f);
        if (!MotionWatch.Reduced(Engine)) puzzleHolder_?.Transform.DOPunchScale(new Vector3(0.125f), 0.3f, 10, 1f).SetEase(Ease.InOutSine);
        GameManager.Instance?.DebugLog("Win! Go to the next puzzle.");
        yield return new WaitForSeconds(0.1f);
        PlaySound(_popCompletedSound, 1f, 1f, 1.05f);
        complete_particles_01?.Play();
        var current = puzzle_list.Length > 0 ? puzzle_list[current_puzzle].GetComponent<PopInitializer>() : null;
        if (piboManager != null && current != null) piboManager.currentVoiceIndex = current.audio_voice_index;
        puzzlesCompletados += 1;
        bool celebrate = puzzlesCompletados >= 3;
        if (celebrate) puzzlesCompletados = 0;
        Qa.QaCounters.Bump(Engine, Qa.QaCounters.PicturesCompleted);
        Parents.PlayTracker.Of(Engine)?.PictureCompleted(bublo_puzzleType);
        Mine.PictureCompleted?.Invoke(celebrate);
        yield return new WaitForSeconds(0.75f);
        if (celebrate)
        {
            piboManager?.PiboSay();
            yield return new WaitForSeconds(0.75f);
            piboManager?.PiboAppear();
            yield return new WaitForSeconds(0.5f);
            piboManager?.PiboSayCelebration();
            complete_particles_02?.Play();
            // quieter celebrations keep the confetti and leave out the balloons and their bursts
            if (celebration != null && ComfortSettings.Find(Engine)?.QuietCelebrations != true) Engine.Instantiate(celebration);
            yield return new WaitForSeconds(6.5f);
            piboManager?.PiboHide();
            yield return new WaitForSeconds(0.25f);
            Mine.InterstitialRequested?.Invoke();
            GameManager.Instance?.ShowInterstitial();
            GameManager.Instance?.CompletePuzzle();
            NextPictureOrRest();
        }
        else
        {
            piboManager?.PiboSay();
            yield return new WaitForSeconds(1.25f);
            GameManager.Instance?.CompletePuzzle();
            NextPictureOrRest();
        }
    }

    // the daily play limit ends play between pictures, never in one
    private void NextPictureOrRest()
    {
        if (Parents.RestTimer.Of(Engine)?.RestInsteadOfNextPicture(Engine) == true) return;
        NextPuzzle();
    }

    /// <summary>A picture has been started and is not finished, or the strip is moving.</summary>
    public bool PictureInProgress => placedPieces_ > 0 || poppedPops_ > 0 || isDragging_ || !canUseNextPuzzleButton || IsSliding;

    /// <summary>The strip is moving from one picture to the next.</summary>
    public bool IsSliding { get; private set; }

    /// <summary>The completion confetti is still in the air.</summary>
    public bool ConfettiFlying => complete_particles_01?.IsAlive == true || complete_particles_02?.IsAlive == true;

    public void NextPuzzle() => Slide(+1);

    public void PreviousPuzzle() => Slide(-1);

    private void Slide(int direction)
    {
        if (puzzle_list.Length == 0 || puzzle_parent == null) return;
        GameManager.Instance?.DebugLog("NEXT PUZZLE!");
        Mine.OnBlockPops?.Invoke();
        placedPieces_ = 0;
        poppedPops_ = 0;
        last_puzzle_cache = current_puzzle;
        current_puzzle += direction;
        if (current_puzzle >= puzzle_list.Length) current_puzzle = 0;
        if (current_puzzle < 0) current_puzzle = puzzle_list.Length - 1;
        puzzle_list[current_puzzle].SetActive(true);
        puzzle_list[current_puzzle].GetComponent<PopInitializer>()?.InitializePuzzle();
        int leaving = last_puzzle_cache;
        // locked at once too: the tween only starts next frame, and a second press in this frame would slide twice
        canUseNextPuzzleButton = false;
        IsSliding = true;
        if (MotionWatch.Reduced(Engine))
        {
            CalmSlide(leaving);
            Invoke(() => PlaySound(_wooshSound, 0.2f, 0.925f, 1f), 0.1f);
            return;
        }
        MotionWatch.Of(Engine).NoteSlide(0.7f);
        puzzle_parent.DOLocalMoveX(-(space_between_puzzles * current_puzzle), 0.7f)
            .SetEase(Ease.InOutExpo)
            .OnStart(() => canUseNextPuzzleButton = false)
            .OnComplete(() =>
            {
                if (leaving != current_puzzle) puzzle_list[leaving].SetActive(false);
                canUseNextPuzzleButton = true;
                IsSliding = false;
            });
        Invoke(() => PlaySound(_wooshSound, 0.2f, 0.925f, 1f), 0.3f);
    }

    /// <summary>Reduced motion: the next picture comes in behind a short fade instead of sliding across.</summary>
    private void CalmSlide(int leaving)
    {
        MotionWatch.Of(Engine).NoteSlide(0f);
        StartCoroutine(CalmFade.Run(Engine, MotionWatch.CalmFadeSeconds, () =>
        {
            var t = puzzle_parent!.Transform;
            var lp = t.LocalPosition;
            t.LocalPosition = lp with { X = -(space_between_puzzles * current_puzzle) };
        }, () =>
        {
            if (leaving != current_puzzle) puzzle_list[leaving].SetActive(false);
            canUseNextPuzzleButton = true;
            IsSliding = false;
        }));
    }

    public void NextLetter_UI()
    {
        PlayClick();
        if (canUseNextPuzzleButton && !isDragging_) NextPuzzle();
    }

    public void PreviousLetter_UI()
    {
        PlayClick();
        if (canUseNextPuzzleButton && !isDragging_) PreviousPuzzle();
    }

    public void ReturnToMenu_UI()
    {
        PlayClick();
        Invoke(static () => Engine.Current?.Scenes.LoadScene(1), 0.6f);
    }

    private static void PlayClick()
    {
        var am = AudioManager.Instance;
        am?.PlaySound(am._uiClickSound, 1f, 1f, 1f, true);
    }

    // a missing clip is the audio manager's to report
    private static void PlaySound(AudioClip? clip, float volume, float minPitch, float maxPitch = -1) =>
        AudioManager.Instance?.PlaySound(clip, volume, minPitch, maxPitch < 0 ? minPitch : maxPitch, true);

}

/// <summary>The game's hooks into the ads manager, filled in when it exists.</summary>
public static class Ads
{
    /// <summary>Asks for a banner; the argument is "collapsible".</summary>
    public static Action<bool>? ShowBanner
    {
        get => Engine.Current?.Scoped<Hooks>().ShowBanner;
        set => Engine.RequireScoped<Hooks>().ShowBanner = value;
    }

    /// <summary>The engine's hooks, for set-up code given an engine.</summary>
    public static Hooks Of(Engine engine) => engine.Scoped<Hooks>();

    public sealed class Hooks { public Action<bool>? ShowBanner; }
}
