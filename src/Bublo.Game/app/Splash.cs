using System.Collections;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Game.App;

/// <summary>The first scene's controller: loads the next scene held back, waits for its own sound, then lets it in.</summary>
public sealed class Splash_Kivoro : Component
{
    public string sceneToGo = "NOMBRE_ESCENA";
    public AudioSource? audioSource;

    /// <summary>The load started at start; exposed for the scene's animation and tests.</summary>
    public AsyncOperation? Loading { get; private set; }

    protected override void Start() => StartCoroutine(LoadAfterSound());

    private IEnumerator LoadAfterSound()
    {
        var op = Engine.Scenes.LoadSceneAsync(sceneToGo);
        op.AllowSceneActivation = false;
        Loading = op;
        float length = audioSource?.Clip?.Length ?? 0f;
        yield return new WaitForSeconds(length);
        while (op.Progress < 0.9f)
        {
            if (op.IsDone)
            {
                // a scene missing from the build never reaches 0.9; the engine has logged why
                yield break;
            }
            yield return null;
        }
        op.AllowSceneActivation = true;
    }

    /// <summary>Called by the splash animation at its sound cue.</summary>
    public void PlaySoundFromAnimation() => audioSource?.Play();
}

/// <summary>A second splash controller driven from its scene.</summary>
public sealed class SplashManager : Component
{
    public string scename = "";
    public AudioClip? sonido;
    public AudioClip? musica;

    public void LoadScene() => StartCoroutine(LoadHeldBack());

    private IEnumerator LoadHeldBack()
    {
        var op = Engine.Scenes.LoadSceneAsync(scename);
        op.AllowSceneActivation = false;
        while (true)
        {
            if (op.Progress >= 0.9f) break;
            if (op.IsDone) yield break;
            yield return null;
        }
        yield return null;
        op.AllowSceneActivation = true;
    }
}
