using BenchmarkDotNet.Running;

namespace Bublo.Bench;

public static class Program
{
    private const string Usage = """
        usage: dotnet run -c Release --project bench/Bublo.Bench -- engine [FRAMES]
               dotnet run -c Release --project bench/Bublo.Bench -- startup [SCENE] [RUNS]
               dotnet run -c Release --project bench/Bublo.Bench -- events [FRAMES]
               dotnet run -c Release --project bench/Bublo.Bench -- draw window|headless [FRAMES]
               dotnet run -c Release --project bench/Bublo.Bench -- bdn [BenchmarkDotNet arguments]
        """;

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "engine";
        switch (mode)
        {
            case "engine":
                int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 3000;
                return EngineRun.Run(frames);
            case "startup":
                string scene = args.Length > 1 ? args[1] : "MainMenu";
                int runs = args.Length > 2 && int.TryParse(args[2], out var r) && r > 0 ? r : 5;
                return StartupRun.Run(scene, runs);
            case "events":
                return EventsBench.Run(args.Length > 1 && int.TryParse(args[1], out var ef) && ef > 0 ? ef : 2000);
            case "draw":
                return DrawBench.Run(args.Length > 1 && args[1] == "window",
                    args.Length > 2 && int.TryParse(args[2], out var df) && df > 0 ? df : 3000);
            case "bdn":
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
                return 0;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
