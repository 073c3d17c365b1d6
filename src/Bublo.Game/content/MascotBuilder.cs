using System.Numerics;
using Bublo.Game.Gameplay;
using Bublo.Platform.Animation;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Game.Content;

/// <summary>Bublo, the mascot, put together from its vector parts with its idle and cheer animations.</summary>
public static class MascotBuilder
{
    public const float Height = 2.9f;

    /// <summary>The rig alone: a root with one bone per part, drawn in the manifest's order.</summary>
    public static SkeletonRig BuildRig(Engine engine, ArtLibrary art, MascotDef def, Transform? parent, string name, int sortingLayer, int baseOrder)
    {
        var root = new GameObject(engine, name, parent);
        var rigBone = new GameObject(engine, "rig", root.Transform);
        float frameW = def.Frame.Length > 0 ? def.Frame[0] : 600, frameH = def.Frame.Length > 1 ? def.Frame[1] : 800;
        float ppu = frameH / Height;
        var order = def.DrawOrder.Count > 0 ? def.DrawOrder : def.Parts.ConvertAll(p => p.Name);
        int index = 0;
        foreach (var partName in order)
        {
            if (partName is "eye_closed" or "mouth_open") continue; // swapped in by the animations
            var part = def.Part(partName);
            if (part == null || part.Bbox.Length < 4) continue;
            float px = part.Pivot.Length > 1 ? part.Pivot[0] : part.Bbox[0] + part.Bbox[2] / 2;
            float py = part.Pivot.Length > 1 ? part.Pivot[1] : part.Bbox[1] + part.Bbox[3] / 2;
            var pivot = new Vector2((px - part.Bbox[0]) / part.Bbox[2], 1f - (py - part.Bbox[1]) / part.Bbox[3]);
            var bone = new GameObject(engine, partName, rigBone.Transform);
            bone.Transform.LocalPosition = new Vector3((px - frameW / 2) / ppu, (frameH / 2 - py) / ppu, 0);
            var r = bone.AddComponent<SpriteRenderer>();
            r.Sprite = art.LoadSvg(part.File, ppu, pivot);
            r.SortingLayer = sortingLayer;
            r.SortingOrder = baseOrder + index++;
        }
        var rig = root.AddComponent<SkeletonRig>();
        Sprite? PartSprite(string n)
        {
            var p = def.Part(n);
            if (p == null || p.Bbox.Length < 4) return null;
            var anchor = def.Part(n == "eye_closed" ? "eye_open" : "mouth_smile") ?? p;
            float px = anchor.Pivot.Length > 1 ? anchor.Pivot[0] : anchor.Bbox[0] + anchor.Bbox[2] / 2;
            float py = anchor.Pivot.Length > 1 ? anchor.Pivot[1] : anchor.Bbox[1] + anchor.Bbox[3] / 2;
            // same joint as the part it replaces, so the swap does not jump
            var pv = new Vector2((px - p.Bbox[0]) / p.Bbox[2], 1f - (py - p.Bbox[1]) / p.Bbox[3]);
            return art.LoadSvg(p.File, ppu, pv);
        }
        var closed = PartSprite("eye_closed");
        var open = PartSprite("mouth_open");

        rig.AddAnimation(new RigAnimation(PiboBehaviourBubloGameplay.IdleAnimation, 2.4f)
            .Breathe("body", 0.035f)
            .Breathe("belly", 0.035f)
            .Offset("rig", KeyEase.InOutSine, (0f, Vector2.Zero), (1.2f, new Vector2(0, 0.05f)), (2.4f, Vector2.Zero))
            .Rotate("arm_left", KeyEase.InOutSine, (0f, 0f), (1.2f, -9f), (2.4f, 0f))
            .Rotate("arm_right", KeyEase.InOutSine, (0f, 0f), (1.2f, 9f), (2.4f, 0f))
            .Rotate("antenna", KeyEase.InOutSine, (0f, -6f), (1.2f, 6f), (2.4f, -6f))
            .Blink("eye_open", closed, 0.14f, 1.7f));
        rig.AddAnimation(new RigAnimation(PiboBehaviourBubloGameplay.CheerAnimation, 1.6f)
            .Offset("rig", KeyEase.OutQuad, (0f, Vector2.Zero), (0.28f, new Vector2(0, 0.55f)), (0.56f, Vector2.Zero),
                (0.84f, new Vector2(0, 0.4f)), (1.12f, Vector2.Zero), (1.6f, Vector2.Zero))
            .Scale("body", KeyEase.InOutSine, (0f, Vector2.One), (0.56f, new Vector2(1.08f, 0.93f)), (0.7f, Vector2.One),
                (1.12f, new Vector2(1.06f, 0.95f)), (1.3f, Vector2.One))
            .Rotate("arm_left", KeyEase.OutBack, (0f, 0f), (0.25f, -120f), (0.5f, -95f), (0.75f, -125f), (1.0f, -100f), (1.4f, 0f))
            .Rotate("arm_right", KeyEase.OutBack, (0f, 0f), (0.25f, 120f), (0.5f, 95f), (0.75f, 125f), (1.0f, 100f), (1.4f, 0f))
            .Rotate("antenna", KeyEase.InOutSine, (0f, 0f), (0.3f, 15f), (0.6f, -15f), (0.9f, 12f), (1.2f, 0f))
            .Sprites("mouth_smile", (0f, open), (1.45f, null)));
        return rig;
    }

    /// <summary>The game scene's mascot: hidden below the lower left corner until it jumps in to cheer.</summary>
    public static PiboBehaviourBubloGameplay BuildGameplayMascot(Engine engine, ArtLibrary art, MascotDef def, Camera cam)
    {
        var anchor = new GameObject(engine, "BubloSpot");
        anchor.AddComponent<MascotAnchor>().builtHalfWidth = cam.HalfWidth;
        var rig = BuildRig(engine, art, def, anchor.Transform, "Bublo", SortingLayers.IndexOf("Foreground"), 10);
        var t = rig.Transform;
        var shown = new Vector3(-cam.HalfWidth + 3.6f, -cam.OrthographicSize + Height / 2f + 0.15f, -2f);
        var hidden = shown with { Y = -cam.OrthographicSize - Height / 2f - 0.3f };
        t.LocalPosition = hidden;
        var anim = rig.GameObject.AddComponent<TweenAnimation>();
        anim.Add(new TweenAnimationDefinition
        {
            Id = "show", Kind = TweenAnimationKind.Custom, AutoPlay = false, AutoKill = false,
            Create = a => a.Transform.DOLocalMove(shown, 0.55f).SetEase(Ease.OutBack),
        });
        anim.Add(new TweenAnimationDefinition
        {
            Id = "hide", Kind = TweenAnimationKind.Custom, AutoPlay = false, AutoKill = false,
            Create = a => a.Transform.DOLocalMove(hidden, 0.4f).SetEase(Ease.InBack),
        });
        var pibo = rig.GameObject.AddComponent<PiboBehaviourBubloGameplay>();
        pibo.skeleton = rig;
        pibo.pibo_AppearAndDissapear_Animation = anim;
        return pibo;
    }
}
