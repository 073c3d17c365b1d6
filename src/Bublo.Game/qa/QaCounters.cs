using Bublo.Platform.Engine;

namespace Bublo.Game.Qa;

/// <summary>Counts of things a run did that the report shows (the parents' gate, the rate prompt). One set per engine.</summary>
public sealed class QaCounters
{
    public const string GateShown = "gate.shown";
    public const string GatePassed = "gate.passed";
    public const string GateFailed = "gate.failed";
    public const string RatePromptShown = "rate.prompt_shown";
    public const string PicturesCompleted = "game.pictures_completed";

    private readonly Dictionary<string, int> _counts = new();

    public static QaCounters For(Engine engine)
    {
        var c = engine.GetService<QaCounters>();
        if (c != null) return c;
        c = new QaCounters();
        engine.SetService(c);
        return c;
    }

    public static void Bump(Engine? engine, string name)
    {
        if (engine != null) For(engine).Add(name);
    }

    public void Add(string name, int by = 1)
    {
        lock (_counts) _counts[name] = Get(name) + by;
    }

    public int Get(string name)
    {
        lock (_counts) return _counts.TryGetValue(name, out int n) ? n : 0;
    }
}
