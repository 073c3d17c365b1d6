using Bublo.Game.Menu;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Game.App;

/// <summary>
/// The one way out of the app. A link asked for from the child's side waits for the parents' year-of-birth
/// gate, unless a grown-up passed it a short while ago or the parents' area is open past its keypad; a fail
/// opens nothing. Every link that does open first tells the ads manager the app itself sent the player away.
/// </summary>
public sealed class ExternalLinks
{
    /// <summary>How long a pass of the gate is remembered, in seconds of the app's running time.</summary>
    public const float DefaultPassSeconds = 300f;

    private readonly Engine _engine;
    private float _passedAt = float.NegativeInfinity;
    private readonly List<string> _opened = new();

    private ExternalLinks(Engine engine) => _engine = engine;

    /// <summary>The engine's seam, made on first use.</summary>
    public static ExternalLinks Of(Engine engine)
    {
        var links = engine.GetService<ExternalLinks>();
        if (links != null) return links;
        links = new ExternalLinks(engine);
        engine.SetService(links);
        return links;
    }

    public float PassSeconds { get; set; } = DefaultPassSeconds;
    public int GateShown { get; private set; }
    public int GatePassed { get; private set; }
    public int GateFailed { get; private set; }
    /// <summary>Links handed to the platform, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    private float Now => _engine.Time.RealtimeSinceStartup;

    public bool PassRemembered => Now - _passedAt < PassSeconds;

    /// <summary>A grown-up just passed a year-of-birth gate.</summary>
    public void RecordPass() => _passedAt = Now;

    /// <summary>Opens <paramref name="url"/> once a grown-up has said so; <paramref name="from"/> names the caller in the log.</summary>
    public void Open(string? url, string from)
    {
        // a link that could never open asks nobody
        if (OpenUrl.Resolve(url) == null)
        {
            OpenUrl.Open(_engine, url);
            return;
        }
        if (PassRemembered || ParentsAreaOpen())
        {
            Leave(url!);
            return;
        }
        GateShown++;
        Log.Info($"[ExternalLinks] {from}: the parents' gate asks first");
        ParentsGate.Of(_engine).Ask(passed =>
        {
            if (!passed)
            {
                GateFailed++;
                Log.Info($"[ExternalLinks] {from}: the gate was not passed; nothing opened");
                Bublo.Platform.Device.LinkLog.For(_engine).RecordRefused(url, "the parents' gate was not passed");
                return;
            }
            GatePassed++;
            RecordPass();
            Leave(url!);
        });
    }

    private bool ParentsAreaOpen()
    {
        var area = _engine.FindObjectOfType<ParentalController>();
        return area != null && area.IsOpenForAdult;
    }

    private void Leave(string url)
    {
        // a trip the app itself made: coming back shows no app-open ad
        AdsManager.Instance?.SetAppPausedInternally();
        if (OpenUrl.Open(_engine, url) is OpenUrlResult.Opened or OpenUrlResult.Logged) _opened.Add(url);
    }
}
