namespace Norvik;

/// <summary>How the AdMob banner is sized: the classic fixed sizes, or anchored adaptive at full width.</summary>
public enum BannerSize
{
    STANDARD = 0,
    ADAPTIVE = 1,
}
