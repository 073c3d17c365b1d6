using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

/// <summary>A world object a finger can tap (its collider) that the keys' ring stops at too, in reading order with the buttons.</summary>
public sealed class KeyReachable : Component
{
}
