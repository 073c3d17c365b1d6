using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Animation;

/// <summary>
/// A small skeletal animation runtime. Bones are child transforms (usually with a sprite each); animations are
/// code-defined per-bone keys relative to each bone's rest pose; <see cref="State"/> plays them on tracks.
/// </summary>
public sealed class SkeletonRig : Component
{
    private struct Pose
    {
        public Vector2 Offset, Scale;
        public float Rotation;
        public Color Color;
        public Sprite? Sprite;
        public bool HasSprite;
        public static readonly Pose Identity = new() { Scale = Vector2.One, Color = Color.White };
    }

    private sealed class Bone
    {
        public required Transform Transform;
        public SpriteRenderer? Renderer;
        public Vector3 RestPosition, RestScale;
        public float RestRotation;
        public Color RestColor = Color.White;
        public Sprite? RestSprite;
    }

    private readonly List<Bone> _bones = new();
    private readonly Dictionary<string, int> _boneIndex = new();
    private readonly Dictionary<string, RigAnimation> _animations = new();
    private Pose[] _final = Array.Empty<Pose>(), _a = Array.Empty<Pose>(), _b = Array.Empty<Pose>();
    private bool[] _keyed = Array.Empty<bool>();

    public SkeletonRig() => State = new AnimationState(this);

    public AnimationState State { get; }
    public bool UseUnscaledTime { get; set; }
    public int BoneCount => _bones.Count;

    public SkeletonRig AddAnimation(RigAnimation animation)
    {
        _animations[animation.Name] = animation;
        return this;
    }

    public RigAnimation? FindAnimation(string name) => _animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>Takes every descendant as a bone, by name, with its current pose as rest pose.</summary>
    public void BindBones()
    {
        _bones.Clear();
        _boneIndex.Clear();
        Collect(Transform);
        Array.Resize(ref _final, _bones.Count);
        Array.Resize(ref _a, _bones.Count);
        Array.Resize(ref _b, _bones.Count);
        Array.Resize(ref _keyed, _bones.Count);
    }

    private void Collect(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!_boneIndex.ContainsKey(c.GameObject.Name))
            {
                var r = c.GameObject.GetComponent<SpriteRenderer>();
                _boneIndex[c.GameObject.Name] = _bones.Count;
                _bones.Add(new Bone
                {
                    Transform = c, Renderer = r,
                    RestPosition = c.LocalPosition, RestScale = c.LocalScale, RestRotation = c.LocalRotation,
                    RestColor = r?.Color ?? Color.White, RestSprite = r?.Sprite,
                });
            }
            Collect(c);
        }
    }

    public Transform? FindBone(string name) => _boneIndex.TryGetValue(name, out var i) ? _bones[i].Transform : null;

    /// <summary>Puts every bone back in its rest pose.</summary>
    public void SetToSetupPose()
    {
        for (int i = 0; i < _final.Length; i++) _final[i] = Pose.Identity;
        Write();
    }

    protected internal override void Awake()
    {
        if (_bones.Count == 0) BindBones();
    }

    protected internal override void LateUpdate()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        State.Update(dt);
        ApplyState();
    }

    /// <summary>Poses the bones from the tracks now (also done every frame).</summary>
    public void ApplyState()
    {
        if (_bones.Count == 0) return;
        for (int i = 0; i < _final.Length; i++) _final[i] = Pose.Identity;
        for (int t = 0; t < State.TrackCount; t++)
        {
            var e = State.Track(t);
            if (e == null || e.TrackTime < 0f) continue;
            Array.Clear(_keyed);
            Sample(e, _b);
            var from = e.MixingFrom;
            float alpha = 1f;
            if (from != null && e.MixDuration > 0f)
            {
                alpha = Math.Clamp(e.MixTime / e.MixDuration, 0f, 1f);
                Sample(from, _a);
            }
            for (int i = 0; i < _final.Length; i++)
            {
                if (!_keyed[i]) continue;
                _final[i] = alpha >= 1f ? _b[i] : Blend(_a[i], _b[i], alpha);
            }
        }
        Write();
    }

    private void Sample(TrackEntry e, Pose[] into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = Pose.Identity;
        float t = e.AnimationTime;
        foreach (var bt in e.Animation.Bones)
        {
            if (!_boneIndex.TryGetValue(bt.Bone, out int i)) continue;
            _keyed[i] = true;
            ref var p = ref into[i];
            if (bt.Offset != null) p.Offset = bt.Offset.Sample(t);
            if (bt.Rotation != null) p.Rotation = bt.Rotation.Sample(t);
            if (bt.Scale != null) p.Scale = bt.Scale.Sample(t);
            if (bt.Color != null) p.Color = bt.Color.Sample(t);
            if (bt.Sprites != null)
            {
                p.Sprite = RigAnimation.SampleSprite(bt.Sprites, t, _bones[i].RestSprite);
                p.HasSprite = true;
            }
        }
    }

    private static Pose Blend(in Pose a, in Pose b, float k) => new()
    {
        Offset = Vector2.Lerp(a.Offset, b.Offset, k),
        Scale = Vector2.Lerp(a.Scale, b.Scale, k),
        Rotation = a.Rotation + (b.Rotation - a.Rotation) * k,
        Color = Color.LerpUnclamped(a.Color, b.Color, k),
        Sprite = k >= 0.5f ? b.Sprite : a.Sprite,
        HasSprite = k >= 0.5f ? b.HasSprite : a.HasSprite,
    };

    private void Write()
    {
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            if (b.Transform.IsDestroyed) continue;
            ref var p = ref _final[i];
            b.Transform.LocalPosition = b.RestPosition + new Vector3(p.Offset, 0f);
            b.Transform.LocalRotation = b.RestRotation + p.Rotation;
            b.Transform.LocalScale = new Vector3(b.RestScale.X * p.Scale.X, b.RestScale.Y * p.Scale.Y, b.RestScale.Z);
            if (b.Renderer != null)
            {
                b.Renderer.Color = b.RestColor * p.Color;
                b.Renderer.Sprite = p.HasSprite ? p.Sprite : b.RestSprite;
            }
        }
    }
}
