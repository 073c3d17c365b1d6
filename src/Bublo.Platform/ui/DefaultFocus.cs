using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

/// <summary>
/// Marks a confirmation's safe, staying choice ("Keep playing", "Not now"): when a panel comes up over the ring,
/// the ring lands here rather than on whatever lies nearest, so a key mashed on opens nothing risky.
/// </summary>
public sealed class DefaultFocus : Component
{
}
