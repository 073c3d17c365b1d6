using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Animation;

/// <summary>
/// A named animation of a skeleton: per-bone keys of position offset, rotation, scale, sprite and colour,
/// plus events. Values are relative to each bone's rest pose (offset added, rotation added, scale multiplied).
/// </summary>
public sealed class RigAnimation
{
    internal sealed class BoneTracks
    {
        public required string Bone;
        public KeyTrack<Vector2>? Offset, Scale;
        public KeyTrack<float>? Rotation;
        public KeyTrack<Color>? Color;
        public (float Time, Sprite? Sprite)[]? Sprites;
    }

    internal readonly List<BoneTracks> Bones = new();
    internal readonly List<AnimationEventKey> Events = new();

    public RigAnimation(string name, float duration)
    {
        Name = name;
        Duration = MathF.Max(0.0001f, duration);
    }

    public string Name { get; }
    public float Duration { get; }

    private BoneTracks For(string bone)
    {
        foreach (var b in Bones) if (b.Bone == bone) return b;
        var n = new BoneTracks { Bone = bone };
        Bones.Add(n);
        return n;
    }

    public RigAnimation Offset(string bone, KeyEase ease, params (float Time, Vector2 Value)[] keys)
    { For(bone).Offset = new KeyTrack<Vector2>(keys, ease, Lerps.Vec2); return this; }

    public RigAnimation Rotate(string bone, KeyEase ease, params (float Time, float Degrees)[] keys)
    { For(bone).Rotation = new KeyTrack<float>(keys, ease, Lerps.Float); return this; }

    public RigAnimation Scale(string bone, KeyEase ease, params (float Time, Vector2 Value)[] keys)
    { For(bone).Scale = new KeyTrack<Vector2>(keys, ease, Lerps.Vec2); return this; }

    public RigAnimation Tint(string bone, KeyEase ease, params (float Time, Color Value)[] keys)
    { For(bone).Color = new KeyTrack<Color>(keys, ease, Lerps.Color); return this; }

    /// <summary>Sprite swaps (mouth shapes, closed eyes); null shows the bone's own sprite.</summary>
    public RigAnimation Sprites(string bone, params (float Time, Sprite? Sprite)[] keys)
    { For(bone).Sprites = keys.OrderBy(k => k.Time).ToArray(); return this; }

    public RigAnimation Event(float time, string name, Action? action = null)
    {
        Events.Add(new AnimationEventKey(Math.Clamp(time, 0f, Duration), name, action));
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Breathing: the bone swells by <paramref name="amount"/> and back, <paramref name="cycles"/> times per pass.</summary>
    public RigAnimation Breathe(string bone, float amount = 0.04f, int cycles = 1)
    {
        cycles = Math.Max(1, cycles);
        var keys = new (float, Vector2)[cycles * 2 + 1];
        for (int i = 0; i <= cycles * 2; i++)
            keys[i] = (Duration * i / (cycles * 2), i % 2 == 1 ? new Vector2(1f + amount * 0.5f, 1f + amount) : Vector2.One);
        return Scale(bone, KeyEase.InOutSine, keys);
    }

    /// <summary>Blinking: shows <paramref name="closed"/> for <paramref name="length"/> seconds at each of <paramref name="at"/>.</summary>
    public RigAnimation Blink(string bone, Sprite? closed, float length = 0.12f, params float[] at)
    {
        if (at.Length == 0) at = new[] { Duration * 0.7f };
        var keys = new List<(float, Sprite?)> { (0f, null) };
        foreach (var t in at) { keys.Add((t, closed)); keys.Add((t + length, null)); }
        return Sprites(bone, keys.ToArray());
    }

    internal static Sprite? SampleSprite((float Time, Sprite? Sprite)[] keys, float t, Sprite? rest)
    {
        Sprite? s = rest;
        for (int i = 0; i < keys.Length && keys[i].Time <= t; i++) s = keys[i].Sprite ?? rest;
        return s;
    }
}
