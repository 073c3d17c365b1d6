using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.App;

/// <summary>The two vibrations the game uses: a light tick and a medium impact.</summary>
public interface IHaptics
{
    void Selection();
    void ImpactMedium();
}

/// <summary>A desktop has no motor: the main camera's view shakes instead, lightly or more strongly.</summary>
public sealed class CameraShakeHaptics : IHaptics
{
    public const float SelectionAmplitude = 0.05f, SelectionSeconds = 0.12f;
    public const float ImpactAmplitude = 0.15f, ImpactSeconds = 0.25f;

    private readonly Engine _engine;

    public CameraShakeHaptics(Engine engine) => _engine = engine;

    public void Selection() => Shake(SelectionAmplitude, SelectionSeconds);
    public void ImpactMedium() => Shake(ImpactAmplitude, ImpactSeconds);

    private void Shake(float amplitude, float seconds)
    {
        var cam = _engine.MainCamera;
        if (cam == null || ComfortSettings.Find(_engine)?.ReducedMotion == true) return;
        var shake = cam.GetComponent<CameraShake>() ?? cam.GameObject.AddComponent<CameraShake>();
        shake.Shake(amplitude, seconds);
    }
}

/// <summary>
/// Offsets its object for a short while with a decaying wobble. It removes last frame's offset before adding
/// the new one, so whatever else moves the camera keeps working.
/// </summary>
public sealed class CameraShake : Component
{
    private Vector3 _applied;
    private float _amplitude, _duration, _elapsed;

    public bool IsShaking => _elapsed < _duration;

    public void Shake(float amplitude, float seconds)
    {
        Gameplay.MotionWatch.Of(Engine).CameraShakes++;
        // a stronger shake is never cut short by a lighter one: what is left of it is compared
        if (IsShaking && _amplitude * (1 - _elapsed / _duration) > amplitude) return;
        _amplitude = amplitude;
        _duration = Math.Max(0.01f, seconds);
        _elapsed = 0;
    }

    protected override void LateUpdate()
    {
        Transform.LocalPosition -= _applied;
        _applied = Vector3.Zero;
        if (!IsShaking) return;
        _elapsed += Time.UnscaledDeltaTime;
        float k = Math.Clamp(1f - _elapsed / _duration, 0f, 1f) * _amplitude;
        float t = _elapsed * 60f;
        _applied = new Vector3(MathF.Sin(t * 1.7f) * k, MathF.Cos(t * 1.3f) * k, 0);
        Transform.LocalPosition += _applied;
    }

    protected override void OnDisable()
    {
        Transform.LocalPosition -= _applied;
        _applied = Vector3.Zero;
        _duration = 0;
    }
}
