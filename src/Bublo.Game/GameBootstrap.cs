using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Game;

/// <summary>Wires the game into an engine: its scenes in build order and its run-wide services.</summary>
public static class GameBootstrap
{
    public static void Configure(Engine engine, LaunchOptions options)
    {
        InstallServices(engine, options);
        Scenes.SceneCatalog.RegisterAll(engine);
        ApplyRunOptions(engine, options);
        if (options.Report != null || options.Script != null) Qa.GameQa.InstallReport(engine);
    }

    /// <summary>What the game needs from the engine; anything the host already set up is kept.</summary>
    public static void InstallServices(Engine engine, LaunchOptions options)
    {
        if (engine.GetService<Preferences>() == null)
        {
            string? path = string.IsNullOrWhiteSpace(options.DataDirectory) ? null : DataFolder.PreferencesPath(options.DataDirectory);
            engine.SetService(new Preferences(path, engine.TimeProvider));
        }
        if (engine.GetService<AudioLibrary>() == null)
        {
            string root = !string.IsNullOrWhiteSpace(options.AssetsDirectory) ? options.AssetsDirectory
                : !string.IsNullOrWhiteSpace(engine.Options.AssetsDirectory) ? engine.Options.AssetsDirectory
                : engine.GetService<Resources>()?.AssetsRoot ?? Resources.FindAssetsRoot();
            AudioLibrary.Install(engine, root);
        }
        if (engine.GetService<IReachabilitySource>() == null)
            engine.SetService<IReachabilitySource>(new SwitchableReachability(new SystemReachability(), options.Offline));
        // before the analytics store, whose quit handler closes it: the last session is sent first
        Parents.PlayTracker.Install(engine);
        Parents.RestTimer.Install(engine);
        Parents.LockedScreen.Install(engine);
        Parents.PictureDropWatcher.Install(engine);
        if (engine.GetService<DeveloperKeys>() == null) engine.SetService(new DeveloperKeys { Enabled = options.Dev });
        var framework = options.ForFramework();
        AnalyticsBridge.Install(engine, framework);
        AdsSetup.Install(engine, framework);
        App.FrameworkPlugs.Install(engine);
        App.ExternalLinks.Install(engine);
        LocalizedConsentFormPresenter.Install(engine);
        Gameplay.AccessSetup.Install(engine);
        if (options.Offline)
            Log.Info("[GameBootstrap] Started offline: the network reads as not reachable " + (options.Dev ? "until F8." : "for the run."));
    }

    /// <summary>Adds a folder's pictures before the run; one line per file says what became of it.</summary>
    private static void ImportPictures(Engine engine, string folder, TextWriter output)
    {
        foreach (var r in Parents.MyPictures.Of(engine).AddFolder(folder))
            output.WriteLine(r.Added ? $"added {Path.GetFileName(r.File)} ({r.Picture!.Pieces} pieces)" : $"refused {Path.GetFileName(r.File)}: {r.Why}");
    }

    /// <summary>
    /// A theme the parents switched off, or the family's pictures before there is one, cannot be played by
    /// autoplay either: the run says why and ends with 1.
    /// </summary>
    private static bool ThemeCanPlay(Engine engine, App.GAME_Category theme, TextWriter output)
    {
        var choice = Parents.ThemeChoice.Of(engine);
        string? why = !choice.IsOn(theme) ? $"the theme {theme} is switched off in the parents' area (Themes & screen)"
            : !choice.IsAvailable(theme) ? $"the theme {theme} has no pictures yet (add some in the parents' area, or with --import-pictures DIR)"
            : null;
        if (why == null) return true;
        Log.Error("[GameBootstrap] --autoplay cannot play: " + why);
        output.WriteLine(new System.Text.Json.Nodes.JsonObject { ["theme"] = theme.ToString(), ["error"] = why }.ToJsonString());
        engine.Quit(1);
        return false;
    }

    /// <summary>The language, theme and scripted play asked for on the command line.</summary>
    public static void ApplyRunOptions(Engine engine, LaunchOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ImportPictures)) ImportPictures(engine, options.ImportPictures, options.Output);
        if (options.OpenPanel != null) Menu.MenuBuilder.Of(engine).OpenAtStart = options.OpenPanel;
        if (!string.IsNullOrWhiteSpace(options.Country))
        {
            var country = Bublo.Platform.Device.DeviceLocale.RegionOf("xx-" + options.Country.Trim());
            if (!string.IsNullOrEmpty(country)) Bublo.Platform.Device.DeviceLocale.SetCountry(engine, country);
            else Log.Warning($"[GameBootstrap] Unknown country '{options.Country}'; using the device's.");
        }
        if (!string.IsNullOrWhiteSpace(options.Language))
        {
            if (Enum.TryParse<Menu.LanguageCodeParental>(options.Language.Trim(), ignoreCase: true, out var lang)
                && Enum.IsDefined(lang) && !int.TryParse(options.Language, out _))
                Menu.LanguageManager.Of(engine).ForcedLanguage = lang;
            else Log.Warning($"[GameBootstrap] Unknown language '{options.Language}'; using the stored one.");
        }
        var theme = App.GAME_Category.Numeros;
        if (!string.IsNullOrWhiteSpace(options.Theme))
        {
            if (Enum.TryParse<App.GAME_Category>(options.Theme.Trim(), ignoreCase: true, out var t) && Enum.IsDefined(t)
                && !int.TryParse(options.Theme, out _))
                theme = t;
            else Log.Warning($"[GameBootstrap] Unknown theme '{options.Theme}'; playing Numeros.");
        }
        var input = Gameplay.AutoplayInput.Pointer;
        if (!string.IsNullOrWhiteSpace(options.Input))
        {
            if (Enum.TryParse<Gameplay.AutoplayInput>(options.Input.Trim(), ignoreCase: true, out var i) && Enum.IsDefined(i)
                && !int.TryParse(options.Input, out _))
                input = i;
            else Log.Warning($"[GameBootstrap] Unknown input '{options.Input}'; expected pointer, keyboard, gamepad or switch; using the pointer.");
        }
        if (options.Autoplay is int n && n > 0 && !ThemeCanPlay(engine, theme, options.Output)) return;
        if (options.Autoplay is int m && m > 0)
            Gameplay.AutoplaySession.Install(engine, m, theme, Menu.LanguageManager.Of(engine).ForcedLanguage?.ToString() ?? "stored", options.Output, input);
    }
}
