namespace Bublo.Platform.Backend;

/// <summary>The window backend found no display to open a window on; the message says why.</summary>
public sealed class NoDisplayException : Exception
{
    /// <summary>What the player is told.</summary>
    public const string Advice = "no display: start it from a desktop session, or use --headless";

    public NoDisplayException(string reason) : base(reason) { }
}
