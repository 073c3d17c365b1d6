/*
 * Builds the popup manager and popup scheduler objects, and lays out the rating and exit panels in
 * code. Each template wraps a delegate that creates its object under a given parent; the
 * scheduler's also builds the rating popup beneath it and hands it the review action. Both Build
 * methods follow one order: make a canvas with a hidden panel, switch the canvas object off, add
 * the popup component, fill in its buttons, then restore the canvas object so the popup wakes
 * fully wired. The look comes from FrameworkHooks.PopupLook, which must be registered before a
 * panel is built.
 */
using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>The run-wide popup objects and the panels of the framework's popups.</summary>
public static class PopupTemplates
{
    public const string PopupManagerName = "PopupManager";
    public const string SchedulerName = "RemoteConfigPopupsManager";
    public const string RemoteKey = "RemoteConfigPopups";
    public const string DefaultJsonResource = "popups/RemoteConfigPopups.json";
    /// <summary>
    /// Doubles as the lookup name in the popup document: the scheduler compares it exactly with
    /// each entry's name, so a different spelling there leaves the popup without conditions.
    /// </summary>
    public const string RatePopupName = "RatePopup";
    public const string MenuScene = "MainMenu";
    public const string SplashScene = "Splash";

    private static readonly Color Ink = new(0.2f, 0.2f, 0.36f);
    // shades deep enough for white labels (4.5:1)
    private static readonly Color Green = new(0.15f, 0.52f, 0.25f);
    private static readonly Color Blue = new(0.11f, 0.42f, 0.85f);
    private static readonly Color Grey = new(0.38f, 0.41f, 0.56f);
    private static readonly Color Red = new(0.84f, 0.16f, 0.24f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);

    public static Template PopupManagerTemplate() => new(PopupManagerName, parent =>
    {
        var go = new GameObject(PopupManagerName, parent);
        go.AddComponent<UniqueNamedObject>();
        go.AddComponent<PersistentObject>();
        go.AddComponent<PopupManager>();
        return go;
    });

    /// <summary>The scheduler, with the rating popup it serves on a canvas of its own.</summary>
    public static Template SchedulerTemplate() => new(SchedulerName, parent =>
    {
        var go = new GameObject(SchedulerName, parent);
        go.AddComponent<UniqueNamedObject>();
        go.AddComponent<PersistentObject>();
        var scheduler = go.AddComponent<RemoteConfigPopupsManager>();
        // The scheduler's Awake reads none of these settings; they are used from its Start on, so
        // they can be filled in after AddComponent.
        scheduler.remoteKey = RemoteKey;
        scheduler.defaultJsonResourceName = DefaultJsonResource;
        // counted when the menu is first active, wherever the remote configuration's answer falls in the splash
        scheduler.appStartTargetScene = MenuScene;
        scheduler.menuSceneName = MenuScene;
        // Going from the splash to the menu can count the session but does not raise back_to_menu;
        // arriving from a scene not listed here does.
        scheduler.ignoredSceneNames = new List<string> { SplashScene };
        var rate = BuildRatePopup(go.Engine, ArtLibrary.Of(go.Engine), go.Transform);
        var engine = go.Engine;
        // The hooks are looked up at the tap, not here, so a review flow registered later is still
        // found. The captured engine serves when no engine is current.
        rate.startReview = () =>
        {
            if ((Engine.Current ?? engine).GetService<FrameworkHooks>()?.StartReview is { } review) review();
            else Log.Info("[RatePopup] No review flow in this run.");
        };
        return go;
    });

    /// <summary>A popup canvas (order set when pushed, receiver off until then) holding a closed panel.</summary>
    private static (Canvas Canvas, GameObject Root, RectTransform Panel) PopupCanvas(Engine engine, ArtLibrary art, Transform parent,
        string name, Vector2 size, Action onBackgroundTap)
    {
        var look = Look(engine);
        var canvas = UiFactory.CreateCanvas(engine, name + "Canvas", 1000, parent);
        // Relies on CreateCanvas having added a raycaster; without one this line throws.
        canvas.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        var (root, panel) = look.Modal(engine, art, canvas.Transform, name, size, onBackgroundTap);
        look.PanelAnimator(panel.GameObject);
        // Only the panel root is switched off. The canvas object stays as it was, because the
        // popup component sits on it and must wake and run Start, where a scheduled popup
        // registers, while its panel is still hidden.
        root.SetActive(false);
        return (canvas, root, panel);
    }

    /// <summary>
    /// Fails at once with a clear message, both when no hooks are registered and when the hooks
    /// carry no look, since no panel can be drawn without one.
    /// </summary>
    private static IPopupLook Look(Engine engine) =>
        engine.GetService<FrameworkHooks>()?.PopupLook ?? throw new InvalidOperationException("The framework's popups need the game's look (FrameworkHooks.PopupLook).");

    /// <summary>
    /// Gives the popup the three objects it works on: the canvas, its raycaster and the hidden
    /// root. The builders call it while the holder is inactive, so the fields are set before the
    /// popup wakes.
    /// </summary>
    private static T Wire<T>(T popup, Canvas canvas, GameObject root) where T : Popup
    {
        popup.canvas = canvas;
        popup.raycaster = canvas.GameObject.GetComponent<GraphicRaycaster>();
        popup.popupObject = root;
        return popup;
    }

    /// <summary>The rating request: five stars, rate, not now and never. The buttons are wired before it wakes.</summary>
    public static RatePopup BuildRatePopup(Engine engine, ArtLibrary art, Transform parent, string name = RatePopupName, int priority = 0)
    {
        // Declared ahead of the component because the background tap handler captures it; until
        // the component is assigned below, a tap does nothing.
        RatePopup? popup = null;
        var (canvas, root, panel) = PopupCanvas(engine, art, parent, name, new Vector2(1040, 760), () => popup?.Close());
        var look = Look(engine);
        // built on an inactive holder so the popup wakes with its buttons set
        var holder = canvas.GameObject;
        // Remembered so that the end of the method restores the holder's own state rather than
        // forcing it active.
        bool wasActive = holder.ActiveSelf;
        holder.SetActive(false);
        popup = holder.AddComponent<RatePopup>();
        popup._popupName = name;
        popup._priority = priority;
        Wire(popup, canvas, root);

        look.Label(panel, "Title", "rate_title", 66, new Vector2(900, 96), new Vector2(0, 270), Ink);
        look.Label(panel, "Text", "rate_text", 44, new Vector2(880, 72), new Vector2(0, 185), Ink, bold: false);
        var star = art.LoadSvg("art/ui/icon_star.svg", 1f);
        for (int i = 0; i < 5; i++)
        {
            // Arranges the stars in an arch, 148 apart and centred on the middle one: star 0 sits
            // at (-296, 50), star 1 at (-148, 60) and the larger star 2 at (0, 72).
            float lift = i switch { 2 => 22, 1 or 3 => 10, _ => 0 };
            var s = UiFactory.CreateImage(panel, "Star" + i, new Vector2(i == 2 ? 150 : 124, i == 2 ? 150 : 124), Gold, star);
            s.PreserveAspect = true;
            // The stars are decoration; with raycasts off they do not take taps.
            s.RaycastTarget = false;
            s.RectTransform.AnchoredPosition = new Vector2((i - 2) * 148, 50 + lift);
        }
        // The empty click handlers here and below are deliberate: RatePopup.Awake adds the real
        // listeners from the button fields.
        popup.rateButton = look.Pill(art, panel, "RateButton", "rate_yes", Green, new Vector2(420, 124), new Vector2(-220, -125), static () => { });
        var later = look.Pill(art, panel, "LaterButton", "rate_later", Blue, new Vector2(420, 124), new Vector2(220, -125), static () => { });
        later.GameObject.AddComponent<DefaultFocus>();
        popup.notShowAgainButton = look.Pill(art, panel, "NeverButton", "rate_never", Grey, new Vector2(560, 100), new Vector2(0, -272), static () => { }, 38);
        var close = look.Round(engine, art, panel, "CloseButton", "art/ui/icon_close.svg", Red, new Vector2(470, 330), 120, static () => { });
        // Both buttons close without storing anything, so the popup can come back at a later
        // moment.
        popup.closeButtons = new List<Button> { later, close };
        FrameworkPopupTexts.RatePopup(panel);
        // Has to come after all the button fields are set: Awake reads them once, so a button
        // assigned later would get no listener.
        holder.SetActive(wasActive);
        return popup;
    }

    /// <summary>The exit question: leave or keep playing. Shown by the back key when no popup is open.</summary>
    public static ExitPopup BuildExitPopup(Engine engine, ArtLibrary art, Transform parent)
    {
        // Captured by the background tap before the component exists, as in the rating popup.
        ExitPopup? popup = null;
        var (canvas, root, panel) = PopupCanvas(engine, art, parent, "ExitPopup", new Vector2(920, 540), () => popup?.Close());
        var look = Look(engine);
        var holder = canvas.GameObject;
        bool wasActive = holder.ActiveSelf;
        holder.SetActive(false);
        popup = holder.AddComponent<ExitPopup>();
        Wire(popup, canvas, root);
        look.Label(panel, "Title", "exit_title", 66, new Vector2(800, 100), new Vector2(0, 135), Ink);
        var stay = look.Pill(art, panel, "StayButton", "exit_no", Green, new Vector2(390, 124), new Vector2(-205, -85), static () => { });
        // Focus starts on the button that stays in the game, not on the one that quits.
        stay.GameObject.AddComponent<DefaultFocus>();
        popup.exitButton = look.Pill(art, panel, "QuitButton", "exit_yes", Red, new Vector2(390, 124), new Vector2(205, -85), static () => { });
        popup.closeButtons = new[] { stay };
        FrameworkPopupTexts.ExitPopup(panel);
        holder.SetActive(wasActive);
        return popup;
    }
}
