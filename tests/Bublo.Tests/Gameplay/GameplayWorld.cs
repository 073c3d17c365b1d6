using System.Numerics;
using Bublo.Game.App;
using Bublo.Game.Content;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Tests.App;

namespace Bublo.Tests.Gameplay;

/// <summary>
/// A small theme scene built from the real components: an 800×800 screen over an 8×8 world view (100 px per
/// unit, so pointer positions convert exactly), a strip of pictures with three square pieces and a row of bubbles
/// each, the controller with long-lasting clips, a mascot without art and a plain celebration template.
/// </summary>
internal sealed class GameplayWorld : IDisposable
{
    public static readonly Vector2[] SlotSpots = { new(-2, 1), new(0, 1), new(2, 1) };
    public static readonly Vector2[] StartSpots = { new(-2.5f, -2.5f), new(0, -2.5f), new(2.5f, -2.5f) };
    public const float BubbleY = 3f;
    public const int Spacing = 20;

    public AppWorld App { get; }
    public TestWorld World => App.World;
    public Engine Engine => App.Engine;
    public PopGameController Controller { get; }
    public PiboBehaviourBubloGameplay Mascot { get; }
    public ObjectPooler Pooler { get; }
    public List<GameObject> Pictures { get; } = new();
    public int CelebrationsMade;

    public readonly AudioClip Pickup = Clips.Of("pickup", 60), Placed = Clips.Of("placed", 60), Drop = Clips.Of("drop", 60),
        PopSound = Clips.Of("pop", 60), Appear = Clips.Of("appear", 60), Click = Clips.Of("click", 60),
        Complete = Clips.Of("complete", 60), Woosh = Clips.Of("woosh", 60), AllPlaced = Clips.Of("allplaced", 60);

    public GameplayWorld(int pictures = 3, int bubbles = 3, Action<PopGameController>? configure = null)
    {
        App = new AppWorld();
        App.World.Backend.SetWindowSize(800, 800);
        App.Boot();
        App.Audio._uiClickSound = Click;
        SceneArt.Camera(Engine, Color.White, orthographicSize: 4f);

        var strip = new GameObject(Engine, "Strip");
        strip.SetActive(false); // the controller activates it, after the pictures are built and configured
        for (int i = 0; i < pictures; i++) Pictures.Add(BuildPicture(strip.Transform, i, bubbles));

        var pooler = new GameObject(Engine, "ObjectPooler").AddComponent<ObjectPooler>();
        pooler.pools.Add(new ObjectPooler.Pool { tag = Pompa.PopVfxTag, size = 4, template = new Template("vfx", p => new GameObject("vfx", p)) });
        Pooler = pooler;

        var mascotGo = new GameObject(Engine, "Bublo");
        Mascot = mascotGo.AddComponent<PiboBehaviourBubloGameplay>();

        var go = new GameObject(Engine, "PopGameController");
        go.SetActive(false);
        Controller = go.AddComponent<PopGameController>();
        Controller.puzzle_parent = strip.Transform;
        Controller.space_between_puzzles = Spacing;
        Controller.piboManager = Mascot;
        Controller._pickupSound = Pickup; Controller._placedSound = Placed; Controller._dropSound = Drop;
        Controller._popExplosion = PopSound; Controller._popAppear = Appear; Controller._popCompletedSound = Complete;
        Controller._wooshSound = Woosh; Controller._allPlacedSound = AllPlaced;
        Controller.celebration = new Template("Celebration", parent =>
        {
            CelebrationsMade++;
            var c = new GameObject("Celebration", parent);
            c.AddComponent<Celebration>();
            return c;
        });
        configure?.Invoke(Controller);
        go.SetActive(true);
        World.Step();
    }

    private GameObject BuildPicture(Transform strip, int index, int bubbles)
    {
        var root = new GameObject(Engine, "Picture" + index, strip);
        var init = root.AddComponent<PopInitializer>();
        var starts = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var slotGo = new GameObject(Engine, "Slot" + i, root.Transform);
            slotGo.Transform.LocalPosition = new Vector3(SlotSpots[i], 0);
            slotGo.AddComponent<SpriteRenderer>();
            var slot = slotGo.AddComponent<PuzzleSlot>();

            var pieceGo = new GameObject(Engine, "Piece" + i, root.Transform);
            pieceGo.Transform.LocalPosition = new Vector3(SlotSpots[i], 0);
            var group = pieceGo.AddComponent<SortingGroup>();
            var col = pieceGo.AddComponent<PolygonCollider2D>();
            col.Points = new[] { new Vector2(-0.4f, -0.4f), new Vector2(0.4f, -0.4f), new Vector2(0.4f, 0.4f), new Vector2(-0.4f, 0.4f) };
            var piece = pieceGo.AddComponent<PuzzlePiece>();
            piece._slot = slot;
            piece.polygon_collider_2D = col;
            piece.puzzlePieceCanvas = group;

            var start = new GameObject(Engine, "Start" + i, root.Transform);
            start.Transform.LocalPosition = new Vector3(StartSpots[i], 0);
            starts[i] = start.Transform;
        }
        init.posiciones_puzzle_pieces = starts;
        for (int i = 0; i < bubbles; i++) BuildBubble(root.Transform, new Vector2(-3f + 6f * (i + 0.5f) / bubbles, BubbleY));
        return root;
    }

    public static Pompa BuildBubble(Transform parent, Vector2 at, Action<Pompa>? configure = null)
    {
        var go = new GameObject("Pompa", parent);
        go.Transform.LocalPosition = new Vector3(at, -0.1f);
        go.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var on = new GameObject("pop_on", go.Transform);
        var renderers = new SpriteRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            var r = new GameObject("layer" + i, on.Transform).AddComponent<SpriteRenderer>();
            r.SortingOrder = 20 + i;
            r.Color = new Color(0.1f, 0.9f, 0.5f);
            renderers[i] = r;
        }
        renderers[0].Material = new Material("Shine");
        var off = new GameObject("pop_off", go.Transform);
        off.SetActive(false);
        var p = go.AddComponent<Pompa>();
        p.pop_on = on;
        p.pop_off = off;
        p.spriteRenderers_pompas = renderers;
        configure?.Invoke(p);
        return p;
    }

    public PopInitializer Current => Controller.puzzle_list[Controller.current_puzzle].GetComponent<PopInitializer>()!;
    public List<PuzzlePiece> PiecesOf(int picture) => Pictures[picture].GetComponent<PopInitializer>()!._PieceList;
    public List<Pompa> BubblesOf(int picture) => Pictures[picture].GetComponent<PopInitializer>()!._PompasList;

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    // ---- a child's finger: the mouse button held counts as one touch ----

    public void PointAt(Vector2 world)
    {
        var s = Engine.MainCamera!.WorldToScreenPoint(new Vector3(world, 0));
        World.Backend.InputDevice.MoveTo(s.X, s.Y);
    }

    public void Press(Vector2 world) { PointAt(world); World.Backend.InputDevice.Press(); World.Step(); }
    public void MoveFinger(Vector2 world, int frames = 1) { PointAt(world); World.Step(frames); }
    public void Lift() { World.Backend.InputDevice.Release(); World.Step(); }

    /// <summary>Grabs the piece at its centre and carries it so that its centre ends on <paramref name="to"/>.</summary>
    public void Carry(PuzzlePiece piece, Vector2 to, bool release = true)
    {
        var from = XY(piece.Transform.Position);
        Press(from);
        for (int i = 1; i <= 5; i++) MoveFinger(Vector2.Lerp(from, to, i / 5f));
        if (release) Lift();
    }

    /// <summary>Puts every piece of the current picture into its slot and waits for the bubbles to grow out.</summary>
    public void Assemble()
    {
        foreach (var piece in Controller.pieceList_.ToArray())
        {
            Carry(piece, XY(piece._slot!.Transform.Position));
            World.StepSeconds(0.35);
        }
        World.StepSeconds(1.0);
    }

    /// <summary>Slides a held finger over every bubble of the current picture.</summary>
    public void PopAll()
    {
        var bubbles = Current._PompasList;
        Press(XY(bubbles[0].Transform.Position));
        foreach (var b in bubbles) MoveFinger(XY(b.Transform.Position), 2);
        Lift();
    }

    public int Plays(AudioClip clip)
    {
        int n = 0;
        foreach (var s in App.Audio.fxSources_) if (s.Clip == clip) n++;
        return n;
    }

    public void Dispose()
    {
        App.Dispose();
    }
}
