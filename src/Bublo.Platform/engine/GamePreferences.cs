
namespace Bublo.Platform.Engine;

public static class GamePreferences
{
    /// <summary>The engine's store; a run set up without one gets a memory-only store and one log line.</summary>
    public static Preferences Of(Engine engine)
    {
        var prefs = engine.GetService<Preferences>();
        if (prefs != null) return prefs;
        Log.Warning("[GameManager] No preferences store is set up; this run keeps its settings in memory only.");
        prefs = new Preferences(null);
        engine.SetService(prefs);
        return prefs;
    }
}
