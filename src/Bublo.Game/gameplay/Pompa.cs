using System.Numerics;
using Bublo.Game.App;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Game.Gameplay;

/// <summary>One bubble of a picture: grows out when the toy is complete, shines as a clue, pops under a finger.</summary>
public sealed class Pompa : Component, IPointerOverHandler
{
    public const string ShineProperty = "_ShineLocation";
    public const string PopVfxTag = "Pop_Explosion_VFX";

    public bool canPop;
    public bool popped;
    public GameObject? pop_on;
    public GameObject? pop_off;
    public SpriteRenderer[] spriteRenderers_pompas = Array.Empty<SpriteRenderer>();
    public bool useNewColorSystem;
    public Color _PopColor = Color.White;
    public CircleCollider2D? pop_collider;
    public Renderer? shineRenderer;
    public Vector3 scale_cache;
    private bool _scaleCached;

    protected override void Awake()
    {
        shineRenderer = GameObject.GetComponentInChildren<Renderer>(includeInactive: true);
        pop_collider = GetComponent<CircleCollider2D>();
        if (useNewColorSystem)
        {
            _PopColor = new Color(_PopColor.R / 2f, _PopColor.G / 2f, _PopColor.B / 2f, _PopColor.A);
            if (spriteRenderers_pompas.Length > 0) spriteRenderers_pompas[0].Color = _PopColor;
            if (spriteRenderers_pompas.Length > 2) spriteRenderers_pompas[2].Color = _PopColor;
        }
        // the designed scale must be known before the picture's first reset hides the bubble
        CacheScale();
    }

    protected override void Start() => CacheScale();

    private void CacheScale()
    {
        if (_scaleCached) return;
        _scaleCached = true;
        scale_cache = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        PopGameController.OnActivatePops += ActivatePops;
        PopGameController.OnBlockPops += BloquearPompa;
        PopGameController.OnPopShineClue += PopShine;
    }

    protected override void OnDisable()
    {
        PopGameController.OnActivatePops -= ActivatePops;
        PopGameController.OnBlockPops -= BloquearPompa;
        PopGameController.OnPopShineClue -= PopShine;
    }

    public void ActivatePops()
    {
        canPop = true;
        if (pop_collider != null) pop_collider.Enabled = true;
        Invoke(OnPopAppear, Engine.Random.Range(0.1f, 0.3f));
        Invoke(PopShine, 0.7f);
    }

    public void BloquearPompa() => canPop = false;

    public void PopShine()
    {
        var m = shineRenderer?.Material;
        // a flash is what reduced motion leaves out
        if (m == null || MotionWatch.Reduced(Engine)) return;
        m.SetFloat(ShineProperty, 1f);
        // nobody keeps this tween, so it can go back to the pool: the clue repeats all through play
        shineRenderer!.DOFloat(0f, ShineProperty, 0.4f).SetRecyclable();
    }

    public void OnPopAppear()
    {
        Transform.DOScale(scale_cache, 0.2f).SetEase(Ease.InOutBounce);
        // a missing clip is the audio manager's to report
        if (PopGameController.Instance is { } game) AudioManager.Instance?.PlaySound(game._popAppear, 1f, 1.1f, 1.5f, true);
    }

    public void OnPointerOver(PointerEventData e)
    {
        var c = PopGameController.Instance;
        if (canPop && !popped && c != null && c.playerIsTouchingScreen) PresionarPompa();
    }

    public void PresionarPompa()
    {
        popped = true;
        pop_on?.SetActive(false);
        pop_off?.SetActive(true);
        var c = PopGameController.Instance;
        if (c != null)
        {
            c.poppedPops_ += 1;
            c.CheckFinal_Pops();
            c._PopClueElapsedTime = 0;
        }
        if (c != null) AudioManager.Instance?.PlaySound(c._popExplosion, 1f, 1.1f, 1.5f, true);
        ObjectPooler.Instance?.SpawnFromPool(PopVfxTag, Transform.Position, 0f);
        GameManager.Instance?.DoRumble();
        c?.TriggerMiniMovement();
    }

    public void ResetPompa()
    {
        CacheScale();
        Transform.LocalScale = Vector3.Zero;
        pop_on?.SetActive(true);
        pop_off?.SetActive(false);
        shineRenderer?.Material?.SetFloat(ShineProperty, 1f);
        canPop = false;
        popped = false;
        if (pop_collider != null) pop_collider.Enabled = false;
    }
}
