using System.Numerics;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;

namespace Bublo.Game.App;

/// <summary>Told each time a pooled object is handed out.</summary>
public interface IPooledObject
{
    void OnObjectSpawn();
}

/// <summary>
/// Ring pools of visual effects by tag. Users never give objects back: with n copies, the (n+1)-th spawn
/// takes the oldest copy wherever it is, and its effect restarts at the new place.
/// </summary>
public sealed class ObjectPooler : Component
{
    public sealed class Pool
    {
        public string tag = "";
        public Template? template;
        public int size;
    }

    /// <summary>The last pooler woken.</summary>
    public static ObjectPooler? Instance => Engine.Current?.Scoped<RegistrySlot>().Value is { } p && Alive(p) ? p : null;

    private sealed class RegistrySlot : EngineSlot<ObjectPooler> { }
    public List<Pool> pools = new();
    public readonly Dictionary<string, Queue<GameObject>> poolDictionary = new();
    public bool shouldexpand = true;

    protected override void Awake() => Engine.Scoped<RegistrySlot>().Set(this);

    protected override void Start()
    {
        foreach (var pool in pools)
        {
            var queue = new Queue<GameObject>(Math.Max(0, pool.size));
            if (pool.template == null) Log.Warning($"[ObjectPooler] Pool {pool.tag} has no template.");
            else
            {
                for (int i = 0; i < pool.size; i++)
                {
                    var go = Engine.Instantiate(pool.template, Transform);
                    go.SetActive(false);
                    queue.Enqueue(go);
                }
            }
            if (!poolDictionary.TryAdd(pool.tag, queue)) Log.Warning($"[ObjectPooler] Pool tag {pool.tag} is used twice; the first pool keeps it.");
        }
    }

    public GameObject? SpawnFromPool(string tag, Vector3 position, float rotation)
    {
        var go = Take(tag, position, rotation);
        if (go == null) return null;
        Finish(go);
        return go;
    }

    public GameObject? SpawnSoundFromPool(string tag, Vector3 position, float rotation, AudioClip? clip, float volume, AudioMixerGroup? mixer, float pitch)
    {
        var go = Take(tag, position, rotation);
        if (go == null) return null;
        var source = go.GetComponent<AudioSource>();
        if (source != null)
        {
            source.Clip = clip;
            source.Volume = volume;
            source.OutputAudioMixerGroup = mixer;
            source.Pitch = pitch;
            source.Play();
        }
        Finish(go);
        return go;
    }

    private GameObject? Take(string tag, Vector3 position, float rotation)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue))
        {
            Log.Error("Pool woth tag " + tag + " doesn't exsit");
            return null;
        }
        // a copy destroyed by someone else is dropped rather than handed out
        while (queue.Count > 0 && !GameObject.Alive(queue.Peek())) queue.Dequeue();
        if (queue.Count == 0) return null;
        var go = queue.Dequeue();
        queue.Enqueue(go);
        go.SetActive(true);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    private static void Finish(GameObject go) => go.GetComponent<IPooledObject>()?.OnObjectSpawn();
}

/// <summary>Plays its particle effect each time the pool hands it out.</summary>
public sealed class PoolPlayParticle : Component, IPooledObject
{
    public ParticleSystem? particles;

    public void OnObjectSpawn()
    {
        particles ??= GetComponentInChildren<ParticleSystem>(includeInactive: true);
        particles?.Play();
    }
}
