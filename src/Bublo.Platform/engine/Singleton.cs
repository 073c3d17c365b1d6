
namespace Bublo.Platform.Engine;

/// <summary>
/// The first T that wakes while none is registered becomes <see cref="Instance"/>; later duplicates stay
/// in their scene unregistered. Each engine has its own.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private sealed class RegistrySlot : EngineSlot<T> { }
    public static T? Instance => Registered(Engine.Current?.Scoped<RegistrySlot>().Value);

    protected internal override void Awake()
    {
        if (Registered(Engine.Scoped<RegistrySlot>().Value) == null) Engine.Scoped<RegistrySlot>().Set((T)this);
    }

    private static T? Registered(T? t) => t != null && Alive(t) ? t : null;
}

/// <summary>
/// Lazy singleton: reading <see cref="Instance"/> with nothing registered looks a T up in the loaded scenes,
/// inactive objects included, and registers what it finds. Registration happens only through that lookup.
/// </summary>
public abstract class ISingleton<T> : Component where T : ISingleton<T>
{
    private sealed class RegistrySlot : EngineSlot<T> { }
    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null) return null;
            var current = engine.Scoped<RegistrySlot>().Value;
            if (current != null && Alive(current)) return current;
            current = engine.FindObjectOfType<T>(includeInactive: true);
            engine.Scoped<RegistrySlot>().Set(current);
            return current;
        }
    }
}

/// <summary>Keeps its object (its whole tree) alive through scene loads.</summary>
public sealed class PersistentObject : Component
{
    // done at wake rather than first frame so a scene load in between cannot take the object with it
    protected internal override void Awake() => Engine.DontDestroyOnLoad(GameObject);
}
