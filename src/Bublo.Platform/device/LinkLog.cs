using Bublo.Platform.Engine;

namespace Bublo.Platform.Device;

/// <summary>
/// Every address this run handed to the system to open (a headless run: what it would have handed over) and
/// every address refused, with why, in order and with the game time. One per engine.
/// </summary>
public sealed class LinkLog
{
    public readonly record struct Entry(string Url, double T, string? Why);

    private readonly Engine.Engine _engine;
    private readonly List<Entry> _opened = new();
    private readonly List<Entry> _refused = new();

    private LinkLog(Engine.Engine engine) => _engine = engine;

    public static LinkLog For(Engine.Engine engine)
    {
        var log = engine.GetService<LinkLog>();
        if (log != null) return log;
        log = new LinkLog(engine);
        engine.SetService(log);
        return log;
    }

    public IReadOnlyList<Entry> Opened { get { lock (_opened) return _opened.ToArray(); } }
    public IReadOnlyList<Entry> Refused { get { lock (_refused) return _refused.ToArray(); } }

    public void RecordOpened(string url)
    {
        lock (_opened) _opened.Add(new Entry(url, _engine.Time.TimeAsDouble, null));
    }

    public void RecordRefused(string? url, string why)
    {
        lock (_refused) _refused.Add(new Entry(url ?? "", _engine.Time.TimeAsDouble, why));
    }
}
