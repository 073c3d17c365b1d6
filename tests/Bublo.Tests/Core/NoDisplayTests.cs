using System.Diagnostics;
using Bublo.Platform.Backend;

namespace Bublo.Tests.Core;

/// <summary>The real program started where no window can open: it must say so and exit 1, never crash.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-nodisplay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null)]      // an SSH session or a server: no DISPLAY at all
    [InlineData(":1999")]   // a display that is not there
    public async Task Without_a_display_the_window_run_exits_1_with_one_clear_line(string? display)
    {
        if (!OperatingSystem.IsLinux()) return; // a desktop OS always has its display

        // the program is built next to the tests (the test project references it)
        var program = Path.Combine(AppContext.BaseDirectory, "Bublo.dll");
        Assert.True(File.Exists(program), program);
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "--frames", "1", "--data-dir", _dir }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // a guard against a hung child only; the run itself takes well under a second
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(guard.Token);
        var output = await stdout + await stderr;

        Assert.Equal(1, p.ExitCode);
        Assert.Single(output.Split('\n'), l => l.Contains(NoDisplayException.Advice, StringComparison.Ordinal));
        Assert.DoesNotContain("GLFW", output, StringComparison.Ordinal);
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    [Theory]
    [InlineData("4.6.0 NVIDIA 551.23", true)]
    [InlineData("3.3 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("4.5 (Compatibility Profile) Mesa 22.3.6", true)]
    [InlineData("3.2.0", false)]
    [InlineData("1.1.0", false)]       // Windows' basic display driver
    [InlineData("", false)]
    [InlineData("OpenGL ES 3.2", false)]
    public void The_window_needs_OpenGL_3_3(string version, bool enough) =>
        Assert.Equal(enough, Bublo.Platform.RaylibBackend.DisplayCheck.GlVersionAtLeast(version, 3, 3));
}
