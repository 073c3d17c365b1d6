/*
 * Runs the whole game headless with a short key script, once with the developer option and once
 * without, and checks from the captured log and a per-frame probe that F8 and F9 act only in the
 * first case. A second test covers the command line that sets the option, both its help text and
 * the parsed flag. Each test instance works in its own temporary folder, which Dispose deletes.
 */
using Bublo.Game;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Tests.Safety;

/// <summary>F8 and F9 in whole headless runs, pressed through the same input queue a child's keys use.</summary>
public sealed class DeveloperKeysTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-devkeys-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F8_and_F9_work_only_in_a_developer_run(bool dev)
    {
        var script = Path.Combine(_dir, $"s{dev}.txt");
        File.WriteAllText(script, "wait-scene MainMenu 20\nwait 1\nkey F8\nwait 1\nkey F9\nwait 1\n");
        bool debuggerSeen = false;
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = Path.Combine(_dir, $"d{dev}"), Seed = 3, Script = script, ConsentRegion = "not-eea",
            Language = "EN", Frames = 5000, Dev = dev,
        })
        { InstallLogSinks = false };
        // The flag is sampled in every frame and OR-ed, so a debugger open for a single frame
        // counts. The handler must be attached before Run.
        host.Configured += e => e.AddSystem(FramePhase.PostFrame, new Watch(() => debuggerSeen |= AdsManager.Instance?.isDebuggerActive == true));
        using var log = Log.Capture();
        Assert.Equal(0, host.Run());
        // Comparing with dev checks both directions: the message must be there with the option and
        // absent without it.
        Assert.Equal(dev, log.Messages.Contains("[NetworkManager] Debug: forced offline on"));
        Assert.Equal(dev, debuggerSeen);
    }

    private sealed class Watch(Action tick) : IFrameSystem
    {
        public void Tick(Engine engine) => tick();
    }

    [Fact]
    public void The_option_is_in_the_help_and_offline_no_longer_promises_F8_alone()
    {
        var help = new StringWriter();
        var root = Bublo.CommandLine.Build(static _ => 0);
        var config = new System.CommandLine.InvocationConfiguration { Output = help };
        root.Parse("--help").Invoke(config);
        var text = help.ToString();
        Assert.Contains("--dev", text);
        Assert.Contains("with --dev, F8 flips it", text);
        Assert.True(Bublo.CommandLine.ToOptions(root.Parse("--dev")).Dev);
        Assert.False(Bublo.CommandLine.ToOptions(root.Parse("--offline")).Dev);
    }
}
