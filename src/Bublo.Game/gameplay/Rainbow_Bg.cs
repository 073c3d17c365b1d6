using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;
using Bublo.Platform.Ui;

namespace Bublo.Game.Gameplay;

/// <summary>A background image whose colours cycle slowly through the rainbow.</summary>
public sealed class Rainbow_Bg : Component
{
    public const string HueProperty = "_HsvShift";
    public Image? image;

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        var m = image?.Material;
        if (m == null) return;
        // the material outlives nothing on its own: the link ends the endless tween with the image
        Tweener.To(m, static o => ((Material)o).GetFloat(HueProperty), static (o, v) => ((Material)o).SetFloat(HueProperty, v), 360f, 30f)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetLink(image);
    }
}
