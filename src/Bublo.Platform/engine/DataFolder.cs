namespace Bublo.Platform.Engine;

/// <summary>The user's data folder (preferences, logs, caches), per the conventions of each OS.</summary>
public static class DataFolder
{
    public const string AppFolderName = "BubloPop";
    public const string PreferencesFileName = "prefs.json";

    /// <summary>The folder to use: <paramref name="overrideDirectory"/> when given, else the OS default. Not created.</summary>
    public static string Resolve(string? overrideDirectory = null) =>
        string.IsNullOrWhiteSpace(overrideDirectory) ? DefaultFor(CurrentOs(), Environment.GetEnvironmentVariable) : Path.GetFullPath(overrideDirectory);

    public enum Os { Linux, MacOS, Windows }

    public static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    /// <summary>The default folder of an OS, reading the environment through <paramref name="env"/>.</summary>
    public static string DefaultFor(Os os, Func<string, string?> env)
    {
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (os)
        {
            case Os.Windows:
                var appData = env("APPDATA") is { Length: > 0 } a ? a : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(appData, AppFolderName);
            case Os.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppFolderName);
            default:
                // XDG says a relative value is invalid and must be ignored
                var xdg = env("XDG_DATA_HOME");
                var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(baseDir, AppFolderName);
        }
    }

    /// <summary>
    /// Longest data folder path, in UTF-8 bytes. SQLite opens no file whose full path is 512 bytes or more, and the
    /// database's journal adds "/analytics.db-journal"; a longer folder would run while every event is dropped.
    /// </summary>
    public const int MaxPathBytes = 511 - 21;

    /// <summary>Why <paramref name="dataDirectory"/> cannot be used, or null.</summary>
    public static string? PathProblem(string dataDirectory)
    {
        int bytes = System.Text.Encoding.UTF8.GetByteCount(Path.GetFullPath(dataDirectory));
        return bytes > MaxPathBytes
            ? $"its path is {bytes} bytes long; the game's database cannot be opened under a path of more than {MaxPathBytes} bytes: give a shorter --data-dir"
            : null;
    }

    public static string LogsDirectory(string dataDirectory) => Path.Combine(dataDirectory, "logs");
    public static string PreferencesPath(string dataDirectory) => Path.Combine(dataDirectory, PreferencesFileName);

    /// <summary>Folders under the data folder whose writes go through temporary files.</summary>
    private static readonly string[] TempFolders = { "", Path.Combine("cache", "art"), "imagecache" };

    /// <summary>
    /// Deletes the temporary files interrupted writes left behind (a kill or a full disk between writing and
    /// renaming). Only for the copy holding the folder's lock: another copy's writes would be in flight.
    /// </summary>
    public static int RemoveLeftoverTempFiles(string dataDirectory)
    {
        int removed = 0;
        foreach (var sub in TempFolders)
        {
            var dir = Path.Combine(dataDirectory, sub);
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*.tmp"))
                {
                    try { File.Delete(f); removed++; }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Warning($"[DataFolder] cannot remove the leftover {f}: {e.Message}");
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[DataFolder] cannot look for leftover files in {dir}: {e.Message}");
            }
        }
        if (removed > 0) Log.Info($"[DataFolder] removed {removed} leftover temporary file(s) of an interrupted write");
        return removed;
    }
}
