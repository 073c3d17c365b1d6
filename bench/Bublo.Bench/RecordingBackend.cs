using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Bench;

/// <summary>A backend that draws through a <see cref="RecordingGraphics"/> in front of the real one.</summary>
public sealed class RecordingBackend : IBackend
{
    private readonly IBackend _inner;

    public RecordingBackend(IBackend inner)
    {
        _inner = inner;
        Recorder = new RecordingGraphics(inner.Graphics);
    }

    public RecordingGraphics Recorder { get; }
    public IBackend Inner => _inner;
    public bool IsHeadless => _inner.IsHeadless;
    public IClock Clock => _inner.Clock;
    public IGraphicsDevice Graphics => Recorder;
    public IAudioDevice Audio => _inner.Audio;
    public ScreenInfo Screen => _inner.Screen;

    public void PollEvents(InputSnapshot input, PlatformEvents events)
    {
        _inner.PollEvents(input, events);
        Recorder.Width = Screen.Width;
        Recorder.Height = Screen.Height;
    }

    public void EndFrame(int targetFrameRate) => _inner.EndFrame(targetFrameRate);
    public void SetWindowSize(int width, int height) => _inner.SetWindowSize(width, height);
    public void ToggleFullscreen() => _inner.ToggleFullscreen();
    public string? Clipboard { get => _inner.Clipboard; set => _inner.Clipboard = value; }
    public void Dispose() => _inner.Dispose();
}
