using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

public class SceneAndObjectTests
{
    private sealed class Marker : Component
    {
        public int Awakes, Starts;
        protected internal override void Awake() => Awakes++;
        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void Async_load_reports_0_9_and_waits_until_activation_is_allowed()
    {
        using var w = new TestWorld();
        Marker? inB = null;
        w.Engine.Scenes.Register("A", _ => new GameObject(w.Engine, "a-thing"));
        w.Engine.Scenes.Register("B", _ => inB = new GameObject(w.Engine, "b-thing").AddComponent<Marker>());
        w.Engine.Scenes.LoadFirstScene();
        var loaded = new List<string>();
        w.Engine.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        var op = w.Engine.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;
        w.Step(10);

        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", w.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(inB);
        Assert.Equal(0, inB!.Awakes); // built but not woken while held back
        Assert.NotNull(w.Engine.Find("a-thing"));

        op.AllowSceneActivation = true;
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("B", w.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "B" }, loaded);
        Assert.Null(w.Engine.Find("a-thing"));
        Assert.Equal(1, inB.Awakes);
        w.Step();
        Assert.Equal(1, inB.Starts);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_reports_done_without_changing_scene()
    {
        using var w = new TestWorld();
        w.Engine.Scenes.Register("A", _ => { });
        w.Engine.Scenes.LoadFirstScene();
        var op = w.Engine.Scenes.LoadSceneAsync("Nope");
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal("A", w.Engine.Scenes.ActiveScene.Name);
        Assert.True(w.Log.Contains("'Nope'"));
    }

    [Fact]
    public void Keep_alive_objects_survive_a_scene_load_and_keep_updating()
    {
        using var w = new TestWorld();
        w.Engine.Scenes.Register("A", _ => { });
        w.Engine.Scenes.Register("B", _ => { });
        w.Engine.Scenes.LoadFirstScene();
        var keeper = w.Create("keeper");
        var child = w.Create("child", keeper.Transform).AddComponent<Marker>();
        w.Engine.DontDestroyOnLoad(child.GameObject); // moves the whole tree
        var doomed = w.Create("doomed");
        w.Step();

        w.Engine.Scenes.LoadScene("B");
        w.Step();
        w.Engine.Scenes.LoadScene(0);
        w.Step();

        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(doomed.IsDestroyed);
        Assert.Same(w.Engine.Scenes.PersistentScene, keeper.Scene);
        Assert.Equal(1, child.Awakes);
        Assert.Same(child, w.Engine.FindObjectOfType<Marker>());
    }

    [Fact]
    public void FindObjectOfType_sees_inactive_objects_only_when_asked()
    {
        using var w = new TestWorld();
        var parent = w.Create("parent");
        var hidden = w.Create("hidden", parent.Transform).AddComponent<Marker>();
        parent.SetActive(false);
        Assert.Null(w.Engine.FindObjectOfType<Marker>());
        Assert.Same(hidden, w.Engine.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Single(w.Engine.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Empty(w.Engine.FindObjectsOfType<Marker>());
        Assert.Null(w.Engine.Find("hidden"));
    }

    private sealed class Sibling : Component
    {
        public Marker? SeenInAwake;
        public Sibling? OtherInAwake;
        protected internal override void Awake()
        {
            SeenInAwake = GetComponent<Marker>();
            OtherInAwake = Transform.Parent?.GameObject.GetComponent<Sibling>();
        }
    }

    [Fact]
    public void Instantiate_wakes_the_whole_tree_after_it_is_built()
    {
        using var w = new TestWorld();
        var template = new Template("toy", parent =>
        {
            var root = new GameObject(w.Engine, "toy", parent);
            root.AddComponent<Sibling>();     // added before its sibling exists
            root.AddComponent<Marker>();
            var piece = new GameObject(w.Engine, "piece", root.Transform);
            piece.AddComponent<Sibling>();
            return root;
        });

        var a = w.Engine.Instantiate(template);
        var b = w.Engine.Instantiate(template, new System.Numerics.Vector3(3, 4, 0));

        var s = a.GetComponent<Sibling>()!;
        Assert.Same(a.GetComponent<Marker>(), s.SeenInAwake);
        Assert.Same(s, a.Transform.Find("piece")!.GameObject.GetComponent<Sibling>()!.OtherInAwake);
        Assert.Equal(1, a.GetComponent<Marker>()!.Awakes);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), b.Transform.Position);
        Assert.NotSame(a, b);
        w.Step();
        Assert.Equal(1, b.GetComponent<Marker>()!.Starts);
    }

    [Fact]
    public void Delayed_destroy_waits_its_game_time()
    {
        using var w = new TestWorld();
        var go = w.Create();
        w.Engine.Destroy(go, 0.5f);
        w.StepSeconds(0.4);
        Assert.False(go.IsDestroyed);
        w.StepSeconds(0.2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_child_lives_in_its_parents_engine_whichever_engine_is_current()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();   // created last: current on this thread
        var parent = a.Create("parent");
        var child = new GameObject("child", parent.Transform).AddComponent<Marker>().GameObject;
        Assert.Same(a.Engine, child.Engine);
        Assert.Same(parent.Scene, child.Scene);
        a.Step();
        Assert.Equal(1, child.GetComponent<Marker>()!.Starts);
        Assert.Throws<ArgumentException>(() => new GameObject(b.Engine, "stray", parent.Transform));
    }
}
