using Bublo.Platform.Audio;

namespace Bublo.Tests.Audio;

public class AudioLibraryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bublo-audio-" + Guid.NewGuid().ToString("N"));

    public AudioLibraryTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "sfx"));
        // 0.25 s of 16-bit mono silence at 8 kHz
        int rate = 8000, bytes = rate * 2 / 4;
        using var f = new BinaryWriter(File.Create(Path.Combine(_root, "assets", "sfx", "pop.wav")));
        f.Write("RIFF"u8); f.Write(36 + bytes); f.Write("WAVE"u8);
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)1); f.Write(rate); f.Write(rate * 2); f.Write((short)2); f.Write((short)16);
        f.Write("data"u8); f.Write(bytes); f.Write(new byte[bytes]);
        File.WriteAllText(Path.Combine(_root, "assets", "sfx", "broken.ogg"), "not audio");
        File.WriteAllText(Path.Combine(_root, "secret.wav"), "outside");
    }

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Loads_a_clip_once_with_its_length()
    {
        using var w = new TestWorld();
        AudioLibrary.Install(w.Engine, Path.Combine(_root, "assets"));
        var lib = w.Engine.GetRequiredService<AudioLibrary>();
        var clip = lib.Load("sfx/pop.wav");
        Assert.NotNull(clip);
        Assert.Equal("pop", clip.Name);
        Assert.Equal(0.25f, clip.Length, 3);
        Assert.Same(clip, lib.Load("sfx\\pop.wav"));
    }

    [Theory]
    [InlineData("sfx/missing.ogg")]
    [InlineData("sfx/broken.ogg")]
    [InlineData("../secret.wav")]
    [InlineData("sfx/../../secret.wav")]
    [InlineData("")]
    public void Unreadable_or_outside_paths_give_null_and_one_warning(string path)
    {
        using var w = new TestWorld();
        var lib = AudioLibrary.Install(w.Engine, Path.Combine(_root, "assets"));
        Assert.Null(lib.Load(path));
        Assert.Null(lib.Load(path));
        Assert.Equal(path == "" ? 2 : 1, w.Log.Lines.Count(l => l.Level == Bublo.Platform.Engine.LogLevel.Warning));
    }
}
