using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Platform.RaylibBackend;

/// <summary>The desktop window: drawing, sound and input through Raylib.</summary>
public sealed class RaylibWindowBackend : IBackend
{
    public RaylibWindowBackend(int width, int height, string title)
    {
        Screen = new ScreenInfo { Width = width, Height = height, SafeArea = new Rect(0, 0, width, height) };
        throw new NotImplementedException("window backend is being written");
    }

    public bool IsHeadless => false;
    public IClock Clock { get; } = new StopwatchClock();
    public IGraphicsDevice Graphics => throw new NotImplementedException();
    public IAudioDevice Audio => throw new NotImplementedException();
    public ScreenInfo Screen { get; }
    public void PollEvents(InputSnapshot input, PlatformEvents events) { }
    public void EndFrame(int targetFrameRate) { }
    public void SetWindowSize(int width, int height) { }
    public void ToggleFullscreen() { }
    public string? Clipboard { get; set; }
    public void Dispose() { }
}
