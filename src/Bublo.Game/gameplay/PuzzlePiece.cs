using System.Collections;
using System.Numerics;
using Bublo.Game.App;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;
using Bublo.Platform.Ui;

namespace Bublo.Game.Gameplay;

/// <summary>A draggable piece of a picture that snaps into its outline like a magnet.</summary>
public sealed class PuzzlePiece : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool _draging;
    public bool _placed;
    public Vector2 _offset;
    public Vector2 _originalPosition;
    public Vector3 _originalScale;
    public float _pieceSize;
    public float _distanceToPutPiece = 1.5f;
    public PuzzleSlot? _slot;
    public PolygonCollider2D? polygon_collider_2D;
    public float grabObjectCooldown = 0.3f;
    public SortingGroup? puzzlePieceCanvas;
    /// <summary>Place of the piece in the toy's own drawing order (0 at the back); -1 when the art has none.</summary>
    public int designOrder = -1;
    public const float FocusLift = 0.08f;

    protected override void Awake()
    {
        _originalScale = Transform.LocalScale;
        _pieceSize = _originalScale.X;
        polygon_collider_2D ??= GetComponent<PolygonCollider2D>();
        puzzlePieceCanvas ??= GetComponent<SortingGroup>();
    }

    protected override void Update()
    {
        // the piece the keys have in focus lifts a little
        if (!_draging && !_placed)
            _pieceSize = _originalScale.X + (KeyNavigation.Get(Engine) is { Active: true } nav && nav.Focused == GameObject ? FocusLift : 0f);
        float t = Math.Clamp(Time.DeltaTime * 15f, 0f, 1f);
        var target = new Vector3(_pieceSize);
        var s = Transform.LocalScale;
        Transform.LocalScale = s + (target - s) * t;

        if (_placed || !_draging) return;
        var p = PointerWorld.Get(Engine);
        Transform.Position = new Vector3(p.X - _offset.X, p.Y - _offset.Y, 0);
        if (DistanceToSlot() < _distanceToPutPiece)
        {
            _slot?.ActivateHint();
            _pieceSize = _originalScale.X;
        }
        else
        {
            _slot?.DisableHint();
            _pieceSize = _originalScale.X + 0.2f;
        }
    }

    private float DistanceToSlot()
    {
        if (_slot == null) return float.MaxValue;
        var a = Transform.Position;
        var b = _slot.Transform.Position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_placed) return;
        // the cooldown is shorter than the longest return flight: the finger's grip wins over it
        Tweens.Kill(Transform);
        var controller = PopGameController.Instance;
        _draging = true;
        if (controller != null) controller.isDragging_ = true;
        PlaySound(controller?._pickupSound);
        var p = PointerWorld.Get(Engine);
        var pos = Transform.Position;
        _offset = new Vector2(p.X - pos.X, p.Y - pos.Y);
        _pieceSize = _originalScale.X + 0.2f;
        controller?.PlacePieceOnTop(this);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_placed) return;
        var controller = PopGameController.Instance;
        if (DistanceToSlot() < _distanceToPutPiece && _slot != null)
        {
            var target = _slot.Transform.Position;
            Transform.DOMove(new Vector3(target.X, target.Y, Transform.Position.Z), 0.1f)
                .SetEase(Ease.InOutSine)
                .OnComplete(ColocarPieza);
            PlaySound(controller?._placedSound);
            GameManager.Instance?.DoRumble();
            _placed = true;
            if (designOrder >= 0 && puzzlePieceCanvas != null) puzzlePieceCanvas.SortingOrder = 1 + designOrder;
        }
        else
        {
            Tweens.Restart(Transform);
            Transform.DOLocalMove(new Vector3(_originalPosition.X, _originalPosition.Y, 0), Engine.Random.Range(0.2f, 0.5f))
                .SetEase(Ease.OutBack);
            PlaySound(controller?._dropSound);
            _draging = false;
        }
        _pieceSize = _originalScale.X;
        StartCoroutine(GrabCooldown());
        if (controller != null) controller.isDragging_ = false;
    }

    private IEnumerator GrabCooldown()
    {
        if (polygon_collider_2D != null) polygon_collider_2D.Enabled = false;
        yield return new WaitForSeconds(grabObjectCooldown);
        if (polygon_collider_2D != null) polygon_collider_2D.Enabled = true;
    }

    /// <summary>End of the snap: one more placed piece, and the outline's hint goes out.</summary>
    public void ColocarPieza()
    {
        var controller = PopGameController.Instance;
        // a snap that ends after Next belongs to the picture that slid away
        if (controller != null && controller.pieceList_.Contains(this)) controller.ColocarPieza();
        _slot?.DisableHint();
    }

    public void ResetPuzzle()
    {
        // a snap still running would carry the reset piece back into its slot
        Tweens.Kill(Transform);
        _draging = false;
        _placed = false;
        Transform.LocalScale = _originalScale;
        _pieceSize = _originalScale.X;
    }

    public void SetStartingPosition(Transform startingPosition)
    {
        var lp = startingPosition.LocalPosition;
        _originalPosition = new Vector2(lp.X, lp.Y);
    }

    public void OrdenarPiezaEnLayer(int layerOrder)
    {
        if (puzzlePieceCanvas == null) return;
        // a placed piece is part of the toy: it keeps the toy's own layering, under every loose piece
        puzzlePieceCanvas.SortingOrder = _placed && designOrder >= 0 ? 1 + designOrder : layerOrder;
    }

    // a missing clip is the audio manager's to report
    private static void PlaySound(Bublo.Platform.Audio.AudioClip? clip) => AudioManager.Instance?.PlaySound(clip, 1f, 1f, 1f, true);
}
