using Bublo.Platform.Backend;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>A font for the labels of one language (a script the default font draws badly, a heavier face).</summary>
[Serializable]
public sealed class SpecialLanguageFonts
{
    public SystemLanguage language;
    public IFont? fontAsset;

    public SpecialLanguageFonts() { }
    public SpecialLanguageFonts(SystemLanguage language, IFont? fontAsset)
    {
        this.language = language;
        this.fontAsset = fontAsset;
    }
}

/// <summary>
/// Shows the text of <see cref="textCode"/> in the current language on the label of its object and follows every
/// language change. A rich-text label also takes the font of the current language.
/// </summary>
public class SetText : Component
{
    public const string MissingTextCode = "Missing text code";

    public string textCode = "";
    /// <summary>The label when it reads rich text; fonts are switched on it only.</summary>
    public Text? tmpTextComponent;
    /// <summary>The label when it is plain text; it keeps its font.</summary>
    public Text? textComponent;
    public IFont? defaultFontAsset;
    public List<SpecialLanguageFonts> specialLanguageFonts = new();

    private Localization? _subscribed;
    private bool _started;

    protected override void Awake()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        if (label.SupportRichText) tmpTextComponent ??= label;
        else textComponent ??= label;
    }

    protected override void Start()
    {
        _started = true;
        Show();
        var loc = Localization.Instance;
        if (loc == null) return;
        _subscribed = loc;
        loc.OnChangeLanguage += Show;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null && Alive(_subscribed)) _subscribed.OnChangeLanguage -= Show;
        _subscribed = null;
    }

    /// <summary>Sets the code and shows its text at once.</summary>
    public void SetTextCode(string code)
    {
        textCode = code ?? "";
        Show();
    }

    private void Show()
    {
        var loc = Localization.Instance;
        if (loc == null)
        {
            if (_started) Log.Warning($"[SetText] No Localization for \"{textCode}\" on {Name}.");
            return;
        }
        if (tmpTextComponent != null)
        {
            if (defaultFontAsset != null) tmpTextComponent.Font = defaultFontAsset;
            foreach (var special in specialLanguageFonts)
                if (special.language == loc.language) tmpTextComponent.Font = special.fontAsset;
        }
        ApplyText(string.IsNullOrEmpty(textCode) ? MissingTextCode : loc.GetText(textCode));
    }

    /// <summary>Puts a text on the label; a backslash-n in a table cell becomes a line break.</summary>
    public virtual void ApplyText(string text)
    {
        text = text.Replace("\\n", "\n").Replace("\\r", "\r");
        if (tmpTextComponent != null) tmpTextComponent.Value = text;
        else if (textComponent != null) textComponent.Value = text;
    }
}
