using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Backend;

/// <summary>Notifications of the platform for one frame.</summary>
public sealed class PlatformEvents
{
    public bool QuitRequested;
    public bool? FocusChanged;   // true: gained, false: lost
    public bool? PauseChanged;   // true: paused (minimized), false: resumed
    public bool LowMemory;
    public bool Resized;
    /// <summary>The player did something no engine input stands for (a modifier key alone): only wakes the pace.</summary>
    public bool Activity;

    public void Clear()
    {
        QuitRequested = false; FocusChanged = null; PauseChanged = null; LowMemory = false; Resized = false; Activity = false;
    }
}

/// <summary>
/// What the engine needs from a platform: a clock, a screen, input, drawing and sound.
/// The window backend talks to the real devices; the headless one fakes them.
/// </summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    IClock Clock { get; }
    IGraphicsDevice Graphics { get; }
    IAudioDevice Audio { get; }
    ScreenInfo Screen { get; }

    /// <summary>Reads this frame's input and platform events.</summary>
    void PollEvents(InputSnapshot input, PlatformEvents events);

    /// <summary>Waits as needed to hold the target frame rate (no-op when headless).</summary>
    void EndFrame(int targetFrameRate);

    /// <summary>
    /// As <see cref="EndFrame(int)"/>; with <paramref name="wakeOnInput"/> the wait ends early when an input
    /// event arrives, so a slow idle pace never delays the answer to a touch.
    /// </summary>
    void EndFrame(int targetFrameRate, bool wakeOnInput) => EndFrame(targetFrameRate);

    void SetWindowSize(int width, int height);
    void ToggleFullscreen();
    string? Clipboard { get; set; }
}

/// <summary>The screen as the game sees it, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width = 1280;
    public int Height = 720;
    public float Dpi = 96;
    /// <summary>Framebuffer pixels per screen unit: above 1 on a high-DPI display that scales the window up.</summary>
    public float ContentScale = 1f;
    /// <summary>Height in pixels of the monitor the window is on; 0 when unknown (headless).</summary>
    public int MonitorHeight;
    public int RefreshRate = 60;
    public bool FullScreen;
    /// <summary>F11 is left to the game (which may ask before leaving full screen) instead of toggling full screen itself.</summary>
    public bool FullScreenKeyToGame;
    /// <summary>Safe area in pixels, origin bottom-left.</summary>
    public Rect SafeArea = new(0, 0, 1280, 720);
}

/// <summary>A texture uploaded to the graphics device.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
    string Name { get; }
}

/// <summary>A font loaded by the graphics device at a base pixel size.</summary>
public interface IFont
{
    int BaseSize { get; }
    string Name { get; }
}

/// <summary>One textured quad, corners in screen pixels with the origin at the top left.</summary>
public struct QuadDraw
{
    public ITexture? Texture;          // null draws a flat colour
    public Vector2 P0, P1, P2, P3;     // top-left, top-right, bottom-right, bottom-left
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public MaterialState Material;
}

/// <summary>The shader effect of a draw and its parameters.</summary>
public struct MaterialState
{
    public ShaderKind Shader;
    public float Param0;  // _ShineLocation or _HsvShift
    public float Param1;
}

public enum ShaderKind { Default = 0, Shine = 1, HsvShift = 2 }

/// <summary>Drawing. Coordinates are screen pixels, origin top-left.</summary>
public interface IGraphicsDevice
{
    ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba);
    void DestroyTexture(ITexture texture);
    IFont? LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints);

    void BeginFrame(Color clear);
    void DrawQuad(in QuadDraw quad);
    void DrawText(IFont font, string text, Vector2 topLeft, float size, float spacing, Color color);
    Vector2 MeasureText(IFont? font, string text, float size, float spacing);
    void DrawRoundedRect(Rect rectTopLeft, float roundness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    void PushScissor(Rect rectTopLeft);
    void PopScissor();
    void EndFrame();

    /// <summary>Saves the last finished frame as PNG; false when there is no picture (headless).</summary>
    bool SaveScreenshot(string path);
}

/// <summary>Sound. A voice is one playing instance of a clip.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
    /// <summary>Loads a clip from a WAV or OGG file; returns null when it cannot be read.</summary>
    IAudioData? LoadClip(string path);
    int Play(IAudioData data, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void Update();
}

/// <summary>A decoded sound: its length is known whether or not a device plays it.</summary>
public interface IAudioData
{
    string Name { get; }
    float LengthSeconds { get; }
}
