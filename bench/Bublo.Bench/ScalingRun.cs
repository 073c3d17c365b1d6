using System.Globalization;
using System.Text.RegularExpressions;

namespace Bublo.Bench;

/// <summary>
/// The cost of growth: the busy theme scene with its bubbles, pieces and particles once, four and sixteen times
/// over, at 720p, 1080p and 1440p, each a run of its own in the real window.
/// </summary>
public static partial class ScalingRun
{
    [GeneratedRegex(@"frames: mean (?<mean>[0-9.]+) ms, median (?<median>[0-9.]+) ms, p99 (?<p99>[0-9.]+) ms")]
    private static partial Regex FrameLine();

    public static int Run(int frames)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        string[] selfArgs = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(ScalingRun).Assembly.Location] : [];
        Console.WriteLine($"scaling: 'GAME Numeros' busy, {frames} frames a run; median / p99 frame time in ms");
        Console.WriteLine("| Window | x1 | x4 | x16 |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var size in new[] { "1280x720", "1920x1080", "2560x1440" })
        {
            var cells = new List<string>();
            foreach (var work in new[] { 1, 4, 16 })
            {
                var output = VsBareRun.Child(self, [.. selfArgs, "scene", "window", frames.ToString(CultureInfo.InvariantCulture), "GAME Numeros", size, "--work", work.ToString(CultureInfo.InvariantCulture)]);
                var m = FrameLine().Match(output);
                cells.Add(m.Success ? $"{m.Groups["median"].Value} / {m.Groups["p99"].Value}" : "failed");
            }
            Console.WriteLine($"| {size} | {string.Join(" | ", cells)} |");
        }
        return 0;
    }
}
