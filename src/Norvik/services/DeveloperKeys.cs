using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>
/// The developer keys (F8 flips the network, F9 shows the ads log) work only in a run that asks for them: a child
/// mashing the keyboard must find neither.
/// </summary>
public sealed class DeveloperKeys
{
    public bool Enabled { get; init; }

    public static bool On(Engine engine) => engine.GetService<DeveloperKeys>()?.Enabled == true;
}
