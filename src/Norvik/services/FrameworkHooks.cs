using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>
/// What the framework needs from the game it serves, one set per engine. The framework names no game type:
/// the game's start-up fills these in, and each has a harmless default so the framework also runs without a game.
/// </summary>
public sealed class FrameworkHooks
{
    /// <summary>The engine's hooks, made empty on first use.</summary>
    public static FrameworkHooks Of(Engine engine)
    {
        var hooks = engine.GetService<FrameworkHooks>();
        if (hooks != null) return hooks;
        hooks = new FrameworkHooks();
        engine.SetService(hooks);
        return hooks;
    }

    /// <summary>Every way out of the app (a store link, a promotion): the game puts its parents' gate in front. Arguments: address, who asks.</summary>
    public Action<string, string>? OpenLink { get; set; }

    /// <summary>The game's language code ("EN", "ES" ...), or null before it has one.</summary>
    public Func<string?>? GameLanguage { get; set; }

    /// <summary>True when the player asked for reduced motion: the framework's decorations keep still.</summary>
    public Func<bool>? ReducedMotion { get; set; }

    /// <summary>Plays a spoken prompt through the game's sound.</summary>
    public Action<AudioClip>? PlaySound { get; set; }

    /// <summary>Starts the game's review flow (the rating popup's "Rate").</summary>
    public Action? StartReview { get; set; }

    /// <summary>
    /// Whether the remote-configured rating popup may ask at all; false keeps it from registering. A game for
    /// children keeps rating behind its own prompt and gate.
    /// </summary>
    public Func<bool>? RatingPopupAllowed { get; set; }

    /// <summary>Builds the framework's popup panels in the game's look.</summary>
    public IPopupLook? PopupLook { get; set; }

    /// <summary>The engine's reduced-motion answer; false without a game.</summary>
    public static bool Reduced(Engine engine) => engine.GetService<FrameworkHooks>()?.ReducedMotion?.Invoke() ?? false;
}
