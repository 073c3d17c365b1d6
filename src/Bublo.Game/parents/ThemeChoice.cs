using Bublo.Game.App;
using Bublo.Platform.Engine;

namespace Bublo.Game.Parents;

/// <summary>
/// Which themes the parents let the child see, kept in the preferences as the names of the themes switched off.
/// At least one theme that can be shown stays on. Nothing but the parents' page writes it: remote configuration
/// and promotions never switch a theme back on.
/// </summary>
public sealed class ThemeChoice
{
    public const string OffKey = "themes_off";

    private readonly Engine _engine;
    private readonly HashSet<GAME_Category> _off = new();

    private ThemeChoice(Engine engine)
    {
        _engine = engine;
        var stored = GamePreferences.Of(engine).GetString(OffKey);
        foreach (var part in stored.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Enum.TryParse<GAME_Category>(part, out var t) && Enum.IsDefined(t) && !int.TryParse(part, out _)) _off.Add(t);
            else Log.Warning($"[ThemeChoice] stored theme '{part}' is not a theme; left out");
        }
        if (Shown().Count == 0 && _off.Count > 0)
        {
            Log.Warning("[ThemeChoice] every theme was switched off; showing them all again");
            _off.Clear();
        }
    }

    /// <summary>Raised after a theme was switched on or off.</summary>
    public event Action? Changed;

    public static ThemeChoice Of(Engine engine)
    {
        var c = engine.GetService<ThemeChoice>();
        if (c != null) return c;
        c = new ThemeChoice(engine);
        engine.SetService(c);
        return c;
    }

    public bool IsOn(GAME_Category theme) => !_off.Contains(theme);

    /// <summary>The theme has something to play: the seven always, the family's pictures once there is one.</summary>
    public bool IsAvailable(GAME_Category theme) => theme != GAME_Category.MisFotos || MyPictures.Of(_engine).Count > 0;

    /// <summary>On and available: the tiles of the menu, in theme order.</summary>
    public List<GAME_Category> Shown()
    {
        var list = new List<GAME_Category>();
        foreach (var t in EnumUtil.GetValues<GAME_Category>())
            if (IsOn(t) && IsAvailable(t)) list.Add(t);
        return list;
    }

    /// <summary>Switches a theme; the last shown theme cannot be switched off (false, with a log line).</summary>
    public bool Set(GAME_Category theme, bool on)
    {
        if (on == IsOn(theme)) return true;
        if (!on && IsAvailable(theme) && Shown().Count <= 1)
        {
            Log.Info($"[ThemeChoice] {theme} is the last theme shown; it stays on");
            return false;
        }
        if (on) _off.Remove(theme);
        else _off.Add(theme);
        var prefs = GamePreferences.Of(_engine);
        prefs.SetString(OffKey, string.Join(",", EnumUtil.GetValues<GAME_Category>().Where(_off.Contains)));
        prefs.Save();
        Log.Info($"[ThemeChoice] {theme} switched {(on ? "on" : "off")}");
        Changed?.Invoke();
        return true;
    }

    /// <summary>Tells the menu that what can be shown changed (a picture was added or the last one deleted).</summary>
    public void AvailabilityChanged() => Changed?.Invoke();
}
