using System.Reflection;

namespace Bublo.Game;

/// <summary>The release's version, set once for every project by the Version property of Directory.Build.props.</summary>
public static class GameVersion
{
    /// <summary>"1.1.0": the version without any build metadata after a '+'.</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
