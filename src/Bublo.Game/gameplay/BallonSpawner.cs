using System.Collections;
using Bublo.Platform.Engine;

namespace Bublo.Game.Gameplay;

/// <summary>The canvas balloon celebration: balloons rise from below its rectangle for a few seconds, then fade.</summary>
public sealed class BallonSpawner : Component
{
    public Template? globos;
    public List<Sprite> globoSprites = new();
    public List<Color> colores = new();
    /// <summary>Shown by the scene alongside the balloons; nothing here drives it.</summary>
    public GameObject? confetti;
    public float celebrationSecodns = 5f;

    private readonly List<BallonScript> _children = new();

    // overlay canvases draw in screen space here, so the canvas needs no camera of its own
    protected override void OnEnable() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return null;
        float start = Time.Time;
        while (Time.Time - start < celebrationSecodns)
        {
            Spawn();
            yield return new WaitForSeconds(Engine.Random.Range(0.3f, 0.4f));
        }
        yield return new WaitForSeconds(1f);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponents(_children);
            foreach (var b in _children) b.Fade();
        }
        _children.Clear();
    }

    private void Spawn()
    {
        if (globos == null) return;
        var go = Engine.Instantiate(globos, Transform);
        var rt = go.RectTransform;
        var own = GameObject.RectTransform;
        if (rt != null && own != null)
        {
            var size = own.Rect.Size;
            rt.AnchoredPosition = new System.Numerics.Vector2(Engine.Random.Range(-size.X / 2f, size.X / 2f), -size.Y / 2f - 50f);
        }
        var script = go.GetComponent<BallonScript>();
        if (script == null || globoSprites.Count == 0) return;
        int i = Engine.Random.Next(globoSprites.Count);
        script.Initialize(globoSprites[i], i < colores.Count ? colores[i] : Color.White);
    }
}
