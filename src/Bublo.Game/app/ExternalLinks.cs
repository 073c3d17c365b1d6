using Bublo.Game.Menu;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.MobileAds;
using Norvik;

namespace Bublo.Game.App;

/// <summary>
/// The one way out of the app. A link asked for from the child's side waits for the parents' year-of-birth
/// gate every time; only the parents' area, while it stays open past its keypad, opens its links without
/// asking again. A fail opens nothing. Every link that does open first tells the ads manager the app itself
/// sent the player away. In a child-directed build an ad's click-through comes this way too.
/// </summary>
public sealed class ExternalLinks : IAdClickThrough
{
    private readonly Engine _engine;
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

    /// <summary>Makes the seam the ads' way out when the build is directed at children.</summary>
    public static void Install(Engine engine)
    {
        var links = Of(engine);
        if ((engine.GetService<AdsBuildSettings>() ?? AdsSetup.Build).DirectedAtChildren)
            engine.SetService<IAdClickThrough>(links);
    }

    /// <summary>Links handed to the platform, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Opens <paramref name="url"/> once a grown-up has said so; <paramref name="from"/> names the caller in the log.</summary>
    public void Open(string? url, string from) => Open(url, from, null);

    /// <summary>As <see cref="Open(string?, string)"/>; <paramref name="done"/> hears once whether the link opened.</summary>
    public void Open(string? url, string from, Action<bool>? done)
    {
        // a link that could never open asks nobody
        if (OpenUrl.Resolve(url) == null)
        {
            OpenUrl.Open(_engine, url);
            done?.Invoke(false);
            return;
        }
        if (ParentsAreaOpen())
        {
            bool left = Leave(url!);
            done?.Invoke(left);
            return;
        }
        Log.Info($"[ExternalLinks] {from}: the parents' gate asks first");
        ParentsGate.Of(_engine).Ask(passed =>
        {
            if (!passed)
            {
                Log.Info($"[ExternalLinks] {from}: the gate was not passed; nothing opened");
                LinkLog.For(_engine).RecordRefused(url, "the parents' gate was not passed");
                done?.Invoke(false);
                return;
            }
            // this pass opens this link only: the next one asks again
            bool opened = Leave(url!);
            done?.Invoke(opened);
        });
    }

    void IAdClickThrough.Open(string url, Action<bool> opened) => Open(url, "ad", opened);

    /// <summary>
    /// Opens a link that belongs to a step a grown-up has just passed the gate for (the rating's store page);
    /// nothing else may call it.
    /// </summary>
    internal bool OpenPassed(string url, string from)
    {
        if (OpenUrl.Resolve(url) == null) return OpenUrl.Open(_engine, url) is OpenUrlResult.Opened or OpenUrlResult.Logged;
        Log.Info($"[ExternalLinks] {from}: opened after the parents' gate");
        return Leave(url);
    }

    private bool ParentsAreaOpen()
    {
        var area = _engine.FindObjectOfType<ParentalController>();
        return area != null && area.IsOpenForAdult;
    }

    private bool Leave(string url)
    {
        // a trip the app itself made: coming back shows no app-open ad
        AdsManager.Instance?.SetAppPausedInternally();
        if (OpenUrl.Open(_engine, url) is not (OpenUrlResult.Opened or OpenUrlResult.Logged)) return false;
        _opened.Add(url);
        return true;
    }
}
