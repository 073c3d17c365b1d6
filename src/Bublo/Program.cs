using System.CommandLine;
using System.CommandLine.Parsing;
using Bublo.Game;
using Bublo.Platform.Engine;

namespace Bublo;

public static class Program
{
    public static int Main(string[] args)
    {
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
            Log.Error($"[Program] unhandled exception: {e.ExceptionObject}");
        try
        {
            return CommandLine.Build(static o => new GameHost(o).Run()).Parse(args).Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"[Program] unhandled {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
    }
}

/// <summary>The command-line options of the game and how they fill <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for preferences and logs (default: the user's data folder)", HelpName = "DIR" };
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window or sound (fixed 1/60 s frames)" };
    public static readonly Option<int?> Frames = new("--frames")
    {
        Description = "Run N frames, then exit",
        HelpName = "N",
        // parsed here rather than in a validator: a validator reading a value that failed to convert throws
        CustomParser = static r => AtLeastOne(r, "--frames"),
    };
    public static readonly Option<string?> Scene = new("--scene") { Description = "Start in this scene instead of the first", HelpName = "NAME" };
    public static readonly Option<int?> Seed = new("--seed") { Description = "Seed of the random number generator", HelpName = "N" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the last frame of --frames N as a PNG, then exit", HelpName = "FILE" };
    public static readonly Option<bool> Offline = new("--offline") { Description = "Start with the network reading as not reachable (with --dev, F8 flips it)" };
    public static readonly Option<bool> Dev = new("--dev") { Description = "Developer keys: F8 flips the network on and off, F9 shows the ads log" };
    public static readonly Option<string?> RemoteConfig = new("--remote-config") { Description = "Remote configuration from this JSON file or http(s) address", HelpName = "FILE|URL" };
    public static readonly Option<int?> Events = new("--events")
    {
        Description = "Print the last N stored analytics events (default 20) and exit",
        HelpName = "N",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = static r =>
        {
            if (r.Tokens.Count == 0) return 20;
            var text = r.Tokens[0].Value;
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
            r.AddError($"--events expects a whole number of at least 1, got '{text}'.");
            return null;
        },
    };
    public static readonly Option<bool> Version = new("--version") { Description = "Print the version and exit" };
    public static readonly Option<bool> PlaySummary = new("--play-summary") { Description = "Print the parents' play summary of the data folder as JSON and exit" };
    public static readonly Option<string?> Window = new("--window") { Description = "Initial window size (default 1280x720)", HelpName = "WxH" };
    public static readonly Option<int?> Autoplay = new("--autoplay")
    {
        Description = "Play N pictures by itself, print a JSON line of what happened, then exit",
        HelpName = "N",
        // zero or fewer pictures would never finish
        CustomParser = static r => AtLeastOne(r, "--autoplay"),
    };
    public static readonly Option<string?> Input = new("--input") { Description = "What --autoplay plays with: pointer (default), keyboard, gamepad or switch", HelpName = "DEVICE" };
    public static readonly Option<string?> Theme = new("--theme") { Description = "Theme to play: Numeros, Letras, Formas, Actividades, Animales, Espacio, Yummy or MisFotos", HelpName = "NAME" };
    public static readonly Option<string?> Open = new("--open") { Description = "Open a menu panel at start: settings, parents, info, rate, gate, exit, summary, rest-timer, data, themes, pictures or none", HelpName = "PANEL" };
    public static readonly Option<string?> ConsentRegion = new("--consent-region") { Description = "Consent region for testing: eea or not-eea (default: from the device's country)", HelpName = "REGION" };
    public static readonly Option<string?> Script = new("--script") { Description = "Replay this input script, then exit (0 when every step passed)", HelpName = "FILE" };
    public static readonly Option<string?> Record = new("--record") { Description = "Write the player's input to FILE as a script that replays it", HelpName = "FILE" };
    public static readonly Option<string?> Report = new("--report") { Description = "Write a JSON report of the run to FILE at exit", HelpName = "FILE" };
    public static readonly Option<string?> ImportPictures = new("--import-pictures") { Description = "Add the PNG and JPEG pictures of DIR to \"My pictures\" (each refused one gets a line saying why)", HelpName = "DIR" };
    public static readonly Option<string?> Language = new("--language") { Description = "Game language for this run: EN, ES, ESL, FR, PT, IT, DE or RU", HelpName = "CODE" };
    public static readonly Option<string?> Country = new("--country") { Description = "The device's country for this run, such as US or RU (default: the system's)", HelpName = "CODE" };

    static CommandLine()
    {
        Window.Validators.Add(static r =>
        {
            if (r.GetValue(Window) is string s && !TryParseSize(s, out _, out _))
                r.AddError($"--window expects WIDTHxHEIGHT such as 1280x720, got '{s}'.");
        });
        OneOf<Bublo.Game.App.GAME_Category>(Theme);
        OneOf<Bublo.Game.Menu.LanguageCodeParental>(Language);
        OneOf<Bublo.Game.Gameplay.AutoplayInput>(Input);
        OneOf(ConsentRegion, "eea", "not-eea");
        OneOf(Open, Bublo.Game.Menu.OpenPanelAtStart.Panels);
    }

    /// <summary>Refuses a value outside the enum's names (in any case; numbers are not names).</summary>
    private static void OneOf<TEnum>(Option<string?> option) where TEnum : struct, Enum =>
        option.Validators.Add(r =>
        {
            if (r.GetValue(option) is not string s) return;
            var text = s.Trim();
            if (!Enum.TryParse<TEnum>(text, ignoreCase: true, out var value) || !Enum.IsDefined(value) || int.TryParse(text, out _))
                r.AddError($"{option.Name} expects one of {string.Join(", ", Enum.GetNames<TEnum>())}, got '{s}'.");
        });

    /// <summary>Refuses a value outside <paramref name="allowed"/> (in any case).</summary>
    private static void OneOf(Option<string?> option, params string[] allowed) =>
        option.Validators.Add(r =>
        {
            if (r.GetValue(option) is string s && !allowed.Contains(s.Trim(), StringComparer.OrdinalIgnoreCase))
                r.AddError($"{option.Name} expects one of {string.Join(", ", allowed)}, got '{s}'.");
        });

    /// <summary>
    /// The root command; <paramref name="run"/> receives the parsed options and returns the exit code. What the
    /// command prints goes to <paramref name="output"/> (the console unless given).
    /// </summary>
    public static RootCommand Build(Func<LaunchOptions, int> run, TextWriter? output = null)
    {
        var root = new RootCommand("Bublo Pop: a bubble-popper puzzle game for young children")
        {
            DataDir, Headless, Frames, Scene, Seed, Screenshot, Window, Offline, Dev,
            Autoplay, Input, Theme, Language, Country, ConsentRegion, RemoteConfig, Events, PlaySummary, Open, Script, Record, Report, ImportPictures,
        };
        // the built-in one prints the entry assembly's version with its commit; ours prints the release's
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        root.Options.Add(Version);
        root.SetAction(r =>
        {
            var o = ToOptions(r);
            if (output != null) o.Output = output;
            if (r.GetValue(Version))
            {
                o.Output.WriteLine(GameVersion.Text);
                return 0;
            }
            if (o.Events is int n)
                return Bublo.Platform.Sdk.Analytics.EventReader.PrintLast(DataFolder.Resolve(string.IsNullOrEmpty(o.DataDirectory) ? null : o.DataDirectory), n, o.Output);
            if (r.GetValue(PlaySummary))
#pragma warning disable RS0030 // the composition root: the summary is of the machine's today
                return Bublo.Game.Parents.PlaySummaryReader.Print(DataFolder.Resolve(string.IsNullOrEmpty(o.DataDirectory) ? null : o.DataDirectory), o.Output, TimeProvider.System);
#pragma warning restore RS0030
            return run(o);
        });
        return root;
    }

    public static LaunchOptions ToOptions(ParseResult r)
    {
        var o = new LaunchOptions
        {
            DataDirectory = r.GetValue(DataDir) ?? "",
            Headless = r.GetValue(Headless),
            Frames = r.GetValue(Frames),
            Scene = r.GetValue(Scene),
            Seed = r.GetValue(Seed),
            Screenshot = r.GetValue(Screenshot),
            Offline = r.GetValue(Offline),
            Dev = r.GetValue(Dev),
            Autoplay = r.GetValue(Autoplay),
            Theme = r.GetValue(Theme),
            Input = r.GetValue(Input),
            Language = r.GetValue(Language),
            Country = r.GetValue(Country),
            ConsentRegion = r.GetValue(ConsentRegion),
            RemoteConfig = r.GetValue(RemoteConfig),
            Script = r.GetValue(Script),
            Record = r.GetValue(Record),
            Report = r.GetValue(Report),
            ImportPictures = r.GetValue(ImportPictures),
            Events = r.GetResult(Events) is null ? null : r.GetValue(Events),
        };
        o.OpenPanel = r.GetValue(Open);
        if (r.GetValue(Window) is string s && TryParseSize(s, out int w, out int h))
        {
            o.WindowWidth = w;
            o.WindowHeight = h;
        }
        if (o.Screenshot != null && o.Frames == null)
        {
            Log.Info("[CommandLine] --screenshot without --frames: taking the first frame");
            o.Frames = 1;
        }
        return o;
    }

    private static int? AtLeastOne(ArgumentResult r, string option)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        r.AddError($"{option} expects a whole number of at least 1, got '{text}'.");
        return null;
    }

    /// <summary>Parses "1280x720" (also "1280X720"); both sides between 1 and 16384.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }
}
