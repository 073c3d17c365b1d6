using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>Carries the player's privacy choices to mediated networks while AdMob starts.</summary>
public static class MediatedNetworksUserConsent
{
    public static void SetConsent()
    {
        var ads = AdsManager.Instance;
        if (ads == null) return;
        // no mediated network is part of this build, so there is nobody to tell
    }
}
