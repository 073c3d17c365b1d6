using System.Diagnostics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Device;

/// <summary>What became of a request to open a link.</summary>
public enum OpenUrlResult { Opened, Logged, Refused, Failed }

/// <summary>
/// Hands a link to the operating system: only https pages, and store links, which become the store's (https) web
/// page; a plain http link is refused, whoever configured it. The link is passed as one argument to the system's
/// opener, never through a shell.
/// </summary>
public static class OpenUrl
{
    /// <summary>Root of the store's web pages; "market://details?id=X" opens {root}/apps/details?id=X.</summary>
    public static string StoreWebRoot { get; } = "https://play.google.com/store";

    private sealed class LauncherOfSlot : EngineSlot<Func<ProcessStartInfo, bool>> { }
    private sealed class HandledOfSlot : EngineSlot<Action<string>> { }
    /// <summary>Starts the opener process; replaceable (for the current engine) so tests and tools never start one.</summary>
    public static Func<ProcessStartInfo, bool> Launcher
    {
        get => Bublo.Platform.Engine.Engine.Current?.Scoped<LauncherOfSlot>().Value ?? DefaultLaunch;
        set => Bublo.Platform.Engine.Engine.RequireScoped<LauncherOfSlot>().Value = value;
    }

    /// <summary>Raised with every web address the current engine opened or, in a headless run, logged.</summary>
    public static event Action<string>? Handled
    {
        add => Bublo.Platform.Engine.Engine.RequireScoped<HandledOfSlot>().Value += value;
        remove
        {
            if (Bublo.Platform.Engine.Engine.Of(value)?.Scoped<HandledOfSlot>() is { } slot) slot.Value -= value;
        }
    }

    /// <summary>Opens <paramref name="url"/>; a headless engine only logs it.</summary>
    public static OpenUrlResult Open(Engine.Engine? engine, string? url)
    {
        var target = Resolve(url);
        if (target == null)
        {
            Log.Warning($"[OpenUrl] refused: '{Printable(url)}' is not an https or store link");
            if (engine != null) LinkLog.For(engine).RecordRefused(Printable(url), "not an https or store link");
            return OpenUrlResult.Refused;
        }
        engine ??= Engine.Engine.Current;
        // a replayed script in a window must not start the player's browser either
        if (engine == null || engine.Backend.IsHeadless || engine.Backend is IInputEventSink { ScriptedOnly: true })
        {
            Log.Info($"[OpenUrl] {(engine != null && !engine.Backend.IsHeadless ? "scripted" : "headless")} run, not opening " + target);
            if (engine != null) LinkLog.For(engine).RecordOpened(target);
            engine?.Scoped<HandledOfSlot>().Value?.Invoke(target);
            return OpenUrlResult.Logged;
        }
        var psi = StartInfoFor(target, CurrentOs());
        bool ok;
        try { ok = (engine.Scoped<LauncherOfSlot>().Value ?? DefaultLaunch)(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log.Error($"[OpenUrl] could not open {target}: {e.Message}");
            LinkLog.For(engine).RecordRefused(target, "the system could not open it: " + e.Message);
            return OpenUrlResult.Failed;
        }
        if (!ok)
        {
            Log.Error("[OpenUrl] the system's opener did not start for " + target);
            LinkLog.For(engine).RecordRefused(target, "the system's opener did not start");
            return OpenUrlResult.Failed;
        }
        Log.Info("[OpenUrl] opened " + target);
        LinkLog.For(engine).RecordOpened(target);
        engine.Scoped<HandledOfSlot>().Value?.Invoke(target);
        return OpenUrlResult.Opened;
    }

    /// <summary>The web address a link opens, or null when it may not be opened.</summary>
    public static string? Resolve(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        foreach (char ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        switch (uri.Scheme)
        {
            case "https":
                return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
            case "market":
                return StoreWebPage(uri);
            default:
                return null;
        }
    }

    private static string? StoreWebPage(Uri uri)
    {
        var root = StoreWebRoot.TrimEnd('/');
        if (!Uri.TryCreate(root, UriKind.Absolute, out var r) || r.Scheme != "https") return null;
        string query = uri.Query.TrimStart('?');
        var pairs = ParseQuery(query);
        string? page = uri.Host switch
        {
            "details" when pairs.ContainsKey("id") && pairs["id"].Length > 0 => "/apps/details",
            "search" when pairs.ContainsKey("q") && pairs["q"].Length > 0 => "/search",
            _ => null,
        };
        if (page == null) return null;
        // rebuilt from decoded pairs so nothing in the link changes the page it lands on
        var sb = new System.Text.StringBuilder(root).Append(page).Append('?');
        bool first = true;
        foreach (var (k, v) in pairs)
        {
            if (!first) sb.Append('&');
            first = false;
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        return sb.ToString();
    }

    private static List<KeyValuePair<string, string>> ParseQueryList(string query)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string k = eq < 0 ? part : part[..eq];
            string v = eq < 0 ? "" : part[(eq + 1)..];
            list.Add(new(Uri.UnescapeDataString(k.Replace('+', ' ')), Uri.UnescapeDataString(v.Replace('+', ' '))));
        }
        return list;
    }

    private static OrderedPairs ParseQuery(string query) => new(ParseQueryList(query));

    /// <summary>Query pairs in their order, first value per key.</summary>
    private sealed class OrderedPairs : List<(string, string)>
    {
        private readonly Dictionary<string, string> _map = new();
        public OrderedPairs(List<KeyValuePair<string, string>> list)
        {
            foreach (var kv in list)
                if (_map.TryAdd(kv.Key, kv.Value)) Add((kv.Key, kv.Value));
        }
        public bool ContainsKey(string k) => _map.ContainsKey(k);
        public string this[string k] => _map[k];
    }

    public enum Os { Linux, MacOS, Windows }

    public static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    /// <summary>The process that opens a checked web address on each system.</summary>
    public static ProcessStartInfo StartInfoFor(string webAddress, Os os)
    {
        switch (os)
        {
            case Os.Windows:
                // the shell's URL handler; the address alone, no command line
                return new ProcessStartInfo(webAddress) { UseShellExecute = true };
            case Os.MacOS:
            {
                var psi = new ProcessStartInfo("open") { UseShellExecute = false };
                psi.ArgumentList.Add(webAddress);
                return psi;
            }
            default:
            {
                var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(webAddress);
                return psi;
            }
        }
    }

    private static bool DefaultLaunch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null || psi.UseShellExecute;
    }

    private static string Printable(string? s)
    {
        if (s == null) return "";
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 200));
        foreach (char ch in s)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }
}
