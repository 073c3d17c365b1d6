using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>
/// Gives the framework's popups their texts from the "Texts" table: each label's parents' text is switched off
/// and a <see cref="SetText"/> takes its place, so the popups follow the framework's language.
/// </summary>
public static class FrameworkPopupTexts
{
    public static void RatePopup(Transform panel)
    {
        Use(panel, ("Title", FrameworkTexts.RatePopupTitle), ("Text", FrameworkTexts.RatePopupBody),
            ("RateButton/Text", FrameworkTexts.RatePopupRate), ("LaterButton/Text", FrameworkTexts.RatePopupLater),
            ("NeverButton/Text", FrameworkTexts.RatePopupNever));
        if (panel.GameObject.GetComponent<RatePromptVoice>() == null) panel.GameObject.AddComponent<RatePromptVoice>();
    }

    public static void ExitPopup(Transform panel) =>
        Use(panel, ("Title", FrameworkTexts.ExitPopupTitle), ("StayButton/Text", FrameworkTexts.ExitPopupStay),
            ("QuitButton/Text", FrameworkTexts.ExitPopupExit));

    /// <summary>Labels by path under <paramref name="panel"/> ("Title", "RateButton/Text"); a missing one is logged and skipped.</summary>
    public static void Use(Transform panel, params (string Path, string Code)[] labels)
    {
        foreach (var (path, code) in labels)
        {
            Transform? t = panel;
            foreach (var part in path.Split('/'))
                t = t?.Find(part);
            var label = t?.GameObject.GetComponent<Text>();
            if (label == null)
            {
                Log.Warning($"[FrameworkPopupTexts] No label {path} under {panel.GameObject.Name}.");
                continue;
            }
            label.Engine.GetService<FrameworkHooks>()?.PopupLook?.ReleaseLabel(label);
            LocalizationSetup.Localize(label, code);
        }
    }
}

/// <summary>Speaks the rating question in the current language each time the rating popup opens.</summary>
public sealed class RatePromptVoice : Component
{
    protected override void OnEnable()
    {
        var clip = LocalizedAudios.Instance?.Get(FrameworkTexts.RatePromptAudio);
        if (clip != null) Engine.GetService<FrameworkHooks>()?.PlaySound?.Invoke(clip);
    }
}
