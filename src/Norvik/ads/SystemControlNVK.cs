/*
 * Connects the ANR watchdog plugin to the stored preferences and the event sender. Awake loads the
 * stored count and starts the plugin, and Update then passes it the frame number as a beat.
 * Reports come back through OnPluginMessage, which hands a detected ANR to ANRDetected to be
 * stored and sent.
 */
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Anr;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>
/// ANR tracker: starts the watchdog plugin, counts every ANR it reports across runs and sends it as "ANR".
/// The count read at wake is the history the ads manager acts on; this run's ANRs count from the next start.
/// </summary>
public sealed class SystemControlNVK : Singleton<SystemControlNVK>
{
    public const string PP_ANR_AMOUNT = "bKqdyq7u5zITYibD";

    /// <summary>
    /// Set only in Awake, so HadANR gives the same answer for the rest of the run.
    /// </summary>
    private int m_anrCount;
    private AnrWatchdogPlugin? _plugin;

    public int AnrCountAtStart => m_anrCount;

    protected override void Awake()
    {
        base.Awake();
        m_anrCount = Prefs.GetInt(PP_ANR_AMOUNT, 0);
        _plugin = AnrWatchdogPlugin.For(Engine);
        // The receiver goes in before the plugin is created and started, so a message from either
        // call finds its handler.
        _plugin.SetReceiver(OnPluginMessage);
        _plugin.CallStatic("create");
        _plugin.CallStatic("start");
    }

    protected override void Update() => _plugin?.Beat(Time.FrameCount);

    protected override void OnDestroy()
    {
        if (_plugin == null) return;
        _plugin.SetReceiver(null);
        _plugin.Dispose();
    }

    public bool HadANR() => m_anrCount > 0;

    /// <summary>The plugin's by-name entry point.</summary>
    public void OnPluginMessage(string method, string text)
    {
        // A message that arrives after this component is destroyed is dropped.
        if (!Alive(this)) return;
        switch (method)
        {
            case AnrWatchdogPlugin.DetectedMethod: ANRDetected(text); break;
            case AnrWatchdogPlugin.DebugMethod: DebugFromJava(text); break;
            default: Log.Warning($"[ANR tracker]: no method '{method}'"); break;
        }
    }

    public void ANRDetected(string info)
    {
        Log.Warning("[ANR tracker]: " + info);
        // With 2 stored at wake, a detection stores and sends 3 while AnrCountAtStart stays 2.
        int count = m_anrCount + 1;
        var prefs = Prefs;
        prefs.SetInt(PP_ANR_AMOUNT, count);
        // Saved before the event goes out, so the stored count does not depend on sending.
        prefs.Save();
        var services = NorvikAdsServices.Of(Engine);
        if (services.CanSendEvents) services.SendEvent("ANR", ("count", count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void DebugFromJava(string text) => Log.Warning("[FROM JAVA]: " + text);

    public void CreateANR() => _plugin?.CallStatic("forceANR");

    public void CreateANR(Button button)
    {
        button.Interactable = false;
        CreateANR();
    }

    public void InitSystemControlNVK(Button button)
    {
        button.Interactable = false;
        _plugin?.CallStatic("start");
    }

    /// <summary>
    /// With no Preferences service registered, the first use creates and registers one, so later
    /// uses share that instance.
    /// </summary>
    private Preferences Prefs => Engine.GetService<Preferences>() ?? SetMemoryPrefs();

    private Preferences SetMemoryPrefs()
    {
        var p = new Preferences(null);
        Engine.SetService(p);
        return p;
    }
}
