using System.Numerics;
using Bublo.Game.App;
using Bublo.Game.Content;
using Bublo.Game.Menu;
using Bublo.Platform.Animation;
using Bublo.Platform.Art;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Bublo.Game.Menu.MenuBuilder;

namespace Bublo.Game.Parents;

/// <summary>The calm scene the daily limit ends play with: Bublo yawns and lies down, the light dims, music fades.</summary>
public static class RestScene
{
    public const string YawnAnimation = "Bublo_yawn", LieDownAnimation = "Bublo_lie_down", SleepAnimation = "Bublo_sleep";

    public static void Build(Scene scene)
    {
        var engine = Engine.Current!;
        var art = ArtLibrary.Of(engine);
        GameTextsContainerParental.Ensure(engine);
        var cam = SceneArt.Camera(engine, new Color(0.2f, 0.22f, 0.42f));
        SceneArt.Background(engine, art, "art/backgrounds/menu.svg", cam);

        var catalog = GameSceneBuilder.Catalog(engine);
        var rig = MascotBuilder.BuildRig(engine, art, catalog.Mascot, null, "Pibo", SortingLayers.IndexOf("Foreground"), 10);
        AddRestAnimations(rig);
        rig.Transform.LocalPosition = new Vector3(0, -1.6f, -2f);
        rig.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);

        var canvas = UiFactory.CreateCanvas(engine, "RestCanvas", 10);
        var dim = UiFactory.CreateStretched(canvas.Transform, "Dim").GameObject.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.03f, 0.12f, 0f);
        dim.RaycastTarget = false;
        // a night-blue plate keeps the white title readable on the bright sky before the light dims
        var plate = UiFactory.CreateImage(canvas.Transform, "TitlePlate", new Vector2(700, 150), new Color(0.13f, 0.15f, 0.36f, 0.9f));
        PillShape(art, plate, 75f);
        plate.RaycastTarget = false;
        plate.RectTransform.AnchorMin = plate.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        plate.RectTransform.AnchoredPosition = new Vector2(0, -130);
        var title = Label(canvas.Transform, "Title", "rest_title", 84, new Vector2(1200, 130), Vector2.Zero, Color.White);
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        title.RectTransform.AnchoredPosition = new Vector2(0, -130);
        plate.GameObject.AddComponent<PlateFitsText>().Text = title;
        var zzz = UiFactory.CreateText(canvas.Transform, "Zzz", "z", 96, new Vector2(200, 120));
        zzz.Color = new Color(1f, 1f, 1f, 0f);
        zzz.Bold = true;

        var ctrl = new GameObject(engine, "RestScene").AddComponent<RestSceneController>();
        ctrl.Rig = rig;
        ctrl.Dim = dim;
        ctrl.Zzz = zzz;
        ctrl.Voice = engine.GetService<AudioLibrary>()?.Load($"voices/{ParentsTexts.Language}/rest_time.ogg");

        var corners = UiFactory.CreateStretched(canvas.Transform, "SafeArea");
        corners.GameObject.AddComponent<SafeAreaParental>();
        GameHud.RoundButton(engine, art, corners, "ParentsButton", "art/ui/icon_parents.svg", Menu.Palette.BrightOrange,
            new Vector2(0, 1), new Vector2(105, -105), 150, ctrl.OpenGate);

        var popups = UiFactory.CreateCanvas(engine, "RestPopups", 50);
        var gate = UiFactory.CreateStretched(popups.Transform, "RestGate");
        var gateDim = UiFactory.CreateStretched(gate, "Background").GameObject.AddComponent<Image>();
        gateDim.Color = new Color(0.08f, 0.06f, 0.2f, 0.55f);
        var (keypad, solution) = ParentsPanel.BuildKeypad(engine, art, gate, ctrl.Keypad);
        PanelAnimator(keypad.GameObject);
        ctrl.Gate = gate.GameObject;
        ctrl.Keypad.Display = solution;
        gate.GameObject.SetActive(false);

        var (choices, panel) = Modal(engine, art, popups.Transform, "RestChoices", new Vector2(1000, 640), null);
        PanelAnimator(panel.GameObject);
        Label(panel, "Title", "rest_choices_title", 60, new Vector2(860, 90), new Vector2(0, 210), Palette.Ink);
        var left = UiFactory.CreateText(panel, "PlayedToday", "", 40, new Vector2(860, 60));
        left.RectTransform.AnchoredPosition = new Vector2(0, 120);
        left.Color = Palette.Ink;
        ctrl.PlayedToday = left;
        Pill(art, panel, "ExtendButton", "rest_extend", Palette.Green, new Vector2(640, 120), new Vector2(0, -10), ctrl.Extend);
        Pill(art, panel, "TurnOffButton", "rest_turn_off", Palette.Blue, new Vector2(640, 120), new Vector2(0, -160), ctrl.TurnOff);
        Round(engine, art, panel, "CloseButton", "art/ui/icon_close.svg", Palette.Red, new Vector2(470, 290), 110, ctrl.CloseChoices);
        ctrl.Choices = choices;
        choices.SetActive(false);
    }

    private static void AddRestAnimations(SkeletonRig rig)
    {
        var shut = new Vector2(1f, 0.12f);
        rig.AddAnimation(new RigAnimation(YawnAnimation, 2.2f)
            .Scale("body", KeyEase.InOutSine, (0f, Vector2.One), (0.9f, new Vector2(0.96f, 1.08f)), (1.6f, new Vector2(1.03f, 0.97f)), (2.2f, Vector2.One))
            .Rotate("arm_left", KeyEase.InOutSine, (0f, 0f), (0.8f, -150f), (1.5f, -150f), (2.2f, 0f))
            .Rotate("arm_right", KeyEase.InOutSine, (0f, 0f), (0.8f, 150f), (1.5f, 150f), (2.2f, 0f))
            .Rotate("antenna", KeyEase.InOutSine, (0f, 0f), (1.1f, -14f), (2.2f, -25f))
            .Scale("eye_open", KeyEase.InOutSine, (0f, Vector2.One), (0.7f, shut), (1.6f, shut), (2.2f, new Vector2(1f, 0.5f))));
        rig.AddAnimation(new RigAnimation(LieDownAnimation, 1.4f)
            .Rotate("rig", KeyEase.InOutSine, (0f, 0f), (1.4f, 82f))
            .Offset("rig", KeyEase.InOutSine, (0f, Vector2.Zero), (1.4f, new Vector2(0.4f, -0.6f)))
            .Rotate("antenna", KeyEase.InOutSine, (0f, -25f), (1.4f, -35f))
            .Scale("eye_open", KeyEase.InOutSine, (0f, new Vector2(1f, 0.5f)), (1.4f, shut)));
        rig.AddAnimation(new RigAnimation(SleepAnimation, 3.6f)
            .Rotate("rig", KeyEase.Linear, (0f, 82f), (3.6f, 82f))
            .Offset("rig", KeyEase.Linear, (0f, new Vector2(0.4f, -0.6f)), (3.6f, new Vector2(0.4f, -0.6f)))
            .Breathe("body", 0.05f)
            .Breathe("belly", 0.05f)
            .Rotate("antenna", KeyEase.InOutSine, (0f, -35f), (1.8f, -28f), (3.6f, -35f))
            .Scale("eye_open", KeyEase.Linear, (0f, shut), (3.6f, shut)));
    }
}

/// <summary>Runs the rest scene; only the parents' gate leads out of it.</summary>
public sealed class RestSceneController : Component
{
    public const float DimSeconds = 3f, MusicFadeSeconds = 3f, VoiceDelay = 1.2f;
    public const float DimAlpha = 0.55f;

    public SkeletonRig? Rig;
    public Image? Dim;
    public Text? Zzz;
    public AudioClip? Voice;
    public GameObject? Gate, Choices;
    public Text? PlayedToday;
    /// <summary>The calendar the gate measures the age with: the rest timer's clock.</summary>
    public DateTime Now() => RestTimer.Of(Engine)?.LocalNow ?? Engine.TimeProvider.GetLocalNow().DateTime;

    /// <summary>The keypad in front of the ways back.</summary>
    public YearKeypad Keypad => _keypad ??= new YearKeypad(Engine, Now, Answered, CloseNumeros);

    private YearKeypad? _keypad;

    private float _t, _musicStart = -1;
    private bool _voiced;

    /// <summary>The parents passed the gate and see the ways back.</summary>
    public bool ChoicesOpen => Choices != null && Choices.ActiveInHierarchy;
    public bool GateOpen => Gate != null && Gate.ActiveInHierarchy;

    protected override void Awake()
    {
        if (RestTimer.Of(Engine) is { } timer) timer.Resting = true;
    }

    protected override void OnDestroy()
    {
        if (RestTimer.Of(Engine) is { } timer) timer.Resting = false;
    }

    protected override void Start()
    {
        Rig?.State.SetAnimation(0, RestScene.YawnAnimation, false);
        Rig?.State.AddAnimation(0, RestScene.LieDownAnimation, false, 0f);
        Rig?.State.AddAnimation(0, RestScene.SleepAnimation, true, 0f);
        var am = AudioManager.Instance;
        if (am != null) _musicStart = am.GetMusicVolume();
        // a calm screen: the game's banner goes, and the play before the rest earns no ad after the parents' choice
        MenuAds.DestroyBanner?.Invoke();
        GameManager.Instance?.ForgetPlayForAds();
        Log.Info("[RestScene] time to rest");
    }

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        if (Dim != null) Dim.Color = Dim.Color with { A = DimAlpha * Math.Clamp(_t / DimSeconds, 0f, 1f) };
        var am = AudioManager.Instance;
        if (am != null && _musicStart >= 0)
        {
            float k = Math.Clamp(_t / MusicFadeSeconds, 0f, 1f);
            am.SetMusicVolume(_musicStart * (1f - k));
            if (k >= 1f)
            {
                am.StopMusic(false);
                // the menu starts its music again at this volume
                am.SetMusicVolume(_musicStart);
                _musicStart = -1;
            }
        }
        if (!_voiced && _t >= VoiceDelay)
        {
            _voiced = true;
            if (Voice != null) am?.PlaySound(Voice, 1f, 1f, 1f, true);
        }
        if (Zzz != null)
        {
            // a "z" drifts up from the sleeping Bublo every few seconds
            float cycle = (_t - 4f) % 2.5f;
            bool show = _t > 4f;
            Zzz.RectTransform.AnchoredPosition = new Vector2(-190 - cycle * 50, -110 + cycle * 100);
            Zzz.Color = Zzz.Color with { A = show ? Math.Clamp(1f - cycle / 2.5f, 0f, 1f) * 0.9f : 0f };
        }
    }

    public void OpenGate()
    {
        Keypad.Begin();
        Gate?.SetActive(true);
    }

    private void Answered(bool adult)
    {
        Gate?.SetActive(false);
        if (adult) ShowChoices();
    }

    public void CloseNumeros()
    {
        if (Keypad.Asking) Keypad.Cancel();
        else Gate?.SetActive(false);
    }

    private void ShowChoices()
    {
        if (PlayedToday != null && RestTimer.Of(Engine) is { } timer)
            PlayedToday.Value = ParentsTexts.Format("rest_played_today", ParentsTexts.Minutes(timer.UsedSeconds, timer.MinuteSeconds));
        Choices?.SetActive(true);
    }

    public void CloseChoices() => Choices?.SetActive(false);

    public void Extend()
    {
        RestTimer.Of(Engine)?.Extend();
        Leave();
    }

    public void TurnOff()
    {
        RestTimer.Of(Engine)?.TurnOff();
        Leave();
    }

    private void Leave()
    {
        Choices?.SetActive(false);
        Engine.Scenes.LoadScene(Scenes.SceneCatalog.MainMenu);
    }
}

/// <summary>Keeps a plate as wide as the text it sits under (the title changes with the language).</summary>
internal sealed class PlateFitsText : Component
{
    private const float Padding = 100f;
    public Text? Text;
    private string? _seen;

    protected override void Update()
    {
        if (Text == null || Text.Value == _seen || GameObject.RectTransform is not { } rt) return;
        _seen = Text.Value;
        float box = Text.RectTransform.SizeDelta.X;
        rt.SizeDelta = rt.SizeDelta with { X = MathF.Min(Text.GetPreferredSize(0), box) + Padding };
    }
}
