namespace Norvik;

/// <summary>How many ads of each format this run requested, loaded, showed and closed, and when each showed.</summary>
public sealed class AdStats
{
    public readonly int[] Requested = new int[(int)AdFormat.Count];
    public readonly int[] Loaded = new int[(int)AdFormat.Count];
    public readonly int[] Shown = new int[(int)AdFormat.Count];
    public readonly int[] Closed = new int[(int)AdFormat.Count];
    public readonly List<double>[] ShownAt = Enumerable.Range(0, (int)AdFormat.Count).Select(_ => new List<double>()).ToArray();
}

public sealed partial class AdsManager
{
    /// <summary>This run's ad counts, for the run report.</summary>
    public AdStats Stats { get; } = new();

    /// <summary>Whether the banner is wanted on screen now.</summary>
    public bool BannerWanted => m_hasToShowBanner;

    private void Count(int[] counts, AdFormat f)
    {
        if (f is >= 0 and < AdFormat.Count) counts[(int)f]++;
    }

    private void CountShown(AdFormat f)
    {
        if (f is < 0 or >= AdFormat.Count) return;
        Stats.Shown[(int)f]++;
        Stats.ShownAt[(int)f].Add(Math.Round(Time.TimeAsDouble, 3));
    }
}
