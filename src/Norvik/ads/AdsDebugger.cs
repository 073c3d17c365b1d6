/*
 * Shows the ads manager's log on screen as rich text. CreateTemplate builds a canvas with a masked
 * dark panel and a text field, and gives that field to the AdsDebugger it adds. While enabled, the
 * component listens to OnLogSent of the current AdsManager; each line is formatted, appended to
 * one StringBuilder, and the whole buffer is copied to the field.
 */
using System.Numerics;
using System.Reflection;
using System.Text;

using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>On-screen log of every ads-manager line, coloured by the format it concerns.</summary>
public sealed class AdsDebugger : Component
{
    public const string ResourceName = "AdsManagerDebugger";
    public const string ProductName = "Bublo Pop";

    public Text? m_debugTexts;
    public readonly string[] textColors =
    {
        "<color=white>", "<color=#00FFFF>", "<color=#00FF00>", "<color=yellow>", "<color=#FF7F00>", "<color=#FF80FF>", "<color=pink>",
    };

    private readonly StringBuilder _text = new();
    private AdsManager? _manager;

    public string TextValue => _text.ToString();

    protected override void Start()
    {
        Engine.DontDestroyOnLoad(GameObject);
        var version = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";
        DebugPrint(ProductName + " " + version, true);
    }

    protected override void OnEnable()
    {
        _manager = AdsManager.Instance;
        if (_manager != null) _manager.OnLogSent += OnLogSent;
    }

    protected override void OnDisable()
    {
        // Unsubscribes from the manager remembered in OnEnable, not from whatever Instance returns
        // now; a manager destroyed first is skipped.
        if (_manager != null && Alive(_manager)) _manager.OnLogSent -= OnLogSent;
        _manager = null;
    }

    /// <summary>".hh:mm:ss" of real time since start; the hours wrap after a day.</summary>
    public static string FormatTime(float realSeconds)
    {
        int total = (int)realSeconds;
        // 3725.9 seconds is cut to 3725 and gives h = 1, m = 2, s = 5, so ".01:02:05".
        int h = total / 3600 % 24, m = total / 60 % 60, s = total % 60;
        return $".{h:00}:{m:00}:{s:00}";
    }

    public string FormatLine(string log, AdFormat context, float realSeconds)
    {
        // Entry 0 colours the timestamp, so format 0 takes entry 1. The clamp sends -1 to entry 0
        // and a value past the table to the last colour.
        int i = Math.Clamp((int)context + 1, 0, textColors.Length - 1);
        return textColors[0] + "[" + FormatTime(realSeconds) + "] </color>" + textColors[i] + log + "</color>";
    }

    public void OnLogSent(string log, AdFormat context)
    {
        _text.Append(FormatLine(log, context, Time.RealtimeSinceStartup)).Append('\n');
        Refresh();
    }

    public void DebugPrint(string text, bool eraseFirst)
    {
        if (eraseFirst) _text.Clear();
        _text.Append(text).Append('\n');
        Refresh();
    }

    public void ClearDebug()
    {
        _text.Clear();
        Refresh();
    }

    private void Refresh()
    {
        // Without a text field nothing is drawn, but the buffer keeps the lines, so the first
        // refresh that has a field shows them all.
        if (m_debugTexts != null) m_debugTexts.Value = _text.ToString();
    }

    /// <summary>The debugger object: a canvas over everything, a dark strip and the newest lines at its bottom.</summary>
    public static Template CreateTemplate() => new(ResourceName, parent =>
    {
        var engine = Engine.Current!;
        var canvas = UiFactory.CreateCanvas(engine, ResourceName, 29000, parent);
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;   // a log must never take the child's taps
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        panel.RaycastTarget = false;
        var rt = panel.RectTransform;
        rt.AnchorMin = new Vector2(0f, 0.35f);
        rt.AnchorMax = new Vector2(0.6f, 1f);
        // Text taller than the panel is cut off here; with lower-left alignment the oldest lines
        // are the ones that go.
        panel.GameObject.AddComponent<RectMask2D>();
        var text = UiFactory.CreateText(panel.Transform, "DebugText", "", 26, Vector2.Zero, TextAnchor.LowerLeft);
        text.RectTransform.AnchorMin = Vector2.Zero;
        text.RectTransform.AnchorMax = Vector2.One;
        text.RectTransform.OffsetMin = new Vector2(16, 8);
        text.RectTransform.OffsetMax = new Vector2(-16, -8);
        text.SupportRichText = true;
        text.Color = Color.White;
        var debugger = canvas.GameObject.AddComponent<AdsDebugger>();
        debugger.m_debugTexts = text;
        return canvas.GameObject;
    });
}
