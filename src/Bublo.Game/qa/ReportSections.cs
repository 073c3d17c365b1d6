using System.Text.Json.Nodes;
using Bublo.Platform.Engine;
using Bublo.Platform.Qa;

namespace Bublo.Game.Qa;

/// <summary>The game's and the framework's parts of the run report.</summary>
internal static class ReportSections
{
    public static void Install(Engine engine, RunReport report)
    {
        report.AddSection("language", static _ => Menu.LanguageManager.Instance?.languageCodeString);
    }
}
