using Bublo.Platform.Engine;
using Raylib_cs;

namespace Bublo.Platform.RaylibBackend;

/// <summary>The engine's keys as Raylib keys; digits are named Zero..Nine there.</summary>
internal static class KeyMap
{
    private static readonly string[] Digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    public static readonly KeyboardKey[] ToRaylib = Build();

    private static readonly Dictionary<KeyboardKey, Key> Back = BuildBack();

    public static Key FromRaylib(KeyboardKey k) => Back.TryGetValue(k, out var key) ? key : Key.None;

    private static Dictionary<KeyboardKey, Key> BuildBack()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        for (int i = 1; i < ToRaylib.Length; i++)
            if (ToRaylib[i] != KeyboardKey.Null) d[ToRaylib[i]] = (Key)i;
        return d;
    }

    private static KeyboardKey[] Build()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (int i = 1; i < map.Length; i++)
        {
            var name = ((Key)i).ToString();
            if (name.StartsWith("Alpha", StringComparison.Ordinal)) name = Digits[name[5] - '0'];
            map[i] = Enum.TryParse<KeyboardKey>(name, out var k) ? k : KeyboardKey.Null;
        }
        return map;
    }
}
