using Bublo.Platform.Engine;
using Bublo.Platform.Qa;
using Norvik;

namespace Bublo.Game.Qa;

/// <summary>What the QA harness needs from the game: the network switch and the game's report sections.</summary>
public static class GameQa
{
    /// <summary>Turns the network on or off, as F8 does.</summary>
    public static void SetNetwork(Engine engine, bool on)
    {
        if (engine.GetService<IReachabilitySource>() is SwitchableReachability sw) sw.ForceOffline = !on;
        else Log.Warning("[GameQa] this run's network cannot be switched");
    }

    /// <summary>Adds the game's and the framework's sections to the engine's run report.</summary>
    public static void InstallReport(Engine engine)
    {
        var report = RunReport.For(engine);
        ReportSections.Install(engine, report);
        Parents.ParentsQa.Install(engine, report);
    }
}
