using Bublo.Platform.Engine;

namespace Bublo.Game.App;

public static class EnumUtil
{
    /// <summary>The values of <typeparamref name="T"/> in declaration order.</summary>
    public static T[] GetValues<T>() where T : struct, Enum => Enum.GetValues<T>();

    /// <summary>Fisher–Yates from the end, in place, drawing from <paramref name="rng"/> (the engine's seeded source).</summary>
    public static void Shuffle<T>(IList<T> list, Random rng)
    {
        int n = list.Count;
        if (n < 2) return;
        for (int m = n; m >= 2; m--)
        {
            int k = rng.Next(m);
            (list[k], list[m - 1]) = (list[m - 1], list[k]);
        }
    }
}
