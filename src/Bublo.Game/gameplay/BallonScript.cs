using System.Numerics;
using Bublo.Platform.Animation;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Gameplay;

/// <summary>One balloon of the canvas celebration: rises until pressed, then bursts; fades away at the end.</summary>
public sealed class BallonScript : Component
{
    public const string TriggerAccion = "Accion";
    public const string TriggerFade = "Fade";

    public float speed;
    public Animator? anim;
    public Image? globo;
    public Image? explosion;
    public bool stop;
    public AudioSource? audioSource;

    protected override void Start() => speed = Engine.Random.Range(300f, 400f);

    protected override void Update()
    {
        if (stop) return;
        var rt = GameObject.RectTransform;
        if (rt == null) return;
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = new Vector2(p.X, p.Y + speed * Time.DeltaTime);
    }

    public void Initialize(Sprite? globoSprite, Color color)
    {
        if (globo != null) globo.Sprite = globoSprite;
        if (explosion != null) explosion.Color = color;
        float s = Engine.Random.Range(1.1f, 1.4f);
        Transform.LocalScale = new Vector3(s, s, s);
        var cam = Engine.MainCamera;
        if (cam != null && cam.Orthographic && explosion != null && explosion.Transform.ChildCount > 0)
            explosion.Transform.GetChild(0).LocalScale = Vector3.One;
    }

    /// <summary>The balloon's button: a pressed balloon stops, bursts and can't be pressed again.</summary>
    public void Click()
    {
        if (globo != null) globo.RaycastTarget = false;
        if (explosion != null) explosion.RaycastTarget = false;
        stop = true;
        anim?.SetTrigger(TriggerAccion);
        audioSource?.Play();
    }

    public void PlayExploSound() => audioSource?.Play();

    public void DestroyThis() => Destroy(GameObject);

    public void Fade() => anim?.SetTrigger(TriggerFade);

    /// <summary>
    /// The balloon's moves: a gentle sway while rising, a quick burst on "Accion" and a soft pop on "Fade";
    /// both end by removing the balloon.
    /// </summary>
    public static void BuildAnimator(Animator anim, BallonScript b)
    {
        var idle = new AnimationClipDef("Idle", 2f, loop: true)
            .LocalRotation(KeyEase.InOutSine, (0f, -4f), (1f, 4f), (2f, -4f))
            .Float(v => SetAlpha(b.explosion, v), KeyEase.Step, (0f, 0f));
        var burst = new AnimationClipDef("Burst", 0.35f)
            .Float(v => SetAlpha(b.globo, v), KeyEase.Linear, (0f, 1f), (0.05f, 0f))
            .Float(v => SetAlpha(b.explosion, v), KeyEase.Linear, (0f, 1f), (0.25f, 1f), (0.35f, 0f))
            .Event(0.35f, nameof(DestroyThis), b.DestroyThis);
        var fade = new AnimationClipDef("FadeOut", 0.5f)
            .LocalScale(KeyEase.InOutSine, (0f, Vector3.One), (0.3f, new Vector3(1.15f)))
            .Float(v => SetAlpha(b.globo, v), KeyEase.Linear, (0.3f, 1f), (0.35f, 0f))
            .Event(0.3f, nameof(PlayExploSound), b.PlayExploSound)
            .Event(0.5f, nameof(DestroyThis), b.DestroyThis);
        anim.AddState(idle).AddState(burst).AddState(fade);
        anim.AddTrigger(TriggerAccion, burst.Name).AddTrigger(TriggerFade, fade.Name);
        anim.DefaultState = idle.Name;
        anim.Play(idle.Name);
    }

    private static void SetAlpha(Graphic? g, float a)
    {
        if (g != null) g.Color = g.Color.WithAlpha(a);
    }

    /// <summary>A canvas balloon: the balloon image with its button, the burst image behind it, its animator and sound.</summary>
    public static Template Template(Sprite? burstSprite, AudioClip? popClip) => new("Globo", parent =>
    {
        var go = new GameObject("Globo", parent, rectTransform: true);
        go.RectTransform!.SizeDelta = new Vector2(160, 220);
        var script = go.AddComponent<BallonScript>();

        var explosionGo = new GameObject("Explosion", go.Transform, rectTransform: true);
        explosionGo.RectTransform!.SizeDelta = new Vector2(220, 220);
        var explosion = explosionGo.AddComponent<Image>();
        explosion.Sprite = burstSprite;
        explosion.Color = explosion.Color.WithAlpha(0f);
        new GameObject("Sparks", explosionGo.Transform, rectTransform: true);

        var globoGo = new GameObject("Balloon", go.Transform, rectTransform: true);
        globoGo.RectTransform!.SizeDelta = new Vector2(160, 220);
        var globo = globoGo.AddComponent<Image>();
        globo.PreserveAspect = true;
        var button = globoGo.AddComponent<Button>();
        button.OnClick.AddListener(script.Click);

        var source = go.AddComponent<AudioSource>();
        source.Clip = popClip;
        source.PlayOnAwake = false;

        script.globo = globo;
        script.explosion = explosion;
        script.audioSource = source;
        script.anim = go.AddComponent<Animator>();
        BuildAnimator(script.anim, script);
        return go;
    });
}
