using Bublo.Platform.Engine;

namespace Bublo.Game.App;

public static class EnumUtil
{
    /// <summary>The running engine's seeded source, so a seeded run shuffles the same way every time.</summary>
    internal static Random rng => Engine.Current?.Random ?? Random.Shared;

    /// <summary>The values of <typeparamref name="T"/> in declaration order.</summary>
    public static T[] GetValues<T>() where T : struct, Enum => Enum.GetValues<T>();

    /// <summary>Fisher–Yates from the end, in place.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        if (n < 2) return;
        var rng = EnumUtil.rng;
        for (int m = n; m >= 2; m--)
        {
            int k = rng.Next(m);
            (list[k], list[m - 1]) = (list[m - 1], list[k]);
        }
    }
}
