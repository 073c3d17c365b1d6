using System.Diagnostics;
using Bublo.Game;
using Bublo.Game.App;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;
using Norvik;

namespace Bublo.Bench;

/// <summary>What the engine holds at one visit to the menu.</summary>
public readonly record struct SoakSample(int Visit, int LiveObjects, int Tweens, int Routines, int AudioSources, int PlayingSounds, long HeapKb)
{
    public override string ToString() =>
        $"objects {LiveObjects}, tweens {Tweens}, routines {Routines}, audio sources {AudioSources} ({PlayingSounds} playing), managed heap {HeapKb} KB";
}

/// <summary>
/// Plays every theme in turn through the real menu-to-theme path: a few pictures per visit, back to the menu,
/// another language and the network flipped, the next theme. Counts what the engine holds at each menu visit.
/// </summary>
public sealed class SoakSession
{
    private enum State { Menu, Playing }

    private readonly int _picturesPerVisit;
    private readonly Func<SoakSession, bool> _keepGoing;
    private State _state = State.Menu;
    private AutoplayDriver? _driver;
    private bool _visitDone;
    private int _menuFrames;
    private int _themeIndex;

    public int Pictures { get; private set; }
    public int Celebrations { get; private set; }
    public int Visits { get; private set; }
    public int LanguageSwitches { get; private set; }
    public int NetworkToggles { get; private set; }
    public bool TimedOut { get; private set; }
    public List<SoakSample> Samples { get; } = new();
    /// <summary>Called at each menu visit, after the sample is taken.</summary>
    public Action<SoakSession>? MenuVisited;

    public SoakSession(int picturesPerVisit, Func<SoakSession, bool> keepGoing)
    {
        _picturesPerVisit = picturesPerVisit;
        _keepGoing = keepGoing;
    }

    /// <summary>Stands in between visits, so the run stays scripted and the test ads close themselves.</summary>
    private sealed class IdleInput : IInputInjector
    {
        public void Apply(InputSnapshot s) { }
    }

    private readonly IdleInput _idle = new();

    /// <summary>Call after every frame.</summary>
    public void AfterFrame(Engine engine)
    {
        engine.InputInjector ??= _idle;
        switch (_state)
        {
            case State.Menu:
                if (engine.Scenes.ActiveScene.Name != Bublo.Game.Scenes.SceneCatalog.MainMenu || PopGameController.Instance != null) return;
                // let the menu settle a few frames so its own start-up is not counted as a leak
                if (++_menuFrames < 30) return;
                _menuFrames = 0;
                Samples.Add(Sample(engine, Visits));
                MenuVisited?.Invoke(this);
                if (!_keepGoing(this)) { engine.Quit(0); return; }
                SwitchLanguage();
                ToggleNetwork(engine);
                StartVisit(engine);
                _state = State.Playing;
                break;
            case State.Playing:
                if (!_visitDone) return;
                _visitDone = false;
                Visits++;
                if (_driver != null) engine.Destroy(_driver.GameObject);
                _driver = null;
                engine.InputInjector = _idle;
                if (TimedOut) { engine.Quit(1); return; }
                engine.Scenes.LoadScene(Bublo.Game.Scenes.SceneCatalog.MainMenu);
                _state = State.Menu;
                break;
        }
    }

    private void StartVisit(Engine engine)
    {
        var theme = (GAME_Category)(_themeIndex++ % 7);
        var go = new GameObject(engine, "Autoplay");
        engine.DontDestroyOnLoad(go);
        _driver = go.AddComponent<AutoplayDriver>();
        _driver.PicturesToPlay = _picturesPerVisit;
        _driver.Theme = theme;
        _driver.Begin(AutoplayInput.Pointer);
        _driver.Finished = r =>
        {
            Pictures += r.pictures_completed;
            Celebrations += r.celebrations;
            if (r.timed_out) TimedOut = true;
            _visitDone = true;
        };
    }

    private void SwitchLanguage()
    {
        var lm = LanguageManager.Instance;
        if (lm == null) return;
        lm.SetLanguage((LanguageCodeParental)(((int)lm.Language + 1) % LanguageManager.LanguageCount));
        LanguageSwitches++;
    }

    private void ToggleNetwork(Engine engine)
    {
        if (engine.GetService<IReachabilitySource>() is not SwitchableReachability r) return;
        r.ForceOffline = !r.ForceOffline;
        NetworkToggles++;
    }

    public static SoakSample Sample(Engine engine, int visit) => new(
        visit,
        engine.LiveObjectCount,
        engine.GetService<TweenSystem>()?.ActiveCount ?? 0,
        engine.Routines.Count,
        engine.FindObjectsOfType<AudioSource>(includeInactive: true).Count,
        AudioSystem.Of(engine).PlayingCount,
        // after a full collection, so a scene kept alive by a stale subscriber shows up as growth
        GC.GetTotalMemory(forceFullCollection: true) / 1024);

    /// <summary>
    /// Growth between the first lap over the seven themes and the rest: the largest count seen after the first lap
    /// minus the largest count of the first lap. Sounds still ringing from the last picture vary, so they get slack.
    /// </summary>
    public string? Growth(int soundSlack = 4)
    {
        if (Samples.Count < 9) return null;
        var first = Samples.GetRange(1, 7);
        var rest = Samples.GetRange(8, Samples.Count - 8);
        var problems = new List<string>();
        void Check(string name, Func<SoakSample, int> f, int slack)
        {
            int a = first.Max(f), b = rest.Max(f);
            if (b > a + slack) problems.Add($"{name} {a} -> {b}");
        }
        Check("live objects", s => s.LiveObjects, soundSlack);
        Check("tweens", s => s.Tweens, 0);
        Check("routines", s => s.Routines, 0);
        Check("audio sources", s => s.AudioSources, soundSlack);
        long heapFirst = first.Max(s => s.HeapKb), heapRest = rest.Max(s => s.HeapKb);
        if (heapRest > heapFirst * 11 / 10) problems.Add($"managed heap {heapFirst} KB -> {heapRest} KB");
        return problems.Count == 0 ? null : string.Join(", ", problems);
    }
}

/// <summary>The soak: PICTURES pictures over all themes headless; fails on an error line, a stall or growth.</summary>
public static class SoakRun
{
    public static int Run(int pictures, int perVisit)
    {
        var data = Directory.CreateTempSubdirectory("bublo-soak-").FullName;
        try
        {
            var host = new Bublo.GameHost(new LaunchOptions { Headless = true, DataDirectory = data, Seed = 3 })
            {
                InstallLogSinks = false,
            };
            var soak = new SoakSession(perVisit, s => s.Pictures < pictures);
            var errors = new ErrorCounter();
            Log.AddSink(errors);
            var sw = Stopwatch.StartNew();
            host.FrameDone += soak.AfterFrame;
            int code;
            try { code = host.Run(); }
            finally { Log.RemoveSink(errors); }
            sw.Stop();
            Console.WriteLine($"soak: {soak.Pictures} pictures ({soak.Celebrations} celebrations) in {soak.Visits} theme visits, "
                + $"{soak.LanguageSwitches} language switches, {soak.NetworkToggles} network toggles, {host.FramesRun} frames, {sw.Elapsed.TotalSeconds:F1} s");
            if (soak.Samples.Count > 0)
            {
                Console.WriteLine($"  first menu visit : {soak.Samples[0]}");
                if (soak.Samples.Count > 1) Console.WriteLine($"  second menu visit: {soak.Samples[1]}");
                Console.WriteLine($"  last menu visit  : {soak.Samples[^1]}");
            }
            if (Environment.GetEnvironmentVariable("BUBLO_SOAK_TRACE") == "1")
                foreach (var s in soak.Samples) Console.WriteLine($"  visit {s.Visit,4}: {s}");
            var growth = soak.Growth();
            bool ok = true;
            if (code != 0 || soak.TimedOut) { Console.WriteLine($"  FAIL: run ended with exit code {code}{(soak.TimedOut ? " (a picture timed out)" : "")}"); ok = false; }
            if (errors.Count > 0) { Console.WriteLine($"  FAIL: {errors.Count} error lines, first: {errors.First}"); ok = false; }
            if (growth != null) { Console.WriteLine($"  FAIL: growth after the first lap: {growth}"); ok = false; }
            if (soak.Pictures < pictures) { Console.WriteLine($"  FAIL: only {soak.Pictures} of {pictures} pictures"); ok = false; }
            Console.WriteLine(ok ? "  soak passed" : "  soak FAILED");
            return ok ? 0 : 1;
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }
}

/// <summary>Counts error lines; exceptions caught by the engine end up here.</summary>
public sealed class ErrorCounter : ILogSink
{
    public int Count;
    public string? First;

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error) return;
        Count++;
        First ??= message;
    }
}
