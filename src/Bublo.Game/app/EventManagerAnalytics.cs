using System.Globalization;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Game.App;

/// <summary>The game's analytics output, sent through the event sender to analytics and attribution.</summary>
public sealed class EventManagerAnalytics : IGameAnalytics
{
    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var em = EventManager.Instance;
        if (em == null)
        {
            Log.Warning($"[EventManager] not created yet; \"{eventName}\" not sent");
            return;
        }
        var converted = new EventManager.Parameter[parameters.Count];
        for (int i = 0; i < converted.Length; i++) converted[i] = ToParameter(parameters[i].Key, parameters[i].Value);
        em.Send(eventName, converted);
    }

    public static EventManager.Parameter ToParameter(string name, object? value) => value switch
    {
        string s => new EventManager.Parameter(name, s),
        double d => new EventManager.Parameter(name, d),
        float f => new EventManager.Parameter(name, (double)f),
        long l => new EventManager.Parameter(name, l),
        int i => new EventManager.Parameter(name, (long)i),
        short s16 => new EventManager.Parameter(name, (long)s16),
        byte b => new EventManager.Parameter(name, (long)b),
        bool b => new EventManager.Parameter(name, b ? 1L : 0L),
        IFormattable f => new EventManager.Parameter(name, f.ToString(null, CultureInfo.InvariantCulture)),
        null => new EventManager.Parameter(name, ""),
        _ => new EventManager.Parameter(name, value.ToString() ?? ""),
    };
}
