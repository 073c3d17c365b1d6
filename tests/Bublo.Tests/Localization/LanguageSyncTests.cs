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
        LanguageManager.ResetStatics();
        DeviceLocale.LanguageName = () => "German";
        using var w = new TestWorld();
        try
        {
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
        finally
        {
            LanguageManager.ResetStatics();
            DeviceLocale.Reset();
        }
    }
}
