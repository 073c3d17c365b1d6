using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Tests.Localization;

public class LanguageSyncTests
{
    [Theory]
    [InlineData(LanguageCodeParental.EN, SystemLanguage.English)]
    [InlineData(LanguageCodeParental.ES, SystemLanguage.Spanish)]
    [InlineData(LanguageCodeParental.ESL, SystemLanguage.Spanish)]
    [InlineData(LanguageCodeParental.FR, SystemLanguage.French)]
    [InlineData(LanguageCodeParental.PT, SystemLanguage.Portuguese)]
    [InlineData(LanguageCodeParental.IT, SystemLanguage.Italian)]
    [InlineData(LanguageCodeParental.DE, SystemLanguage.German)]
    [InlineData(LanguageCodeParental.RU, SystemLanguage.Russian)]
    public void Every_game_language_maps_to_an_offered_framework_language(LanguageCodeParental game, SystemLanguage framework)
    {
        Assert.Equal(framework, FrameworkLanguageSync.ToFramework(game));
        Assert.Contains(framework, LocalizationSetup.OfferedLanguages);
    }

    [Fact]
    public void The_framework_takes_the_game_language_at_start_and_on_every_change()
    {
        using var w = new TestWorld();
        DeviceLocale.LanguageName = () => "German";
        var prefs = new Preferences(null);
        prefs.SetInt("idioma", (int)LanguageCodeParental.RU);
        prefs.SetInt("Language", (int)SystemLanguage.French);   // an older framework choice
        w.Engine.SetService(prefs);
        w.Engine.SetService(new Resources(w.Engine, Resources.FindAssetsRoot()));
        // the run-wide order: localization first, then the game-wide object with the language manager
        w.Engine.Instantiate(FrameworkLanguageSync.LocalizationTemplate());
        w.Engine.Instantiate(RunWideObjects.GameManagerTemplate());
        w.Step();
        var loc = Norvik.Localization.Instance!;
        Assert.Equal(SystemLanguage.Russian, loc.language);
        Assert.Equal("Выйти из игры?", loc.GetText(FrameworkTexts.ExitPopupTitle));

        LanguageManager.Instance!.NextLanguage();   // RU wraps to EN
        Assert.Equal(SystemLanguage.English, loc.language);
        LanguageManager.Instance.SetLanguage(LanguageCodeParental.ESL);
        Assert.Equal(SystemLanguage.Spanish, loc.language);
        Assert.Equal((int)SystemLanguage.Spanish, prefs.GetInt("Language"));
    }
}

public class LocalizedConsentFormTests
{
    [Fact]
    public void The_consent_form_speaks_the_framework_language_and_still_reports_the_choice()
    {
        using var w = new TestWorld();
        w.Engine.SetService(new Preferences(null));
        w.Engine.SetService(new Resources(w.Engine, Resources.FindAssetsRoot()));
        w.Engine.Instantiate(LocalizationSetup.Template());
        Norvik.Localization.Instance!.SetLanguage(SystemLanguage.French);
        bool? choice = null;
        new LocalizedConsentFormPresenter(new Bublo.Platform.Sdk.Consent.ConsentFormOverlay()).Present(w.Engine, c => choice = c);
        w.Step();
        var panel = w.Engine.Find("ConsentForm")!.Transform.Find("Panel")!;
        string Label(params string[] path)
        {
            var t = panel;
            foreach (var p in path) t = t.Find(p)!;
            return t.GameObject.GetComponent<Bublo.Platform.Ui.Text>()!.Value;
        }
        Assert.Equal("Votre vie privée", Label("Title"));
        Assert.Equal("J'accepte", Label("ConsentButton", "Text"));
        Assert.Equal("Je refuse", Label("DoNotConsentButton", "Text"));
        Assert.Contains('\n', Label("Body"));
        Norvik.Localization.Instance.SetLanguage(SystemLanguage.Russian);
        Assert.Equal("Ваша конфиденциальность", Label("Title"));
        panel.Find("DoNotConsentButton")!.GameObject.GetComponent<Bublo.Platform.Ui.Button>()!.OnClick.Invoke();
        Assert.False(choice);
    }
}

public class FrameworkPopupTextsTests
{
    [Fact]
    public void The_framework_popups_show_the_Texts_table_in_the_framework_language_and_the_rating_popup_speaks()
    {
        using var w = new TestWorld();
        var assets = Resources.FindAssetsRoot();
        w.Engine.SetService(new Preferences(null));
        w.Engine.SetService(new Resources(w.Engine, assets));
        Bublo.Platform.Audio.AudioLibrary.Install(w.Engine, assets);
        w.Engine.Instantiate(LocalizationSetup.Template());
        var game = w.Engine.Instantiate(RunWideObjects.GameManagerTemplate());
        FrameworkPlugs.Install(w.Engine);
        w.Step();
        Norvik.Localization.Instance!.SetLanguage(SystemLanguage.French);
        var art = Bublo.Platform.Art.ArtLibrary.Of(w.Engine);
        var rate = PopupTemplates.BuildRatePopup(w.Engine, art, w.Create("Holder").Transform);
        var exit = PopupTemplates.BuildExitPopup(w.Engine, art, w.Create("Holder2").Transform);
        rate.popupObject!.SetActive(true);
        exit.popupObject!.SetActive(true);
        w.Step(2);
        string Label(Popup p, string path) => p.popupObject!.GetComponentsInChildren<Bublo.Platform.Ui.Text>()
            .Single(t => t.GameObject.Name == path.Split('/')[^1] && (path.Contains('/') ? t.Transform.Parent!.GameObject.Name == path.Split('/')[0] : true)).Value;
        Assert.Equal("Tu aimes Bublo Pop ?", Label(rate, "Title"));
        Assert.Equal("Ne plus demander", Label(rate, "NeverButton/Text"));
        Assert.Equal("Continuer à jouer", Label(exit, "StayButton/Text"));
        Norvik.Localization.Instance.SetLanguage(SystemLanguage.German);
        w.Step(2);
        Assert.Equal("Magst du Bublo Pop?", Label(rate, "Title"));
        Assert.Contains(game.GetComponents<Bublo.Platform.Audio.AudioSource>(), s => s.Clip?.Name == "rate_prompt");
    }
}
