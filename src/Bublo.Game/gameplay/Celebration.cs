using System.Collections;
using System.Numerics;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Game.Gameplay;

/// <summary>Confetti, balloons and extra parts for a few seconds; removes itself when done.</summary>
public sealed class Celebration : Component
{
    public bool PlayOnStart = true;
    public float duration = 4f;
    public bool confetis = true;
    public bool baloons = true;
    public bool othersCelebrations;
    public GameObject? GO_ConfetisCelebration;
    public GameObject? GO_BaloonsCelebration;
    public List<GameObject> GO_OtherCelebrations = new();
    public Action? CelebrationOver;

    protected override void Start()
    {
        var cam = Engine.MainCamera;
        if (cam != null)
        {
            var c = cam.Transform.Position;
            Transform.Position = new Vector3(c.X, c.Y, 0);
        }
        GO_BaloonsCelebration?.SetActive(false);
        GO_ConfetisCelebration?.SetActive(false);
        foreach (var go in GO_OtherCelebrations) go.SetActive(false);
        if (PlayOnStart) PlayCelebrations();
    }

    public void PlayCelebrations()
    {
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.Enabled = true;
            source.Play();
        }
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        if (confetis) GO_ConfetisCelebration?.SetActive(true);
        if (baloons) GO_BaloonsCelebration?.SetActive(true);
        if (othersCelebrations) foreach (var go in GO_OtherCelebrations) go.SetActive(true);
        yield return new WaitForSeconds(duration);
        CelebrationOver?.Invoke();
        DestroyCelebration();
    }

    public void DestroyCelebration()
    {
        Tweens.KillTree(GameObject);
        Destroy(GameObject);
    }
}

/// <summary>Spawns rising balloons from just below the screen for a few seconds.</summary>
public sealed class BaloonsSpawner : Component
{
    public Template? GO_Ballon;
    public bool PlayOnStart;
    public float baloonSpawnTime = 3f;
    public bool canSpawnBalloons = true;
    public Camera? mainCamera;

    protected override void Start()
    {
        mainCamera = Engine.MainCamera;
        if (PlayOnStart) PlayBaloons();
        Invoke(StopBaloons, baloonSpawnTime);
    }

    public void PlayBaloons() => StartCoroutine(Spawn());

    private IEnumerator Spawn()
    {
        while (true)
        {
            if (canSpawnBalloons && GO_Ballon != null && mainCamera != null)
            {
                var p = mainCamera.ViewportToWorldPoint(new Vector3((float)Engine.Random.NextDouble(), -0.2f, 0));
                var b = Engine.Instantiate(GO_Ballon, Transform);
                b.Transform.Position = new Vector3(p.X, p.Y, -2f);
                b.Transform.LocalRotation = 0;
            }
            yield return new WaitForSeconds(0.3f);
        }
    }

    public void StopBaloons() => canSpawnBalloons = false;
}

/// <summary>A rising balloon that bursts when the child presses it.</summary>
public sealed class Baloon : Component, IDragHandler, IPointerDownHandler
{
    public float speed = 1f;
    public List<Sprite> baloonSprites = new();
    public Template? explotionParticles;
    public Transform? particlesPoint;

    protected override void Start()
    {
        var r = GetComponentInChildren<SpriteRenderer>();
        if (r != null)
        {
            if (baloonSprites.Count > 0) r.Sprite = baloonSprites[Engine.Random.Next(baloonSprites.Count)];
            r.SortingLayer = SortingLayers.Topmost;
        }
        Transform.DOMoveY(Transform.Position.Y + 1f, 1f / speed).SetEase(Ease.Linear)
            .SetLoops(20, LoopType.Incremental).OnComplete(DestroyBaloon);
    }

    // a press counts as touching the balloon too, so a still finger bursts it
    public void OnPointerDown(PointerEventData e) => Burst();
    public void OnDrag(PointerEventData e) => Burst();

    private void Burst()
    {
        if (GameObject.IsDestroyed || GameObject.IsDestroyQueued) return;
        if (explotionParticles != null)
        {
            var at = (particlesPoint ?? Transform).Position;
            Engine.Instantiate(explotionParticles, at, 0, Transform.Parent);
        }
        DestroyBaloon();
    }

    public void DestroyBaloon()
    {
        Tweens.Kill(Transform);
        Destroy(GameObject);
    }
}
