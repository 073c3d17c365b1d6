using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.Content;

/// <summary>Keeps the mascot's spot above the banner while one is shown (its show and hide moves run inside).</summary>
public sealed class MascotAnchor : Component
{
    private float _applied;

    protected override void LateUpdate()
    {
        var ads = Norvik.AdsManager.Instance;
        var cam = Engine.MainCamera;
        float fraction = ads != null && ads.IsBannerShowing() ? ads.GetBannerHeight() : 0f;
        float lift = cam != null ? fraction * cam.OrthographicSize * 2f : 0f;
        if (MathF.Abs(lift - _applied) < 0.01f) return;
        _applied = lift;
        Transform.LocalPosition = new Vector3(0, lift, 0);
    }
}
