using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo;

/// <summary>
/// What a second window copy shows when another copy holds the data folder: one line in the system's
/// language and an OK button. It builds only engine objects and touches nothing in the data folder.
/// </summary>
public static class AlreadyOpenNotice
{
    public const string CanvasName = "AlreadyOpenNotice";
    public const string ButtonName = "OkButton";

    private static readonly Dictionary<string, (string Message, string Ok)> Texts = new(StringComparer.Ordinal)
    {
        ["English"] = ("Bublo Pop is already open.", "OK"),
        ["Spanish"] = ("Bublo Pop ya está abierto.", "Aceptar"),
        ["French"] = ("Bublo Pop est déjà ouvert.", "OK"),
        ["Portuguese"] = ("O Bublo Pop já está aberto.", "OK"),
        ["Italian"] = ("Bublo Pop è già aperto.", "OK"),
        ["German"] = ("Bublo Pop ist schon geöffnet.", "OK"),
        ["Russian"] = ("Bublo Pop уже открыт.", "ОК"),
    };

    // the codes of --language
    private static readonly Dictionary<string, string> Codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["EN"] = "English", ["ES"] = "Spanish", ["ESL"] = "Spanish", ["FR"] = "French",
        ["PT"] = "Portuguese", ["IT"] = "Italian", ["DE"] = "German", ["RU"] = "Russian",
    };

    /// <summary>The message and button caption for a language code of <c>--language</c> or a language's English name; English otherwise.</summary>
    public static (string Message, string Ok) TextsFor(string language) =>
        Texts.TryGetValue(Codes.TryGetValue(language, out var name) ? name : language, out var t) ? t : Texts["English"];

    /// <summary>Builds the notice in <paramref name="engine"/>; the OK button, Escape and closing the window quit with 0.</summary>
    public static void Build(Engine engine, string language)
    {
        var (message, ok) = TextsFor(language);
        var camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(1f, 0.96f, 0.86f);
        var canvas = UiFactory.CreateCanvas(engine, CanvasName);
        canvas.GameObject.AddComponent<QuitOnBackKey>();
        var text = UiFactory.CreateText(canvas.Transform, "Message", message, 90, new Vector2(1700, 300));
        text.Bold = true;
        text.Color = new Color(0.55f, 0.22f, 0.05f);
        text.RectTransform.AnchoredPosition = new Vector2(0, 120);
        var button = UiFactory.CreateButton(canvas.Transform, ButtonName, new Vector2(420, 160), new Color(1f, 0.72f, 0.3f), ok, 70);
        button.GameObject.RectTransform!.AnchoredPosition = new Vector2(0, -200);
        button.OnClick.AddListener(() => engine.Quit(0));
    }

    private sealed class QuitOnBackKey : Component
    {
        protected override void Update()
        {
            if (Engine.Input.GetKeyDown(Key.Escape)) Engine.Quit(0);
        }
    }
}
