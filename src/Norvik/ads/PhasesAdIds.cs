namespace Norvik;

/// <summary>One ad-unit id per ad phase.</summary>
public sealed class PhasesAdIds
{
    public string high = "";
    public string medium = "";
    public string normal = "";

    public PhasesAdIds() { }

    public PhasesAdIds(string high, string medium, string normal)
    {
        this.high = high;
        this.medium = medium;
        this.normal = normal;
    }

    /// <summary>The same id in every phase.</summary>
    public static PhasesAdIds All(string id) => new(id, id, id);
}
