using Bublo.Platform.Engine;

namespace Bublo.Game.App;

/// <summary>Relays the device's back key (Escape on a desktop) to whoever listens.</summary>
public sealed class AndroidNativeReturnController : Component
{
    public delegate void GoBack();

    private sealed class Listeners { public GoBack? OnGoBack; }

    /// <summary>The back key of the current engine.</summary>
    public static event GoBack? OnGoBack
    {
        add => Engine.RequireScoped<Listeners>().OnGoBack += value;
        remove { if (Engine.Of(value)?.Scoped<Listeners>() is { } l) l.OnGoBack -= value; }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Engine.Scoped<Listeners>().OnGoBack?.Invoke();
    }

    internal static bool HasListeners => Engine.Current?.Scoped<Listeners>().OnGoBack != null;
}
