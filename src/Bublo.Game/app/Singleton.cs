using Bublo.Platform.Engine;

namespace Bublo.Game.App;

/// <summary>
/// The first T that wakes while none is registered becomes <see cref="Instance"/>; later duplicates stay
/// in their scene unregistered. An instance left over from another engine (a previous test run) counts as gone.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    protected static T? Instance_;

    public static T? Instance => Registered(Instance_) ? Instance_ : null;

    protected override void Awake()
    {
        if (!Registered(Instance_)) Instance_ = (T)this;
    }

    internal static bool Registered(T? t) => t != null && Alive(t) && ReferenceEquals(t.Engine, Engine.Current);

    internal static void ResetInstance() => Instance_ = null;
}

/// <summary>
/// Lazy singleton: reading <see cref="Instance"/> with nothing registered looks a T up in the loaded scenes,
/// inactive objects included, and registers what it finds. Registration happens only through that lookup.
/// </summary>
public abstract class ISingleton<T> : Component where T : ISingleton<T>
{
    protected static T? Instance_;

    public static T? Instance
    {
        get
        {
            var current = Instance_;
            if (current != null && Alive(current) && ReferenceEquals(current.Engine, Engine.Current)) return current;
            Instance_ = Engine.Current?.FindObjectOfType<T>(includeInactive: true);
            return Instance_;
        }
    }

    internal static void ResetInstance() => Instance_ = null;
}

/// <summary>Keeps its object (its whole tree) alive through scene loads.</summary>
public sealed class PersistentObject : Component
{
    // done at wake rather than first frame so a scene load in between cannot take the object with it
    protected override void Awake() => Engine.DontDestroyOnLoad(GameObject);
}
