using System.Diagnostics;
using Bublo.Game;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.Faults;

/// <summary>Two copies on one data folder: the second never writes into the first's files.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-lock-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void One_lock_per_folder_until_it_is_released()
    {
        var other = Directory.CreateTempSubdirectory("bublo-lock-other-").FullName;
        try
        {
            Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_dir, out var first, out _));
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryAcquire(_dir, out var second, out var why));
            Assert.Null(second);
            Assert.NotEmpty(why);
            // engines over other folders are not disturbed
            Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(other, out var elsewhere, out _));
            elsewhere!.Dispose();
            first!.Dispose();
            Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_dir, out var again, out _));
            again!.Dispose();
        }
        finally { Directory.Delete(other, recursive: true); }
    }

    [Fact]
    public void A_second_headless_run_on_a_held_folder_fails_with_a_clear_line_and_touches_nothing()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"version\":1,\"ints\":{\"PP_TotalCompletedPuzzles\":40}}");
        Directory.CreateDirectory(Path.Combine(_dir, "logs"));
        File.WriteAllText(Path.Combine(_dir, "logs", "bublo.log"), "the first copy's log");
        File.WriteAllText(Path.Combine(_dir, "prefs.json.tmp"), "the first copy's save in flight");
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_dir, out var held, out _));
        using (held)
        {
            using var log = Log.Capture();
            var host = new GameHost(new LaunchOptions { Headless = true, Frames = 5, DataDirectory = _dir });
            Assert.Equal(1, host.Run());
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("another copy of Bublo Pop is using the data folder") && l.Message.Contains("--data-dir"));
            Assert.Null(host.Engine);
        }
        Assert.Equal("the first copy's log", File.ReadAllText(Path.Combine(_dir, "logs", "bublo.log")));
        Assert.False(File.Exists(Path.Combine(_dir, "logs", "bublo.prev.log")));
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json.tmp")));
        Assert.Equal(40, new Preferences(Path.Combine(_dir, "prefs.json")).GetInt("PP_TotalCompletedPuzzles"));
    }

    [Fact]
    public void A_second_window_copy_says_the_game_is_open_and_quits_with_0_when_the_player_taps_ok()
    {
        // the notice speaks the device's language: an English one here
        using var english = new CultureScope("en-US");
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_dir, out var held, out _));
        using (held)
        {
            var backend = new HeadlessBackend(1280, 720) { FrameStep = 1.0 / 60.0 };
            var host = new GameHost(new LaunchOptions { DataDirectory = _dir, Frames = 600, Language = "EN" }) { BackendFactory = _ => backend, InstallLogSinks = false };
            var input = backend.InputDevice;
            host.FrameDone += e =>
            {
                switch (e.Time.FrameCount)
                {
                    case 5:
                        var text = e.FindObjectsOfType<Text>().Single(t => t.GameObject.Name == "Message");
                        Assert.Equal("Bublo Pop is already open.", text.Value);
                        var ok = e.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == AlreadyOpenNotice.ButtonName);
                        var at = ok.GameObject.RectTransform!.GetScreenRect().Center;
                        input.MoveTo(at.X, at.Y);
                        break;
                    case 6: input.Press(); break;
                    case 8: input.Release(); break;
                }
            };
            Assert.Equal(0, host.Run());
            Assert.InRange(host.FramesRun, 8, 10);
        }
        Assert.Equal(new[] { DataFolderLock.FileName }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("English", "Bublo Pop is already open.")]
    [InlineData("Russian", "Bublo Pop уже открыт.")]
    [InlineData("ESL", "Bublo Pop ya está abierto.")]
    [InlineData("Klingon", "Bublo Pop is already open.")]
    public void The_notice_speaks_the_system_language_or_english(string language, string expected) =>
        Assert.Equal(expected, AlreadyOpenNotice.TextsFor(language).Message);

    [Fact]
    public void Another_process_holding_the_folder_keeps_the_game_out_until_it_is_killed()
    {
        using var holder = Start("LockHolder.dll", _dir);
        var first = holder.StandardOutput.ReadLine();
        Assert.Equal("locked", first);

        var refused = RunGame();
        Assert.Equal(1, refused.Code);
        Assert.Contains("another copy of Bublo Pop is using the data folder", refused.Output);

        holder.Kill(); // SIGKILL on Unix: nothing of the holder's runs, the OS drops the lock
        holder.WaitForExit();

        var after = RunGame();
        Assert.True(after.Code == 0, after.Output);
        Assert.Contains("quit with exit code 0", after.Output);
    }

    private (int Code, string Output) RunGame()
    {
        using var p = Start("Bublo.dll", "--headless", "--frames", "2", "--data-dir", _dir);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(Long), "the game did not exit");
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }

    private static Process Start(string assembly, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
