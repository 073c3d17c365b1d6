using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.Gameplay;

/// <summary>The root of one picture: prepares it each time it becomes the current one.</summary>
public sealed class PopInitializer : Component
{
    public Transform[] posiciones_puzzle_pieces = Array.Empty<Transform>();
    public GameObject? guide;
    public List<PuzzlePiece> _PieceList = new();
    public List<Pompa> _PompasList = new();
    public bool getComponents;
    public Vector3 local_pos_cache;
    public int audio_voice_index;
    private bool _started;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        local_pos_cache = Transform.LocalPosition;
        guide?.SetActive(false);
    }

    public void SetAudioVoiceIndex(int index) => audio_voice_index = index;
    public int AudioVoiceIndex() => audio_voice_index;

    public void InitializePuzzle()
    {
        if (!getComponents)
        {
            GameObject.GetComponentsInChildren(_PieceList);
            GameObject.GetComponentsInChildren(_PompasList);
            getComponents = true;
        }
        // the window may have changed shape since the picture was last shown
        GetComponent<Bublo.Game.Content.PictureLayout>()?.Arrange(this, _PieceList);
        StickerSafeArea();
        PopGameController.Instance?.InitPuzzle(GameObject, _PieceList, _PompasList.Count, Transform.LocalScale);
        foreach (var p in _PompasList) p.ResetPompa();
        Transform.LocalPosition = local_pos_cache;
        for (int i = 0; i < _PieceList.Count; i++)
        {
            var piece = _PieceList[i];
            piece.ResetPuzzle();
            if (i < posiciones_puzzle_pieces.Length)
            {
                var start = posiciones_puzzle_pieces[i].Position;
                piece.Transform.Position = new Vector3(start.X, start.Y, piece.Transform.Position.Z);
            }
            piece.SetStartingPosition(piece.Transform);
        }
    }

    /// <summary>Shrinks the picture when its sticker area is wider than the main canvas allows.</summary>
    public void StickerSafeArea()
    {
        var safe = GameObject.GetComponentInChildren<PopSafeArea>(includeInactive: true);
        if (safe == null) return;
        var canvas = Engine.FindWithTag("MainCanvas");
        var canvasRect = canvas?.RectTransform;
        if (canvasRect == null) return;
        float a = CanvasWidth(canvasRect) - 30f;
        var areaRect = safe.GameObject.GetComponentInChildren<RectTransform>(includeInactive: true);
        if (areaRect == null) return;
        float b = areaRect.SizeDelta.X;
        var scale = Transform.LocalScale;
        if (a < b * scale.X)
        {
            float r = a / (b * scale.X);
            Transform.LocalScale = new Vector3(r * scale.X, r * scale.Y, 1f);
        }
    }

    /// <summary>Width of the main canvas in its own units (the screen divided by the canvas scale).</summary>
    public static Func<RectTransform, float> CanvasWidth = static rt =>
    {
        // the canvas may not have been laid out yet in the scene's first frame
        Bublo.Platform.Ui.UiSystem.EnsureLayout(rt.Engine);
        return rt.Rect.Width;
    };
}
