using Bublo.Game.App;
using Bublo.Platform.Animation;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Game.Menu;

/// <summary>The menu's Bublo: idles, and reacts to a tap with a little dance and a sound, at most once per 0.7 s.</summary>
public sealed class PiboBehaviour : Component, IPointerDownHandler
{
    public const string TapTrace = "PIBO TAP!";
    public const float TapCooldown = 0.7f;

    public SkeletonRig? skeletonGraphic;
    public bool canTapPibo = true;
    public string[] piboIdleAnimations = Array.Empty<string>();
    public string[] piboTapAnimations = Array.Empty<string>();
    public AudioClip[] _mainMenuPiboTapSounds = Array.Empty<AudioClip>();

    /// <summary>Reactions played so far.</summary>
    public int Reactions { get; private set; }

    private AnimationState? _state;

    protected override void Start()
    {
        skeletonGraphic ??= GetComponent<SkeletonRig>();
        _state = skeletonGraphic?.State;
        var idle = Pick(piboIdleAnimations);
        if (idle != null) _state?.AddAnimation(0, idle, true, 0f);
    }

    public void OnPointerDown(PointerEventData e) => OnPiboTap();

    public void OnPiboTap()
    {
        GameManager.Instance?.DebugLog(TapTrace);
        if (canTapPibo) Tap_Pibo_Animation();
    }

    public void Tap_Pibo_Animation()
    {
        Reactions++;
        var tap = Pick(piboTapAnimations);
        if (tap != null && _state != null)
        {
            _state.SetAnimation(0, tap, false);
            var idle = Pick(piboIdleAnimations);
            if (idle != null) _state.AddAnimation(0, idle, true, 0f);
        }
        if (_mainMenuPiboTapSounds.Length > 0)
        {
            var clip = _mainMenuPiboTapSounds[Engine.Random.Next(_mainMenuPiboTapSounds.Length)];
            AudioManager.Instance?.PlaySound(clip, 0.4f, 1f, 1.05f, true);
        }
        canTapPibo = false;
        Invoke(CanTapPiboCooldown, TapCooldown);
    }

    public void CanTapPiboCooldown() => canTapPibo = true;

    private string? Pick(string[] names) => names.Length == 0 ? null : names[Engine.Random.Next(names.Length)];
}
