using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Qa;

/// <summary>
/// One JSON document of what a run did and where it stands. The engine fills in the scene, frames, window, log
/// counts, links and the pointer targets; the game adds its own sections through <see cref="AddSection"/> and
/// <see cref="AddContributor"/>. One per engine: <see cref="For"/>.
/// </summary>
public sealed class RunReport : IDisposable
{
    public const int ErrorLinesKept = 20;

    private readonly Engine.Engine _engine;
    private readonly List<(string Name, Func<Engine.Engine, JsonNode?> Build)> _sections = new();
    private readonly List<Action<Engine.Engine, JsonObject>> _contributors = new();
    private readonly LogCounter _log = new();

    private RunReport(Engine.Engine engine)
    {
        _engine = engine;
        Log.AddSink(_log);
    }

    /// <summary>The engine's report, made (and counting log lines from then on) on first use.</summary>
    public static RunReport For(Engine.Engine engine)
    {
        var r = engine.GetService<RunReport>();
        if (r != null) return r;
        r = new RunReport(engine);
        engine.SetService(r);
        return r;
    }

    /// <summary>Adds (or replaces) a top-level section, built when the report is written.</summary>
    public void AddSection(string name, Func<Engine.Engine, JsonNode?> build)
    {
        _sections.RemoveAll(s => s.Name == name);
        _sections.Add((name, build));
    }

    /// <summary>Adds code that writes into the whole document (for example more lists under "layout").</summary>
    public void AddContributor(Action<Engine.Engine, JsonObject> contribute) => _contributors.Add(contribute);

    public int Errors => _log.Errors;
    public int Warnings => _log.Warnings;

    /// <summary>The report now; <paramref name="exitCode"/> is null while the run goes on.</summary>
    public JsonObject Build(int? exitCode)
    {
        var e = _engine;
        var root = new JsonObject
        {
            ["scene"] = e.Scenes.ActiveScene.Name,
            ["frames"] = e.Time.FrameCount,
            ["game_seconds"] = Math.Round(e.Time.TimeAsDouble, 3),
            ["exit_code"] = exitCode,
            ["window"] = new JsonObject { ["w"] = e.Screen.Width, ["h"] = e.Screen.Height },
            ["headless"] = e.Backend.IsHeadless,
            ["focused"] = e.HasFocus,
            ["paused"] = e.IsPaused,
            ["errors"] = _log.Errors,
            ["warnings"] = _log.Warnings,
            ["error_lines"] = new JsonArray(_log.FirstErrors.Select(l => (JsonNode?)JsonValue.Create(l)).ToArray()),
            ["links"] = Links(e),
            ["layout"] = new JsonObject { ["interactive"] = Interactive(e) },
        };
        if (e.GetService<ScriptRunner>() is ScriptRunner run)
        {
            root["script"] = new JsonObject
            {
                ["steps_done"] = run.StepsDone,
                ["line"] = run.CurrentLine,
                ["finished"] = run.Finished,
                ["failed"] = run.Failed,
                ["failure"] = run.Failure,
            };
        }
        if (e.DrawList != null)
        {
            try
            {
                var a11y = AccessibilityAudit.ToJson(AccessibilityAudit.Measure(e));
                if (e.GetService<AccessibilityAudit.PixelChecks>() is { } checks)
                    a11y["pixels"] = ReportJson.Array(checks.All, static c => new JsonObject
                    {
                        ["file"] = c.File, ["points"] = c.Check.Points, ["agree_share"] = Math.Round(c.Check.AgreeShare, 3),
                        ["texts"] = c.Check.Texts, ["texts_passing"] = c.Check.TextsPassing,
                        ["failing"] = ReportJson.Array(c.Check.Failing.Take(10), static f => JsonValue.Create(f)),
                    });
                root["a11y"] = a11y;
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException)
            {
                Log.Warning($"[RunReport] the accessibility audit failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        foreach (var (name, build) in _sections)
        {
            try { root[name] = build(e); }
            catch (Exception ex)
            {
                Log.Warning($"[RunReport] section {name} failed: {ex.GetType().Name}: {ex.Message}");
                root[name] = new JsonObject { ["error"] = ex.Message };
            }
        }
        foreach (var c in _contributors)
        {
            try { c(e, root); }
            catch (Exception ex) { Log.Warning($"[RunReport] a contributor failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        return root;
    }

    /// <summary>Writes the report to <paramref name="path"/> through a temporary file; false (with a log line) when it cannot.</summary>
    public bool Write(string path, int? exitCode)
    {
        try
        {
            var json = Build(exitCode).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // a device, a folder, a FIFO or a link under that name is left alone, never replaced by the report
            if (SafeFile.KindOf(full) is not (FileKind.Missing or FileKind.Regular))
                throw new RefusedFileException($"{full} exists and is not a regular file; the report is not written there");
            SafeFile.WriteAllBytes(full, new System.Text.UTF8Encoding(false).GetBytes(json + "\n"), durable: false);
            Log.Info($"[RunReport] written to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[RunReport] cannot write {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>A rectangle of screen pixels (origin bottom-left) as window pixels, origin top-left.</summary>
    public static JsonObject RectNode(Engine.Engine engine, Rect bottomLeft) => new()
    {
        ["x"] = Math.Round(bottomLeft.X, 1),
        ["y"] = Math.Round(engine.Screen.Height - bottomLeft.YMax, 1),
        ["w"] = Math.Round(bottomLeft.Width, 1),
        ["h"] = Math.Round(bottomLeft.Height, 1),
    };

    private static JsonArray Interactive(Engine.Engine e)
    {
        var list = new JsonArray();
        foreach (var t in PointerTargets.All(e))
        {
            if (t.Kind == "graphic") continue;
            list.Add(new JsonObject
            {
                ["name"] = t.Name,
                ["kind"] = t.Kind,
                ["rect"] = RectNode(e, t.Screen),
                ["active"] = t.Active,
            });
        }
        return list;
    }

    private static JsonObject Links(Engine.Engine e)
    {
        var log = LinkLog.For(e);
        var opened = new JsonArray();
        foreach (var l in log.Opened) opened.Add(new JsonObject { ["url"] = l.Url, ["t"] = Math.Round(l.T, 3) });
        var refused = new JsonArray();
        foreach (var l in log.Refused) refused.Add(new JsonObject { ["url"] = l.Url, ["t"] = Math.Round(l.T, 3), ["why"] = l.Why });
        return new JsonObject { ["opened"] = opened, ["refused"] = refused };
    }

    public void Dispose() => Log.RemoveSink(_log);

    private sealed class LogCounter : ILogSink
    {
        private readonly List<string> _first = new();
        private int _errors, _warnings;

        public int Errors => Volatile.Read(ref _errors);
        public int Warnings => Volatile.Read(ref _warnings);
        public string[] FirstErrors { get { lock (_first) return _first.ToArray(); } }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Interlocked.Increment(ref _errors);
                lock (_first) if (_first.Count < ErrorLinesKept) _first.Add(message);
            }
            else if (level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
        }
    }
}

/// <summary>Small helpers for report sections.</summary>
public static class ReportJson
{
    public static JsonArray Array<T>(IEnumerable<T> items, Func<T, JsonNode?> map)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(map(i));
        return a;
    }

    public static string Invariant(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}
