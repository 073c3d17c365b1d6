using Bublo.Platform.Engine;

namespace Bublo.Game.Gameplay;

/// <summary>The outline a piece belongs in. Its own image is the hint, shown while the piece is close.</summary>
public sealed class PuzzleSlot : Component
{
    public SpriteRenderer? img;

    protected override void Start()
    {
        img = GetComponent<SpriteRenderer>();
        DisableHint();
    }

    public void ActivateHint()
    {
        if (img != null) img.Enabled = true;
    }

    public void DisableHint()
    {
        if (img != null) img.Enabled = false;
    }
}
