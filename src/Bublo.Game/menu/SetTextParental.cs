using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Menu;

/// <summary>A label showing a parents' text by code; it follows the container's language within a frame.</summary>
public sealed class SetTextParental : Component
{
    public const string MissingText = "Missing";

    public string textCode = "";
    public bool textChanged;
    public Text? textComponent;
    public string text_ = "";
    public LanguageCodeParental language_;

    protected override void Start()
    {
        textComponent ??= GetComponent<Text>();
        ApplyText("");
        if (!string.IsNullOrEmpty(textCode)) CheckAndChangeText();
        else
        {
            ApplyText(MissingText);
            textChanged = true;
        }
    }

    protected override void Update()
    {
        var container = GameTextsContainerParental.Instance;
        if (!textChanged || (container != null && container.language_ != language_)) CheckAndChangeText();
    }

    public void CheckAndChangeText()
    {
        var container = GameTextsContainerParental.Instance;
        if (container == null) return;
        language_ = container.language_;
        text_ = container.texts_.GetText(language_, textCode);
        ApplyText(text_);
        textChanged = true;
    }

    public void ApplyText(string text)
    {
        textComponent ??= GetComponent<Text>();
        if (textComponent != null) textComponent.Value = TextsParental.FormatText(text);
    }

    public void UpdateTextCode(string newTextCode)
    {
        textCode = newTextCode ?? "";
        textChanged = false;
        CheckAndChangeText();
    }

    public string GetRawText() => text_;
}
