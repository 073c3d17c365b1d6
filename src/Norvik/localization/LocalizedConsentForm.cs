using Bublo.Platform.Sdk.Consent;
using Bublo.Platform.Ui;

namespace Norvik;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>Shows the consent form with its texts from the "Texts" table, in the framework's current language.</summary>
public sealed class LocalizedConsentFormPresenter : IConsentFormPresenter
{
    private readonly IConsentFormPresenter _inner;

    public LocalizedConsentFormPresenter(IConsentFormPresenter inner) => _inner = inner;

    /// <summary>Wraps the engine's presenter once.</summary>
    public static void Install(Engine engine)
    {
        var current = ConsentForm.PresenterOf(engine);
        if (current is not LocalizedConsentFormPresenter) ConsentForm.SetPresenter(engine, new LocalizedConsentFormPresenter(current));
    }

    public void Present(Engine engine, Action<bool> decided)
    {
        _inner.Present(engine, decided);
        // without the run-wide localization (a bare test scene) the form keeps its built-in English
        if (Localization.Instance == null) return;
        var panel = engine.Find(ConsentFormOverlay.ObjectName)?.Transform.Find("Panel");
        if (panel == null) return;
        Localize(panel.Find("Title")?.GameObject.GetComponent<Text>(), FrameworkTexts.ConsentTitle);
        Localize(panel.Find("Body")?.GameObject.GetComponent<Text>(), FrameworkTexts.ConsentBody);
        Localize(panel.Find("ConsentButton")?.Find("Text")?.GameObject.GetComponent<Text>(), FrameworkTexts.ConsentAgree);
        Localize(panel.Find("DoNotConsentButton")?.Find("Text")?.GameObject.GetComponent<Text>(), FrameworkTexts.ConsentDecline);
    }

    private static void Localize(Text? label, string code)
    {
        if (label != null) LocalizationSetup.Localize(label, code);
    }
}
