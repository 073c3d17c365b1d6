using Bublo.Game.App;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Game.Scenes;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Content;

/// <summary>Every piece of every picture starts whole inside the view, whatever the window's shape.</summary>
public class SceneFitTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void Pieces_start_inside_the_view(int width, int height)
    {
        using var w = new TestWorld(width, height);
        var e = w.Engine;
        e.SetService(new Preferences(null));
        e.SetService(new Resources(e, Resources.FindAssetsRoot()));
        AudioLibrary.Install(e, Resources.FindAssetsRoot());
        SceneCatalog.RegisterAll(e);
        var outside = new List<string>();
        foreach (var theme in EnumUtil.GetValues<GAME_Category>())
        {
            e.Scenes.LoadScene(SceneCatalog.GameScene(theme));
            w.Step(3);
            var c = PopGameController.Instance!;
            var cam = e.MainCamera!;
            for (int k = 0; k < c.puzzle_list.Length; k++)
            {
                foreach (var piece in c.pieceList_)
                {
                    var art = piece.GameObject.GetComponentInChildren<SpriteRenderer>()!;
                    var half = art.Sprite!.WorldSize / 2f * piece.Transform.LossyScale.X;
                    var p = piece.Transform.Position;
                    const float slack = 0.05f;
                    if (MathF.Abs(p.X) + half.X > cam.HalfWidth + slack || MathF.Abs(p.Y) + half.Y > cam.OrthographicSize + slack)
                        outside.Add($"{theme} picture {c.current_puzzle} {piece.Name} at ({p.X:0.00}, {p.Y:0.00}) half ({half.X:0.00}, {half.Y:0.00})");
                }
                c.NextPuzzle();
                w.StepSeconds(1);
            }
        }
        Assert.True(outside.Count == 0, $"{width}x{height}: " + string.Join("; ", outside));
    }
}
