using System.Collections;
using Bublo.Game.App;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Gameplay;

/// <summary>What moved the screen in a run: camera shakes started and how long pictures slid sideways.</summary>
public sealed class MotionWatch
{
    /// <summary>The whole fade of a calm change of picture, out and in.</summary>
    public const float CalmFadeSeconds = 0.3f;

    public int CameraShakes;
    public int Slides;
    /// <summary>Seconds of the longest sideways slide of a picture (0 for a fade).</summary>
    public float LongestSlide;

    public static MotionWatch Of(Engine engine)
    {
        var w = engine.GetService<MotionWatch>();
        if (w != null) return w;
        w = new MotionWatch();
        engine.SetService(w);
        return w;
    }

    public void NoteSlide(float seconds)
    {
        Slides++;
        LongestSlide = MathF.Max(LongestSlide, seconds);
    }

    public static bool Reduced(Engine? engine) => ComfortSettings.Find(engine)?.ReducedMotion == true;
}

/// <summary>A short fade to the sky colour and back, with the change made while the screen is covered.</summary>
internal static class CalmFade
{
    public const int SortingOrder = 29000;

    public static IEnumerator Run(Engine engine, float seconds, Action covered, Action done)
    {
        var canvas = UiFactory.CreateCanvas(engine, "CalmFade", SortingOrder);
        var cover = UiFactory.CreateStretched(canvas.Transform, "Cover").GameObject.AddComponent<Image>();
        cover.RaycastTarget = false;
        var colour = new Color(1f, 0.96f, 0.9f, 0f);
        cover.Color = colour;
        float half = MathF.Max(0.05f, seconds / 2f);
        for (float t = 0; t < half; t += engine.Time.DeltaTime)
        {
            cover.Color = colour with { A = t / half };
            yield return null;
        }
        cover.Color = colour with { A = 1f };
        covered();
        for (float t = 0; t < half; t += engine.Time.DeltaTime)
        {
            cover.Color = colour with { A = 1f - t / half };
            yield return null;
        }
        engine.Destroy(canvas.GameObject);
        done();
    }
}

/// <summary>Keeps a panel at its own size while reduced motion is on, whatever its open and close animations do.</summary>
public sealed class HoldScaleWhenCalm : Component
{
    protected override void LateUpdate()
    {
        if (MotionWatch.Reduced(Engine) && Transform.LocalScale != System.Numerics.Vector3.One) Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
