using System.Diagnostics;
using System.Globalization;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Quality;

public sealed class PreferencesFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-prefs-fault-").FullName;
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_process_killed_while_saving_never_leaves_an_unreadable_store_or_loses_a_saved_value()
    {
        string saver = Saver();
        var random = new Random(1234);
        int lastKept = 0;
        for (int round = 0; round < 100; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(saver);
            psi.ArgumentList.Add(PrefsPath);
            using var p = Process.Start(psi)!;
            var lines = new List<string>();
            using var saving = new ManualResetEventSlim();
            // kill after a random number of saves; the saver spends nearly all its time inside a save
            int savesBeforeKill = random.Next(1, 40), saves = 0;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data.StartsWith("saved", StringComparison.Ordinal) && Interlocked.Increment(ref saves) >= savesBeforeKill) saving.Set();
            };
            p.BeginOutputReadLine();
            if (!saving.Wait(TimeSpan.FromSeconds(60)))
            {
                p.Kill();
                Assert.Fail($"round {round}: the saver never saved: {p.StandardError.ReadToEnd()}");
            }
            p.Kill(); // SIGKILL on Unix: no handlers, no flushing
            p.WaitForExit();

            int found, acknowledged;
            lock (lines)
            {
                found = int.Parse(lines[0]["loaded ".Length..], CultureInfo.InvariantCulture);
                acknowledged = found;
                foreach (var l in lines)
                    if (l.StartsWith("saved ", StringComparison.Ordinal)) acknowledged = int.Parse(l[6..], CultureInfo.InvariantCulture);
            }
            Assert.True(found == lastKept, $"round {round}: the saver found {found}, the store last held {lastKept}");

            using var log = Log.Capture();
            var store = new Preferences(PrefsPath);
            Assert.False(log.Contains("[Preferences]"), $"round {round}: {string.Join(" | ", log.Messages)}");
            int counter = store.GetInt("counter");
            // the save in flight at the kill may or may not have landed, nothing older may be lost
            Assert.InRange(counter, acknowledged, acknowledged + 1);
            if (counter > 0)
            {
                // one save is one file: the values of a store never come from two different saves
                Assert.Equal(counter / 2f, store.GetFloat("half"));
                Assert.StartsWith(counter.ToString(CultureInfo.InvariantCulture) + ":", store.GetString("echo"));
            }
            lastKept = counter;
        }
    }

    [Fact]
    public void Every_truncation_and_random_damage_of_a_store_loads_without_throwing()
    {
        var good = new Preferences(PrefsPath);
        good.SetInt("PP_Audio", 1);
        good.SetFloat("volume", -3.5f);
        good.SetString("idioma", "ES <ñ> \"quoted\"");
        Assert.True(good.Save());
        byte[] bytes = File.ReadAllBytes(PrefsPath);
        var random = new Random(99);
        var cases = new List<(string What, byte[] Content)>();
        for (int len = 0; len < bytes.Length; len++) cases.Add(($"first {len} bytes", bytes[..len]));
        for (int i = 0; i < 300; i++)
        {
            var damaged = (byte[])bytes.Clone();
            int at = random.Next(damaged.Length);
            damaged[at] = (byte)random.Next(256);
            cases.Add(($"byte {at} set to {damaged[at]}", damaged));
        }

        foreach (var (what, content) in cases)
        {
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
            File.WriteAllBytes(PrefsPath, content);
            using var log = Log.Capture();
            var p = new Preferences(PrefsPath);
            bool movedAside = Directory.GetFiles(_dir, "prefs.json.corrupt-*").Length == 1;
            if (movedAside)
            {
                Assert.True(p.Keys.Count == 0, $"{what}: a store moved aside must start empty");
                Assert.True(log.Lines.Count(l => l.Level == LogLevel.Warning) == 1, $"{what}: one warning expected");
            }
            // a value of the wrong type is dropped on its own, with its warning
            else Assert.True(log.Messages.All(m => m.Contains("that value is dropped")), $"{what}: loaded, yet logged {string.Join(" | ", log.Messages)}");
            // whatever happened, the store saves and reads back
            p.SetInt("after", 7);
            Assert.True(p.Save(), what);
            Assert.Equal(7, new Preferences(PrefsPath).GetInt("after"));
        }
    }

    /// <summary>The saver helper, built with the tests (a project reference) into their output folder.</summary>
    private static string Saver()
    {
        var saver = Path.Combine(AppContext.BaseDirectory, "PrefsSaver.dll");
        Assert.True(File.Exists(saver), saver + " is missing");
        return saver;
    }
}
