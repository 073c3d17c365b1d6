using Bublo.Game.Scenes.Dev;
using Bublo.Platform.Art;
using Bublo.Platform.Backend;

namespace Bublo.Tests.Art;

public sealed class DemoSceneTests
{
    [Fact]
    public void Demo_finds_all_its_art_and_sweeps_the_shine()
    {
        using var world = new TestWorld();
        DevScenes.Register(world.Engine);
        world.Engine.Scenes.LoadFirstScene(DemoScene.Name);
        world.Step(30);

        Assert.DoesNotContain(world.Log.Messages, m => m.Contains("[ArtLibrary]") || m.Contains("failed"));
        Assert.NotNull(world.Engine.GetService<ArtLibrary>());

        var shine = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            world.Step();
            foreach (var c in world.Backend.RecordingGraphics.LastFrame)
                if (c.Kind == HeadlessGraphics.CallKind.Quad && c.Material.Shader == ShaderKind.Shine) shine.Add(c.Material.Param0);
        }
        Assert.Contains(shine, v => v > 0.9f);
        Assert.Contains(shine, v => v is > 0.2f and < 0.8f);
        Assert.Contains(shine, v => v < 0.05f);
    }
}
