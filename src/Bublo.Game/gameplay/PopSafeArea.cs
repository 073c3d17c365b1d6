using Bublo.Platform.Engine;

namespace Bublo.Game.Gameplay;

/// <summary>Marks the sticker area of a picture that must fit the screen's width.</summary>
public sealed class PopSafeArea : Component
{
}
