using Bublo.Platform.Engine;

namespace Bublo.Game.App;

/// <summary>Relays the device's back key (Escape on a desktop) to whoever listens.</summary>
public sealed class AndroidNativeReturnController : Component
{
    public delegate void GoBack();

    public static event GoBack? OnGoBack;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) OnGoBack?.Invoke();
    }

    internal static bool HasListeners => OnGoBack != null;
    internal static void ClearListeners() => OnGoBack = null;
}
