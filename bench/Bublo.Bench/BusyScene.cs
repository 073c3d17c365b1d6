using System.Collections;
using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Bench;

/// <summary>
/// A headless scene shaped like a busy game screen: sprites that move every frame, routines waiting on time,
/// frames and conditions, running tweens, and a pointer sweeping over touchable colliders.
/// </summary>
public sealed class BusyScene
{
    public HeadlessBackend Backend { get; }
    public Engine Engine { get; }
    public int Sprites { get; }
    public int Routines { get; }
    public int Tweens { get; }

    public BusyScene(int sprites = 1000, int routines = 200, int tweens = 500)
    {
        Backend = new HeadlessBackend(1280, 720) { FrameStep = 1.0 / 60.0 };
        Backend.RecordingGraphics.Record = false;
        Engine = new Engine(Backend, new EngineOptions { Seed = 7, Time = TimeProvider.System });
        Sprites = sprites;
        Routines = routines;

        var camGo = new GameObject(Engine, "Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>();

        var tex = Backend.Graphics.CreateTexture("bubble", 64, 64, new byte[64 * 64 * 4]);
        var sprite = Sprite.Create(tex, 100f);
        var rng = new Random(7);
        var sprites_ = new List<Transform>(sprites);
        for (int i = 0; i < sprites; i++)
        {
            var go = new GameObject(Engine, "sprite " + i);
            go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 9 - 4.5f, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
            // a tenth of the sprites move by code every frame, as dragged pieces and bubbles do
            if (i % 10 == 0) go.AddComponent<Drifter>();
            // a fifth can be touched, as pieces and bubbles can
            if (i % 5 == 0)
            {
                go.AddComponent<CircleCollider2D>().Radius = 0.3f;
                go.AddComponent<Touchable>();
            }
            sprites_.Add(go.Transform);
        }

        var host = new GameObject(Engine, "routines").AddComponent<RoutineHost>();
        for (int i = 0; i < routines; i++)
        {
            switch (i % 4)
            {
                case 0: host.StartCoroutine(RoutineHost.TimerLoop(host.Waits[i % host.Waits.Length])); break;
                case 1: host.StartCoroutine(RoutineHost.RealTimerLoop(host.RealWait)); break;
                case 2: host.StartCoroutine(host.UntilLoop()); break;
                default: host.StartCoroutine(RoutineHost.FrameLoop()); break;
            }
        }

        Tweens = BenchTweens.Start(Engine, sprites_, tweens);
        Engine.AddSystem(FramePhase.PostFrame, new Finger(Backend.InputDevice));
    }

    /// <summary>Sweeps the pointer across the screen, pressing and dragging now and then.</summary>
    private sealed class Finger : IFrameSystem
    {
        private readonly HeadlessInput _input;
        private int _frame;
        public Finger(HeadlessInput input) => _input = input;
        public void Tick(Engine engine)
        {
            _frame++;
            _input.MoveTo(_frame * 7 % 1280, 360 + MathF.Sin(_frame * 0.05f) * 300);
            if (_frame % 40 == 0) _input.Press();
            else if (_frame % 40 == 25) _input.Release();
        }
    }

    private sealed class Touchable : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerOverHandler
    {
        public int Events;
        public void OnPointerDown(PointerEventData e) => Events++;
        public void OnPointerUp(PointerEventData e) => Events++;
        public void OnDrag(PointerEventData e) => Events++;
        public void OnPointerOver(PointerEventData e) => Events++;
    }

    /// <summary>Runs frames until lists, pools and caches have reached their working size.</summary>
    public void WarmUp(int frames = 600)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    public void Step() => Engine.Step();

    /// <summary>Pointer events the touchable sprites received so far (shows the pointer path is exercised).</summary>
    public int PointerEvents
    {
        get
        {
            int n = 0;
            foreach (var t in Engine.FindObjectsOfType<Touchable>()) n += t.Events;
            return n;
        }
    }

    private sealed class Drifter : Component
    {
        private float _phase;
        protected internal override void Update()
        {
            _phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, p.Y + MathF.Sin(_phase) * 0.001f, p.Z);
        }
    }

    private sealed class RoutineHost : Component
    {
        public readonly WaitForSeconds[] Waits = { new(0.25f), new(0.5f), new(1f), new(2f) };
        public readonly WaitForSecondsRealtime RealWait = new(0.5f);
        private readonly WaitUntil _until;
        private int _frames;

        public RoutineHost() => _until = new WaitUntil(() => _frames % 30 == 0);

        protected internal override void Update() => _frames++;

        public static IEnumerator TimerLoop(WaitForSeconds wait)
        {
            while (true) yield return wait;
        }

        public static IEnumerator RealTimerLoop(WaitForSecondsRealtime wait)
        {
            while (true) yield return wait;
        }

        public static IEnumerator FrameLoop()
        {
            while (true) yield return null;
        }

        public IEnumerator UntilLoop()
        {
            while (true)
            {
                yield return _until;
                yield return null;
            }
        }
    }
}
