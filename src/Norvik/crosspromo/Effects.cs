using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik.CrossPromo;

/// <summary>Drifts a repeating texture sideways: the clouds behind the "More Games" button.</summary>
public sealed class ButtonCloudsEffect : Component
{
    public float m_speed = 0.02f;
    public float m_size = 2f;
    public float m_UV;
    /// <summary>Repeats drawn into the texture itself along each side, for devices that clamp instead of repeating; 1 when the device repeats.</summary>
    public int m_textureTiles = 1;
    private RawImage? m_rawImage;

    protected override void FixedUpdate()
    {
        m_rawImage ??= GetComponent<RawImage>();
        m_UV += m_speed * Time.FixedDeltaTime;
        if (m_rawImage != null) m_rawImage.UvRect = TextureRect(m_UV, m_size, m_textureTiles);
    }

    /// <summary>The texture rectangle for an offset and repeat count; with pre-tiled art the offset wraps inside one tile.</summary>
    public static Rect TextureRect(float uv, float size, int tiles)
    {
        if (tiles <= 1) return new Rect(uv, 0, size, size);
        float x = uv - MathF.Floor(uv);
        return new Rect(x / tiles, 0, size / tiles, size / tiles);
    }
}

/// <summary>Makes an element breathe between scale 1 and 1 + variation once per second of game time.</summary>
public sealed class LocalZoomEffectUI : Component
{
    public float m_maxScaleVariation = 0.5f;
    private float _start;
    private RectTransform? m_RT;

    protected override void OnEnable() => _start = Time.Time;

    protected override void LateUpdate()
    {
        m_RT ??= GameObject.RectTransform;
        float t = Time.Time - _start;
        float s = FrameworkHooks.Reduced(Engine) ? 1f : 1 + m_maxScaleVariation * (MathF.Sin(2 * MathF.PI * t) + 1) / 2;
        if (m_RT != null) m_RT.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>Turns an element at a constant speed (negative: clockwise on screen).</summary>
public sealed class LocalRotateUI : Component
{
    public float rotationSpeed = -200f;

    protected override void Update() => Transform.LocalRotation += rotationSpeed * Time.DeltaTime;
}

/// <summary>Scales the drag threshold to the screen density so taps and drags feel alike on every screen.</summary>
public sealed class AdaptingEventSystemDragThreshold : Component
{
    public PointerSystem? eventSystem;
    public int referenceDPI = 100;
    public float referencePixelDrag = 8f;
    public bool runOnAwake = true;

    protected override void Awake()
    {
        eventSystem ??= Engine.Pointer;
        if (runOnAwake) UpdatePixelDrag(Engine.Screen.Dpi);
    }

    public void UpdatePixelDrag(float screenDpi)
    {
        if (eventSystem == null)
        {
            Log.Warning("Trying to set pixel drag for adapting to screen dpi, but there is no event system assigned to the script");
            return;
        }
        eventSystem.DragThreshold = (int)MathF.Round(referencePixelDrag * screenDpi / referenceDPI, MidpointRounding.ToEven);
    }
}
