using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Animation;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Game.Gameplay;

/// <summary>The mascot of a game scene: names each picture, jumps in to cheer on every third one and leaves.</summary>
public sealed class PiboBehaviourBubloGameplay : Component
{
    public const string IdleAnimation = "Bublo_Idlecontento";
    public const string CheerAnimation = "Bublo_celebracion";

    public SkeletonRig? skeleton;
    public TweenAnimation? pibo_AppearAndDissapear_Animation;
    public List<AudioClip> _voiceClips = new();
    private bool _cycleVoices;
    public List<AudioClip> _celebrationVoiceClips = new();
    public int currentVoiceIndex;

    protected override void Start()
    {
        skeleton ??= GetComponent<SkeletonRig>();
        skeleton?.State.SetAnimation(0, IdleAnimation, true);
    }

    public void SetPuzzleType(GAME_Category puzzleType)
    {
        var content = LanguageManager.Instance?.languageContent;
        if (content == null) return;
        _voiceClips = content.ClipsFor(puzzleType);
        _cycleVoices = puzzleType == GAME_Category.MisFotos;
        _celebrationVoiceClips = content.Audios_Celebracion;
    }

    public void PiboSay()
    {
        if (_voiceClips.Count == 0) return;
        // the family's pictures share a few cheers, one after another
        if (_cycleVoices) currentVoiceIndex = ((currentVoiceIndex % _voiceClips.Count) + _voiceClips.Count) % _voiceClips.Count;
        if (currentVoiceIndex < 0 || currentVoiceIndex >= _voiceClips.Count)
        {
            Log.Warning($"[PiboBehaviourBubloGameplay] no voice line {currentVoiceIndex} for this theme.");
            return;
        }
        AudioManager.Instance?.PlaySound(_voiceClips[currentVoiceIndex], 1f, 1f, 1f, true);
    }

    public void PiboSayCelebration()
    {
        if (_celebrationVoiceClips.Count == 0) return;
        var clip = _celebrationVoiceClips[Engine.Random.Next(_celebrationVoiceClips.Count)];
        AudioManager.Instance?.PlaySound(clip, 1f, 1f, 1f, true);
    }

    public void PiboAppear()
    {
        pibo_AppearAndDissapear_Animation?.DORestartById("show");
        if (skeleton == null) return;
        skeleton.State.SetAnimation(0, CheerAnimation, false);
        skeleton.State.AddAnimation(0, IdleAnimation, true, 0f);
    }

    public void PiboHide() => pibo_AppearAndDissapear_Animation?.DORestartById("hide");
}
