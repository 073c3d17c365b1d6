namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Sees mouse presses the once-per-frame state of Raylib misses: a button pressed and released between two polls.
/// Where no watcher is available, fast taps fall back to what the state shows.
/// </summary>
internal interface ITapWatcher : IDisposable
{
    /// <summary>Reads what the system reported since the last call; presses add up until <see cref="Clear"/>.</summary>
    void Poll();

    /// <summary>True once for each press of the button (0 left, 1 right, 2 middle) seen since the last clear.</summary>
    bool TakeTap(int button);

    /// <summary>Any press seen and not yet cleared.</summary>
    bool Pending { get; }

    /// <summary>Forgets the presses seen: the frame has read them.</summary>
    void Clear();
}

internal sealed class NoTapWatcher : ITapWatcher
{
    public void Poll() { }
    public bool TakeTap(int button) => false;
    public bool Pending => false;
    public void Clear() { }
    public void Dispose() { }
}

internal static class TapWatchers
{
    /// <summary>The watcher for this system; <paramref name="window"/> is the window's native handle.</summary>
    public static ITapWatcher Create(IntPtr window) =>
        (ITapWatcher?)X11TapWatcher.TryCreate() ?? (ITapWatcher?)Win32TapWatcher.TryCreate(window) ?? new NoTapWatcher();
}
