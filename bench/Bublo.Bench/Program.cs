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
               dotnet run -c Release --project bench/Bublo.Bench -- soak [PICTURES] [PER_VISIT]
               dotnet run -c Release --project bench/Bublo.Bench -- memory [MINUTES] [SAMPLE_SECONDS]
               dotnet run -c Release --project bench/Bublo.Bench -- startup-process [headless|window] [RUNS] [SCENE]
               dotnet run -c Release --project bench/Bublo.Bench -- startup-art [SCENE] [DATA_DIR]   (needs a display)
               dotnet run -c Release --project bench/Bublo.Bench -- scene [headless|window] [FRAMES] [SCENE] [WxH] [--dump DIR] [--open PANEL] [--settle FRAMES] [--work K]
               dotnet run -c Release --project bench/Bublo.Bench -- scaling [FRAMES]   (needs a 2560x1440 display)
               dotnet run -c Release --project bench/Bublo.Bench -- idle [SCENE] [SECONDS] [on|off] [PANEL]   (needs a display)
               dotnet run -c Release --project bench/Bublo.Bench -- wake [SCENE] [TRIALS] [pointer|shift]   (needs an X display)
               dotnet run -c Release --project bench/Bublo.Bench -- vs-bare [SCENE] [WxH] [FRAMES] [PAIRS] [tuned|legacy] [FRAME_DIR|-] [PANEL]   (needs a display)
        """;

    public static int Main(string[] args)
    {
        // figures are pasted into docs and compared between machines: one number format everywhere
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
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
            case "scene":
                bool window = args.Length > 1 && args[1] == "window";
                int sceneFrames = args.Length > 2 && int.TryParse(args[2], out var sf) && sf > 0 ? sf : 3000;
                int dumpAt = Array.IndexOf(args, "--dump");
                int openAt = Array.IndexOf(args, "--open");
                int workAt = Array.IndexOf(args, "--work");
                if (workAt > 0 && workAt + 1 < args.Length && int.TryParse(args[workAt + 1], out var work) && work > 0) SceneFrameRun.Work = work;
                int settleAt = Array.IndexOf(args, "--settle");
                if (settleAt > 0 && settleAt + 1 < args.Length && int.TryParse(args[settleAt + 1], out var settle)) SceneFrameRun.SettleFrames = settle;
                if (openAt > 0 && openAt + 1 < args.Length) SceneFrameRun.OpenPanel = args[openAt + 1];
                return SceneFrameRun.Run(args.Length > 3 ? args[3] : "GAME Numeros", sceneFrames, window, args.Length > 4 ? args[4] : "1280x720",
                    dumpAt > 0 && dumpAt + 1 < args.Length ? args[dumpAt + 1] : null);
            case "idle":
                return IdleRun.Run(args.Length > 1 ? args[1] : "MainMenu",
                    args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var isec) && isec > 0 ? isec : 30,
                    !(args.Length > 3 && args[3] == "off"), args.Length > 4 ? args[4] : null);
            case "scaling":
                return ScalingRun.Run(args.Length > 1 && int.TryParse(args[1], out var scf) && scf > 0 ? scf : 600);
            case "wake":
                return WakeRun.Run(args.Length > 1 ? args[1] : "MainMenu", args.Length > 2 && int.TryParse(args[2], out var wt) && wt > 0 ? wt : 10, args.Length > 3 ? args[3] : "pointer");
            case "vs-bare":
                return VsBareRun.Run(args.Length > 1 ? args[1] : "GAME Numeros", args.Length > 2 ? args[2] : "1280x720",
                    args.Length > 3 && int.TryParse(args[3], out var vf) && vf > 0 ? vf : 600,
                    args.Length > 4 && int.TryParse(args[4], out var vp) && vp > 0 ? vp : 5,
                    args.Length > 5 ? args[5] : VsBareRun.DefaultPolicy, args.Length > 6 && args[6] != "-" ? args[6] : null, args.Length > 7 ? args[7] : null);
            case "soak":
                int soakPictures = args.Length > 1 && int.TryParse(args[1], out var sp) && sp > 0 ? sp : 500;
                return SoakRun.Run(soakPictures, args.Length > 2 && int.TryParse(args[2], out var pv) && pv > 0 ? pv : 4);
            case "memory":
                double minutes = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var mm) && mm > 0 ? mm : 30;
                return MemoryRun.Run(minutes, args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var ss) && ss > 0 ? ss : 30);
            case "startup-process":
                int spRuns = args.Length > 2 && int.TryParse(args[2], out var spr) && spr > 0 ? spr : 6;
                return StartupProcessRun.Run(args.Length > 1 && args[1] == "window", spRuns, args.Length > 3 ? args[3] : "MainMenu");
            case "draw":
                return DrawBench.Run(args.Length > 1 && args[1] == "window",
                    args.Length > 2 && int.TryParse(args[2], out var df) && df > 0 ? df : 3000);
            case "startup-art":
                return StartupArtProbe.Run(args.Length > 1 ? args[1] : "MainMenu", args.Length > 2 ? args[2] : null);
            case "bdn":
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
                return 0;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
