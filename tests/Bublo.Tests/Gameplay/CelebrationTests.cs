using System.Numerics;
using Bublo.Game.Content;
using Bublo.Game.Gameplay;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.Gameplay;

public sealed class CelebrationTests
{
    private sealed class Tex : Bublo.Platform.Backend.ITexture
    {
        public int Width => 10;
        public int Height => 10;
        public string Name => "balloon";
    }

    private static (TestWorld W, Camera Cam) World()
    {
        var w = new TestWorld(800, 800);
        var cam = SceneArt.Camera(w.Engine, Color.White, 4f);
        cam.Transform.LocalPosition = new Vector3(1.5f, -0.5f, -10);
        return (w, cam);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_celebration_shows_its_parts_for_its_duration_then_removes_itself(bool playOnStart)
    {
        var (w, _) = World();
        using var _w = w;
        var go = w.Create("Celebration");
        go.SetActive(false);
        var confetti = w.Create("confetti", go.Transform);
        var balloons = w.Create("balloons", go.Transform);
        var other = w.Create("other", go.Transform);
        var c = go.AddComponent<Celebration>();
        c.PlayOnStart = playOnStart;
        c.GO_ConfetisCelebration = confetti;
        c.GO_BaloonsCelebration = balloons;
        c.GO_OtherCelebrations.Add(other);
        int over = 0;
        c.CelebrationOver = () => over++;
        go.SetActive(true);
        w.Step();
        Assert.Equal(new Vector3(1.5f, -0.5f, 0), go.Transform.Position);

        if (!playOnStart)
        {
            w.StepSeconds(6);
            Assert.False(go.IsDestroyed);
            Assert.False(confetti.ActiveSelf || balloons.ActiveSelf || other.ActiveSelf);
            c.PlayCelebrations();
        }
        w.Step();
        Assert.True(confetti.ActiveSelf && balloons.ActiveSelf);
        Assert.False(other.ActiveSelf);
        w.StepSeconds(3.9);
        Assert.False(go.IsDestroyed);
        w.StepSeconds(0.2);
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, over);
    }

    private static Template BalloonTemplate(Template burst) => new("Baloon", parent =>
    {
        var go = new GameObject("Baloon", parent);
        new GameObject("Sprite", go.Transform).AddComponent<SpriteRenderer>();
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var point = new GameObject("point", go.Transform);
        point.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        var b = go.AddComponent<Baloon>();
        b.speed = 2f;
        b.explotionParticles = burst;
        b.particlesPoint = point.Transform;
        return go;
    });

    [Fact]
    public void A_spawner_without_play_on_start_is_switched_off_all_the_same()
    {
        var (w, cam) = World();
        using var _w = w;
        var burst = new Template("burst", p => new GameObject("burst", p));
        BaloonsSpawner Spawner(bool play)
        {
            var s = w.Create("spawner").AddComponent<BaloonsSpawner>();
            s.GO_Ballon = BalloonTemplate(burst);
            s.PlayOnStart = play;
            return s;
        }
        var idle = Spawner(false);
        var playing = Spawner(true);
        w.Step();
        Assert.Same(cam, idle.mainCamera);
        w.StepSeconds(3.1);
        Assert.Equal(0, idle.Transform.ChildCount);
        int spawned = playing.Transform.ChildCount;
        Assert.InRange(spawned, 10, 11);
        Assert.False(idle.canSpawnBalloons || playing.canSpawnBalloons);

        idle.PlayBaloons();
        w.StepSeconds(1);
        Assert.Equal(0, idle.Transform.ChildCount);
        Assert.Equal(spawned, playing.Transform.ChildCount);
    }

    [Fact]
    public void Balloons_rise_from_below_the_screen_and_burst_at_their_point_when_pressed()
    {
        var (w, cam) = World();
        using var _w = w;
        int bursts = 0;
        var burst = new Template("burst", p => { bursts++; return new GameObject("burst", p); });
        var spawner = w.Create("spawner").AddComponent<BaloonsSpawner>();
        spawner.GO_Ballon = BalloonTemplate(burst);
        spawner.PlayOnStart = true;
        w.Step();
        var first = spawner.Transform.GetChild(0);
        float bottom = cam.Transform.Position.Y - cam.OrthographicSize;
        Assert.Equal(-2f, first.Position.Z);
        Assert.True(first.Position.Y < bottom, $"{first.Position} vs {bottom}");

        // let it come into view, then press it
        w.StepSeconds(1.5);
        Assert.Equal(SortingLayers.Topmost, first.GameObject.GetComponentInChildren<SpriteRenderer>()!.SortingLayer);
        var balloon = first.GameObject;
        var at = balloon.Transform.Position;
        var pointAt = balloon.GetComponent<Baloon>()!.particlesPoint!.Position;
        var s = cam.WorldToScreenPoint(at);
        w.Backend.InputDevice.MoveTo(s.X, s.Y);
        w.Backend.InputDevice.Press();
        w.Step();
        Assert.True(balloon.IsDestroyed || balloon.IsDestroyQueued);
        Assert.Equal(1, bursts);
        var made = spawner.Transform.Find("burst");
        Assert.NotNull(made);
        Assert.InRange(Vector3.Distance(made!.Position, pointAt), 0f, 0.2f);
        w.Backend.InputDevice.Release();

        // the others rise 20 units in 20 / speed seconds and then go
        var second = spawner.Transform.GetChild(0).GameObject;
        Assert.Equal("Baloon", second.Name);
        w.StepSeconds(8.5);
        Assert.False(second.IsDestroyed);
        w.StepSeconds(0.4);
        Assert.True(second.IsDestroyed);
        w.StepSeconds(3);
        Assert.Equal(1, spawner.Transform.ChildCount); // only the burst is left
    }

    [Fact]
    public void Canvas_balloons_rise_for_the_celebration_time_then_fade_away()
    {
        var (w, _) = World();
        using var _w = w;
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas");
        var rect = UiFactory.CreateRect(canvas.Transform, "Spawner", new Vector2(1000, 600));
        rect.GameObject.SetActive(false);
        var pop = AudioClip.Create("pop", 0.3f);
        var sprites = new List<Sprite> { Sprite.Create(new Tex()) };
        var spawner = rect.GameObject.AddComponent<BallonSpawner>();
        spawner.globos = BallonScript.Template(null, pop);
        spawner.globoSprites = sprites;
        spawner.colores = new List<Color> { new(1f, 0.2f, 0.3f) };
        rect.GameObject.SetActive(true);

        w.Step(2);
        Assert.Equal(1, rect.ChildCount);
        var b = rect.GetChild(0).GameObject.GetComponent<BallonScript>()!;
        var start = b.GameObject.RectTransform!.AnchoredPosition;
        Assert.InRange(start.Y, -350f, -340f); // it has risen for one frame
        Assert.InRange(start.X, -500f, 500f);
        Assert.Same(sprites[0], b.globo!.Sprite);
        // the burst takes the colour but stays out of sight until the balloon bursts
        Assert.Equal(new Color(1f, 0.2f, 0.3f).WithAlpha(0f), b.explosion!.Color);
        Assert.InRange(b.Transform.LocalScale.X, 1.1f, 1.4f);
        w.StepSeconds(1);
        Assert.InRange(b.GameObject.RectTransform.AnchoredPosition.Y - start.Y, 290f, 410f);

        // a tap on the balloon presses its button
        var r = b.globo.RectTransform.GetScreenRect();
        w.Backend.InputDevice.MoveTo(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        w.Backend.InputDevice.Press();
        w.Step();
        w.Backend.InputDevice.Release();
        w.Step();
        Assert.True(b.stop);
        Assert.False(b.globo.RaycastTarget || b.explosion.RaycastTarget);
        Assert.True(b.audioSource!.IsPlaying);
        var stoppedAt = b.GameObject.RectTransform.AnchoredPosition;
        w.Step(10);
        Assert.Equal(stoppedAt, b.GameObject.RectTransform.AnchoredPosition);
        w.StepSeconds(0.4);
        Assert.True(b.GameObject.IsDestroyed);

        w.StepSeconds(3.8);
        int rising = rect.ChildCount;
        Assert.InRange(rising, 10, 16);
        // spawning is over; a second later every balloon fades and goes
        w.StepSeconds(0.4);
        Assert.Equal(rising, rect.ChildCount);
        w.StepSeconds(1.2);
        Assert.Equal(0, rect.ChildCount);
    }

    [Fact]
    public void The_rainbow_shifts_its_hue_to_360_over_30_seconds_forever_and_stops_with_its_image()
    {
        var (w, _) = World();
        using var _w = w;
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas");
        var image = UiFactory.CreateImage(canvas.Transform, "Rainbow", new Vector2(100, 100), Color.White);
        var m = new Material("HsvShift");
        image.Material = m;
        image.GameObject.AddComponent<Rainbow_Bg>();
        w.Step();
        w.StepSeconds(15);
        Assert.InRange(m.GetFloat(Rainbow_Bg.HueProperty), 175f, 185f);
        w.StepSeconds(20);
        Assert.InRange(m.GetFloat(Rainbow_Bg.HueProperty), 55f, 65f);

        w.Engine.Destroy(image.GameObject);
        w.Step();
        float left = m.GetFloat(Rainbow_Bg.HueProperty);
        w.StepSeconds(2);
        Assert.Equal(left, m.GetFloat(Rainbow_Bg.HueProperty));
    }
}
