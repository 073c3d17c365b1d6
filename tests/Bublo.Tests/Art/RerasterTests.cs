using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Art;

/// <summary>Art is rendered again for the window's new size once a resize settles, and swapped in place.</summary>
public sealed class RerasterTests : IDisposable
{
    private const string Disc = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100">
          <ellipse cx="100" cy="50" rx="90" ry="40" fill="#3080ff"/>
        </svg>
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("bublo-reraster-").FullName;
    private readonly TestWorld _world = new(1280, 720);
    private readonly ArtLibrary _art;
    private readonly List<Action> _deferred = new();

    public RerasterTests()
    {
        File.WriteAllText(Path.Combine(_root, "disc.svg"), Disc);
        _art = ArtLibrary.Install(_world.Engine, _root);
        _art.ForceRasterize = true;
        // the renders run when the test says so: no threads, no waiting
        _art.RunInBackground = work => _deferred.Add(work);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void RunRenders()
    {
        var work = _deferred.ToArray();
        _deferred.Clear();
        foreach (var w in work) w();
    }

    private void Resize(int w, int h)
    {
        _world.Backend.SetWindowSize(w, h);
        _world.Step();
    }

    [Fact]
    public void Art_rendered_side_by_side_is_in_place_before_the_frame_that_shows_it()
    {
        _art.RenderInParallel = true;
        int textures = _world.Backend.RecordingGraphics.LiveTextures;
        var sprite = _art.LoadSvg("disc.svg", 100f);
        var placeholder = sprite.Texture;
        var size = sprite.WorldSize;
        Assert.Single(_deferred);   // rendering on a worker; the sprite already has its size
        RunRenders();
        _world.Step();
        Assert.NotSame(placeholder, sprite.Texture);
        Assert.Equal((placeholder.Width, placeholder.Height), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(size, sprite.WorldSize);
        Assert.Equal(textures + 1, _world.Backend.RecordingGraphics.LiveTextures);   // the blank one is gone
        Assert.Equal(1, _art.RasterizedCount);
    }

    [Fact]
    public void A_backdrop_is_rendered_at_the_size_it_covers_the_window_at_and_follows_its_shape()
    {
        var backdrop = _art.LoadBackdrop("disc.svg", 100f);
        _world.Step();
        // 1280x720 covered by a 2:1 picture: its height decides, with the overscan
        Assert.Equal(((int)MathF.Round(1440 * ArtLibrary.BackdropOverscan), (int)MathF.Round(720 * ArtLibrary.BackdropOverscan)),
            (backdrop.Texture.Width, backdrop.Texture.Height));
        var size = backdrop.WorldSize;

        Resize(1000, 800); // another shape: the texture follows what it covers
        _world.StepSeconds(0.4);
        RunRenders();
        _world.Step();
        Assert.Equal((int)MathF.Round(800 * ArtLibrary.BackdropOverscan), backdrop.Texture.Height);
        Assert.Equal(size.X, backdrop.WorldSize.X, 0.01f);
    }

    [Fact]
    public void A_settled_resize_renders_again_and_every_sprite_keeps_its_size()
    {
        var sprite = _art.LoadSvg("disc.svg", 100f);
        var sliced = sprite.WithBorder(new Vector4(10, 10, 10, 10));
        var outline = _art.LoadSvgSilhouette("disc.svg", 100f);
        _world.Step();
        var before = sprite.Texture;
        var size = sprite.WorldSize;
        float borderUnits = sliced.Border.X / sliced.PixelsPerUnit;
        int texturesBefore = _world.Backend.RecordingGraphics.LiveTextures;

        Resize(2560, 1440);
        Assert.Empty(_deferred);                      // still being dragged: nothing rendered yet
        _world.StepSeconds(0.4);
        Assert.Single(_deferred);
        Assert.Same(before, sprite.Texture);          // the old picture stays until the new one is ready
        RunRenders();
        _world.Step();

        Assert.NotSame(before, sprite.Texture);
        Assert.InRange(sprite.Texture.Width, before.Width * 2 - 2, before.Width * 2 + 2);
        // the same world size, give or take the rounding of a pixel per side
        Assert.Equal(size.X, sprite.WorldSize.X, 0.01f);
        Assert.Equal(size.Y, sprite.WorldSize.Y, 0.01f);
        Assert.Same(sprite.Texture, sliced.Texture);
        Assert.Equal(borderUnits, sliced.Border.X / sliced.PixelsPerUnit, 5);   // borders keep their drawn size
        Assert.Equal(sprite.Texture.Width, outline.Texture.Width);
        Assert.Equal(size.X, outline.WorldSize.X, 0.01f);
        Assert.Equal(texturesBefore, _world.Backend.RecordingGraphics.LiveTextures);   // the old textures are gone
        Assert.Same(sprite, _art.LoadSvg("disc.svg", 100f));
    }

    [Fact]
    public void Renders_for_a_size_the_window_has_left_are_dropped()
    {
        var sprite = _art.LoadSvg("disc.svg", 100f);
        _world.Step();
        int width = sprite.Texture.Width;
        Resize(2560, 1440);
        _world.StepSeconds(0.4);
        var stale = _deferred.ToArray();
        _deferred.Clear();
        Resize(1920, 1080);
        _world.StepSeconds(0.4);
        foreach (var w in stale) w();                 // finishes late, after the window moved on
        _world.Step();
        Assert.Equal(width, sprite.Texture.Width);
        RunRenders();
        _world.Step();
        Assert.InRange(sprite.Texture.Width, width * 3 / 2 - 2, width * 3 / 2 + 2);
    }

    [Fact]
    public void A_small_change_of_size_keeps_the_textures()
    {
        var sprite = _art.LoadSvg("disc.svg", 100f);
        _world.Step();
        Resize(1300, 740);
        _world.StepSeconds(0.4);
        Assert.Empty(_deferred);
        Assert.False(_art.RerasterPending);
        Assert.Equal(0, _art.SwappedCount);
        _ = sprite;
    }
}
