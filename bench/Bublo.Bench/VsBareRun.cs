using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bublo.Bench;

/// <summary>
/// The game's frame time divided by the bare Raylib program's, replaying a frame the game dumped. The two run
/// in turn as separate processes (game, bare, game, bare ...) and the ratio is taken pair by pair, so a machine
/// that speeds up or slows down between pairs moves both sides.
/// </summary>
public static partial class VsBareRun
{
    [GeneratedRegex(@"frames: mean (?<mean>[0-9.]+) ms, median (?<median>[0-9.]+) ms, p99 (?<p99>[0-9.]+) ms")]
    private static partial Regex FrameLine();

    /// <summary>The bare program's policy unless one is named: today's way of drawing, the fair yardstick.</summary>
    public const string DefaultPolicy = "tuned";

    /// <param name="frameDir">A frame dumped earlier (say, by an older build) for the bare side; null dumps this build's.</param>
    public static int Run(string scene, string size, int frames, int pairs, string policy, string? frameDir = null, string? open = null)
    {
        var dump = frameDir ?? Directory.CreateTempSubdirectory("bublo-frame-").FullName;
        try
        {
            // started as "dotnet Bublo.Bench.dll" or through its own launcher
            string self = Environment.ProcessPath ?? "dotnet";
            string[] selfArgs = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(VsBareRun).Assembly.Location] : [];
            string bare = BareProgram();
            var ratios = new List<double>();
            var game = new List<double>();
            var baseline = new List<double>();
            var gameP99 = new List<double>();
            var bareP99 = new List<double>();
            string loadBefore = LoadAverage();
            Console.WriteLine($"vs-bare: '{scene}' {size}, {frames} frames a run, {pairs} pairs, bare policy {policy}, bare frame {(frameDir == null ? "dumped by this build" : frameDir)}");
            var lp = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
            Console.WriteLine($"  {Environment.ProcessorCount} cores, LP_NUM_THREADS {(string.IsNullOrEmpty(lp) ? "unset" : lp)}, load average {loadBefore}");
            for (int i = 0; i < pairs; i++)
            {
                var a = Times(Child(self, [.. selfArgs, "scene", "window", frames.ToString(CultureInfo.InvariantCulture), scene, size,
                    .. (i == 0 && frameDir == null ? new[] { "--dump", dump } : []), .. (open != null ? new[] { "--open", open } : [])]));
                var b = Times(Child("dotnet", [bare, dump, frames.ToString(CultureInfo.InvariantCulture), "--policy", policy]));
                if (a is not var (ga, gp) || b is not var (bb, bp)) { Console.Error.WriteLine("vs-bare: a run printed no frame times"); return 1; }
                game.Add(ga); baseline.Add(bb); ratios.Add(ga / bb); gameP99.Add(gp); bareP99.Add(bp);
                Console.WriteLine($"  pair {i + 1}: game median {ga:F2} ms (p99 {gp:F2}), bare median {bb:F2} ms (p99 {bp:F2}), ratio {ga / bb:F2}");
            }
            Console.WriteLine($"  median of {pairs}: game {Mid(game):F2} ms (p99 {Mid(gameP99):F2}), bare {Mid(baseline):F2} ms (p99 {Mid(bareP99):F2}), game/bare {Mid(ratios):F2} (min {ratios.Min():F2}, max {ratios.Max():F2})");
            Console.WriteLine($"  load average before {loadBefore}, after {LoadAverage()}");
            return 0;
        }
        finally { if (frameDir == null) try { Directory.Delete(dump, recursive: true); } catch (IOException) { } }
    }

    private static double Mid(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>A run's median and 99th-percentile frame time.</summary>
    private static (double Median, double P99)? Times(string output)
    {
        var m = FrameLine().Match(output);
        if (!m.Success) return null;
        return (double.Parse(m.Groups["median"].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups["p99"].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The 1-, 5- and 15-minute load averages, where the system tells them.</summary>
    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    internal static string Child(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {file}");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"vs-bare: {Path.GetFileName(file)} exited with {p.ExitCode}: {err.Result.Trim()}");
        return output;
    }

    /// <summary>The bare program's build beside this one (bench/Bublo.BareReplay/bin/CONFIG/TFM).</summary>
    private static string BareProgram()
    {
        var sep = Path.DirectorySeparatorChar;
        var dir = AppContext.BaseDirectory.Replace($"{sep}Bublo.Bench{sep}", $"{sep}Bublo.BareReplay{sep}");
        var dll = Path.Combine(dir, "Bublo.BareReplay.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build bench/Bublo.BareReplay first", dll);
        return dll;
    }
}
