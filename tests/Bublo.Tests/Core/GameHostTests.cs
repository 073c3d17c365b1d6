using Bublo.Game;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

public sealed class GameHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-host-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static LaunchOptions Parse(params string[] args)
    {
        LaunchOptions? seen = null;
        int code = Bublo.CommandLine.Build(o => { seen = o; return 0; }).Parse(args).Invoke();
        Assert.Equal(0, code);
        return seen!;
    }

    [Fact]
    public void Command_line_fills_the_launch_options()
    {
        var o = Parse("--headless", "--frames", "5", "--scene", "MainMenu", "--seed", "42", "--data-dir", "/tmp/x", "--window", "800X600");
        Assert.True(o.Headless);
        Assert.Equal(5, o.Frames);
        Assert.Equal("MainMenu", o.Scene);
        Assert.Equal(42, o.Seed);
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));

        var d = Parse();
        Assert.False(d.Headless);
        Assert.Null(d.Frames);
        Assert.Equal((1280, 720), (d.WindowWidth, d.WindowHeight));
        Assert.Equal(1, Parse("--screenshot", "a.png").Frames);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--autoplay", "0")]
    [InlineData("--autoplay", "-3")]
    [InlineData("--autoplay", "some")]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x600")]
    [InlineData("--window", "-5x600")]
    [InlineData("--bogus", "1")]
    [InlineData("--theme", "bogus")]
    [InlineData("--theme", "3")]
    [InlineData("--language", "XX")]
    [InlineData("--input", "joystick")]
    [InlineData("--consent-region", "mars")]
    [InlineData("--open", "toys")]
    public void Invalid_options_are_refused_without_running(string option, string value)
    {
        bool ran = false;
        var cmd = Bublo.CommandLine.Build(_ => { ran = true; return 0; });
        var result = cmd.Parse(new[] { option, value });
        Assert.NotEmpty(result.Errors);
        Assert.NotEqual(0, result.Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null }));
        Assert.False(ran);
    }

    [Theory]
    [InlineData("--theme", "animales")]
    [InlineData("--language", "esl")]
    [InlineData("--input", "Switch")]
    [InlineData("--consent-region", "EEA")]
    [InlineData("--open", "Settings")]
    public void Enumerated_values_are_taken_in_any_case(string option, string value)
    {
        var result = Bublo.CommandLine.Build(_ => 0).Parse(new[] { option, value });
        Assert.Empty(result.Errors);
    }

    [Theory]
    [InlineData("ru", "RU")]
    [InlineData(" US ", "US")]
    [InlineData("419", "419")]
    [InlineData("Russia", null)]
    [InlineData("R1", null)]
    public void The_country_option_pins_the_device_country_and_a_bad_one_keeps_the_device_s(string given, string? pinned)
    {
        using var world = new TestWorld();
        Bublo.Platform.Device.DeviceLocale.Country = () => "ZZ";
        GameBootstrap.ApplyRunOptions(world.Engine, Parse("--country", given));
        Assert.Equal(pinned ?? "ZZ", Bublo.Platform.Device.DeviceLocale.Country());
        Assert.Equal(pinned == null, world.Log.Messages.Any(m => m.Contains($"Unknown country '{given}'")));
    }

    private sealed class Counter : Component
    {
        protected internal override void Start()
        {
            var prefs = Engine.GetRequiredService<Preferences>();
            prefs.SetInt("runs", prefs.GetInt("runs") + 1);
        }
    }

    [Fact]
    public void A_headless_run_steps_its_frames_saves_preferences_and_exits_0()
    {
        using var log = Log.Capture();
        for (int run = 1; run <= 2; run++)
        {
            var host = new GameHost(new LaunchOptions { Headless = true, Frames = 10, DataDirectory = _dir, Seed = 3 });
            host.Configured += e => new GameObject(e, "counter").AddComponent<Counter>();
            Assert.Equal(0, host.Run());
            Assert.Equal(10, host.FramesRun);
            Assert.NotNull(host.Engine!.GetService<Resources>());
        }
        Assert.Equal(2, new Preferences(Path.Combine(_dir, "prefs.json")).GetInt("runs"));
        Assert.True(File.Exists(Path.Combine(_dir, "logs", "bublo.log")));
        Assert.True(File.Exists(Path.Combine(_dir, "logs", "bublo.prev.log")));
        Assert.Contains("quit with exit code 0", File.ReadAllText(Path.Combine(_dir, "logs", "bublo.log")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_ends_with_an_error_naming_the_option_to_pick_another()
    {
        // a folder under a file: no user, root included, can make it
        var file = Path.Combine(_dir, "home");
        File.WriteAllText(file, "");
        using var log = Log.Capture();
        var host = new GameHost(new LaunchOptions { Headless = true, Frames = 2, DataDirectory = Path.Combine(file, "BubloPop") }) { InstallLogSinks = false };
        Assert.Equal(1, host.Run());
        Assert.Null(host.Engine);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot use the data folder") && l.Message.Contains("--data-dir"));
    }

    [Fact]
    public void A_headless_run_s_clock_moves_on_by_its_frames_alone()
    {
        using var log = Log.Capture();
        DateTimeOffset? start = null, end = null;
        var host = new GameHost(new LaunchOptions { Headless = true, Frames = 120, DataDirectory = _dir, Seed = 3 }) { InstallLogSinks = false };
        host.FrameDone += e =>
        {
            if (host.FramesRun == 1) start = e.TimeProvider.GetUtcNow();
            if (host.FramesRun == 120) end = e.TimeProvider.GetUtcNow();
        };
        Assert.Equal(0, host.Run());
        // 119 frames of 1/60 s, however long they took on this machine
        Assert.InRange((end!.Value - start!.Value).TotalMilliseconds, 1983.0, 1983.5);
    }

    [Fact]
    public void The_game_quitting_ends_the_run_with_its_exit_code()
    {
        var host = new GameHost(new LaunchOptions { Headless = true, DataDirectory = _dir }) { InstallLogSinks = false };
        host.FrameDone += e => { if (e.Time.FrameCount == 3) e.Quit(4); };
        Assert.Equal(4, host.Run());
        Assert.Equal(3, host.FramesRun);
    }

    [Fact]
    public void A_backend_that_cannot_start_gives_a_clear_error_and_exit_code_1()
    {
        using var log = Log.Capture();
        var host = new GameHost(new LaunchOptions { DataDirectory = _dir }) { InstallLogSinks = false, BackendFactory = _ => throw new InvalidOperationException("no display") };
        Assert.Equal(1, host.Run());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not open the game window") && l.Message.Contains("no display"));
    }

    [Fact]
    public void An_exception_escaping_a_frame_is_logged_exits_1_and_still_saves_preferences()
    {
        using var log = Log.Capture();
        var host = new GameHost(new LaunchOptions { Headless = true, DataDirectory = _dir, Frames = 100 }) { InstallLogSinks = false };
        host.Configured += e => e.GetRequiredService<Preferences>().SetString("k", "kept");
        host.FrameDone += e => { if (e.Time.FrameCount == 2) throw new InvalidOperationException("boom"); };
        Assert.Equal(1, host.Run());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        Assert.Equal("kept", new Preferences(Path.Combine(_dir, "prefs.json")).GetString("k"));
    }

    [Fact]
    public void A_screenshot_in_a_headless_run_only_warns()
    {
        using var log = Log.Capture();
        var shot = Path.Combine(_dir, "shot.png");
        var host = new GameHost(new LaunchOptions { Headless = true, DataDirectory = _dir, Frames = 2, Screenshot = shot }) { InstallLogSinks = false };
        Assert.Equal(0, host.Run());
        Assert.False(File.Exists(shot));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("headless"));
    }

    [Fact]
    public void Headless_frames_use_a_fixed_step()
    {
        var b = (HeadlessBackend)GameHost.CreateBackend(new LaunchOptions { Headless = true, WindowWidth = 640, WindowHeight = 480 });
        Assert.Equal(1.0 / 60.0, b.FrameStep);
        Assert.Equal((640, 480), (b.Screen.Width, b.Screen.Height));
    }
}
