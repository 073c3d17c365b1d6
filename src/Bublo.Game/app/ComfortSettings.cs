using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.App;

/// <summary>
/// The parents' comfort and access choices, kept in the preferences: gentler motion and sound, clearer outlines,
/// a larger pointer, and how keys play (easy mode, one switch and its pace). Read wherever they matter.
/// </summary>
public sealed class ComfortSettings
{
    public const string ReducedMotionKey = "comfort_reduced_motion";
    public const string QuietCelebrationsKey = "comfort_quiet_celebrations";
    public const string HighContrastKey = "comfort_high_contrast";
    public const string LargePointerKey = "comfort_large_pointer";
    public const string EasyKeysKey = "keys_easy";
    public const string SwitchKey = "keys_one_switch";
    public const string ScanSecondsKey = "keys_scan_seconds";
    public const float MinScan = 1f, MaxScan = 4f;

    private readonly Engine _engine;

    private ComfortSettings(Engine engine)
    {
        _engine = engine;
        Load();
    }

    public bool ReducedMotion { get; private set; }
    public bool QuietCelebrations { get; private set; }
    public bool HighContrast { get; private set; }
    public bool LargePointer { get; private set; }
    /// <summary>One confirm flies a piece home; the bubble cursor moves from bubble to bubble.</summary>
    public bool EasyKeys { get; private set; }
    public bool OneSwitch { get; private set; }
    public float ScanSeconds { get; private set; } = KeyNavigation.DefaultScanInterval;

    /// <summary>Raised after a setting changed.</summary>
    public event Action? Changed;

    /// <summary>The engine's settings, read from its preferences on first use.</summary>
    public static ComfortSettings Of(Engine engine)
    {
        var s = engine.GetService<ComfortSettings>();
        if (s != null) return s;
        s = new ComfortSettings(engine);
        engine.SetService(s);
        return s;
    }

    /// <summary>The settings of the engine, when it has any; a bare engine reads as all off.</summary>
    public static ComfortSettings? Find(Engine? engine) => engine?.GetService<ComfortSettings>();

    private void Load()
    {
        var p = GamePreferences.Of(_engine);
        ReducedMotion = p.GetInt(ReducedMotionKey) == 1;
        QuietCelebrations = p.GetInt(QuietCelebrationsKey) == 1;
        HighContrast = p.GetInt(HighContrastKey) == 1;
        LargePointer = p.GetInt(LargePointerKey) == 1;
        EasyKeys = p.GetInt(EasyKeysKey) == 1;
        OneSwitch = p.GetInt(SwitchKey) == 1;
        float scan = p.GetFloat(ScanSecondsKey, KeyNavigation.DefaultScanInterval);
        if (!float.IsFinite(scan) || scan < MinScan || scan > MaxScan)
        {
            if (p.HasKey(ScanSecondsKey)) Log.Warning($"[ComfortSettings] scan pace {scan} s is outside {MinScan}-{MaxScan} s; using {KeyNavigation.DefaultScanInterval} s");
            scan = KeyNavigation.DefaultScanInterval;
        }
        ScanSeconds = scan;
    }

    public void SetReducedMotion(bool on) => SetFlag(ReducedMotionKey, on);
    public void SetQuietCelebrations(bool on) => SetFlag(QuietCelebrationsKey, on);
    public void SetHighContrast(bool on) => SetFlag(HighContrastKey, on);
    public void SetLargePointer(bool on) => SetFlag(LargePointerKey, on);
    public void SetEasyKeys(bool on) => SetFlag(EasyKeysKey, on);
    public void SetOneSwitch(bool on) => SetFlag(SwitchKey, on);

    public void SetScanSeconds(float seconds)
    {
        var p = GamePreferences.Of(_engine);
        p.SetFloat(ScanSecondsKey, Math.Clamp(float.IsFinite(seconds) ? seconds : KeyNavigation.DefaultScanInterval, MinScan, MaxScan));
        Save(p);
    }

    private void SetFlag(string key, bool on)
    {
        var p = GamePreferences.Of(_engine);
        p.SetInt(key, on ? 1 : 0);
        Save(p);
    }

    private void Save(Preferences p)
    {
        p.Save();
        Load();
        Changed?.Invoke();
    }
}
