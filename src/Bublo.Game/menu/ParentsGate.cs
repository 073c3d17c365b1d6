using Bublo.Platform.Animation;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.MobileAds;
using Bublo.Platform.Ui;

namespace Bublo.Game.Menu;

/// <summary>
/// The parents' year-of-birth keypad on its own run-wide canvas, above every scene and popup, asked before a
/// link leaves the app. A tap beside the keypad, its close button, the back key or a wrong year answer no.
/// </summary>
public sealed class ParentsGate : Component
{
    public const string ObjectName = "ParentsGate";
    /// <summary>Above everything, the banner and a full-screen ad included: a tap on an ad asks here too.</summary>
    public const int SortingOrder = 32500;

    public GameObject? numeros;
    public Animator? _animNumeros;

    /// <summary>The calendar the age is measured with.</summary>
    public Func<DateTime>? Now { get; set; }

    public DateTime Today() => Now?.Invoke() ?? Engine.TimeProvider.GetLocalNow().DateTime;

    /// <summary>The keypad this gate asks with.</summary>
    public YearKeypad Keypad => _keypad ??= new YearKeypad(Engine, Today, Finish, CloseNumeros);

    private YearKeypad? _keypad;
    private Action<bool>? _answer;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>The engine's gate, built on first use.</summary>
    public static ParentsGate Of(Engine engine)
    {
        var gate = engine.GetService<ParentsGate>();
        if (gate != null && Alive(gate)) return gate;
        gate = Build(engine);
        engine.SetService(gate);
        return gate;
    }

    /// <summary>Shows the keypad; <paramref name="answer"/> hears once whether a grown-up's year was typed.</summary>
    public void Ask(Action<bool> answer)
    {
        var earlier = _answer;
        _answer = null;
        // a new ask while one is open refuses the earlier one
        Keypad.Cancel();
        earlier?.Invoke(false);
        _answer = answer;
        Keypad.Begin();
        GameObject.SetActive(true);
        numeros?.SetActive(true);
        _animNumeros?.Play("Open");
    }

    /// <summary>A tap beside the keypad or its close button: no.</summary>
    public void CloseNumeros() => Keypad.Cancel();

    private void Finish(bool passed)
    {
        var answer = _answer;
        _answer = null;
        GameObject.SetActive(false);
        answer?.Invoke(passed);
    }

    private void BackKey(Engine engine)
    {
        if (!IsOpen || !engine.Input.GetKeyDown(Key.Escape)) return;
        // a full-screen ad has the key, unless this gate is asking about a click on it
        if (engine.GetService<MobileAdsSdk>() is { OpenOverlay: TestAdOverlay ad, ClickThroughPending: false } && Alive(ad)) return;
        engine.Input.ConsumeKeyDown(Key.Escape);
        Keypad.Cancel();
    }

    private static ParentsGate Build(Engine engine)
    {
        var art = ArtLibrary.Of(engine);
        GameTextsContainerParental.Ensure(engine);
        var canvas = UiFactory.CreateCanvas(engine, ObjectName, SortingOrder);
        engine.DontDestroyOnLoad(canvas.GameObject);
        var safe = UiFactory.CreateStretched(canvas.Transform, "SafeArea");
        safe.GameObject.AddComponent<SafeAreaParental>();
        var gate = canvas.GameObject.AddComponent<ParentsGate>();
        var dim = UiFactory.CreateStretched(safe, "Background").GameObject.AddComponent<Image>();
        dim.Color = new Color(0.08f, 0.06f, 0.2f, 0.72f);
        var bg = dim.GameObject.AddComponent<Button>();
        bg.TargetGraphic = dim;
        bg.Transition = Transition.None;
        bg.OnClick.AddListener(gate.CloseNumeros);
        var (keypad, typed) = ParentsPanel.BuildKeypad(engine, art, safe, gate.Keypad);
        gate.numeros = keypad.GameObject;
        gate._animNumeros = MenuBuilder.PanelAnimator(keypad.GameObject);
        gate.Keypad.Display = typed;
        // one back-key system per engine, whichever gate it has now
        if (engine.GetService<BackKeySystem>() == null)
        {
            var system = new BackKeySystem();
            engine.SetService(system);
            engine.AddSystem(FramePhase.EarlyUpdate, system);
        }
        canvas.GameObject.SetActive(false);
        return gate;
    }

    /// <summary>Takes the back key before any scene reads it.</summary>
    private sealed class BackKeySystem : IFrameSystem
    {
        public void Tick(Engine engine)
        {
            if (engine.GetService<ParentsGate>() is { } gate && Alive(gate)) gate.BackKey(engine);
        }
    }
}
