using Bublo.Game;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Consent;
using Norvik;

namespace Bublo.Tests.Core;

/// <summary>Set-up writes into the engine it is given, and a subscriber leaves its own engine's event.</summary>
public sealed class EngineStateTests
{
    [Fact]
    public void Configuring_one_engine_while_another_is_current_leaves_the_current_one_untouched()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();   // created last: current on this flow
        Assert.Same(b.Engine, Engine.Current);
        var dir = Directory.CreateTempSubdirectory("bublo-state-").FullName;
        try
        {
            GameBootstrap.Configure(a.Engine, new LaunchOptions { Headless = true, DataDirectory = dir, OpenPanel = "settings", Language = "FR", ConsentRegion = "not-eea" });

            Assert.Same(b.Engine, Engine.Current);
            Assert.NotNull(Bublo.Game.Gameplay.Ads.Of(a.Engine).ShowBanner);
            Assert.NotNull(MenuAds.Of(a.Engine).DestroyBanner);
            Assert.NotNull(LanguageManager.Of(a.Engine).LanguageApplied);
            Assert.Equal(LanguageCodeParental.FR, LanguageManager.Of(a.Engine).ForcedLanguage);
            Assert.Equal("settings", MenuBuilder.Of(a.Engine).OpenAtStart);
            Assert.NotEmpty(ParentalController.ExtrasOf(a.Engine));
            Assert.NotEmpty(Bublo.Game.Scenes.MainMenuScene.ExtrasOf(a.Engine));
            Assert.IsType<LocalizedConsentFormPresenter>(ConsentForm.PresenterOf(a.Engine));
            Assert.NotNull(NetworkDisconnectionEventSender.Of(a.Engine).LogEvent);

            Assert.Null(Bublo.Game.Gameplay.Ads.Of(b.Engine).ShowBanner);
            Assert.Null(MenuAds.Of(b.Engine).DestroyBanner);
            Assert.Null(LanguageManager.Of(b.Engine).LanguageApplied);
            Assert.Null(LanguageManager.Of(b.Engine).ForcedLanguage);
            Assert.Null(MenuBuilder.Of(b.Engine).OpenAtStart);
            Assert.Empty(ParentalController.ExtrasOf(b.Engine));
            Assert.Empty(Bublo.Game.Scenes.MainMenuScene.ExtrasOf(b.Engine));
            Assert.IsNotType<LocalizedConsentFormPresenter>(ConsentForm.PresenterOf(b.Engine));
            Assert.Null(NetworkDisconnectionEventSender.Of(b.Engine).LogEvent);
        }
        finally
        {
            a.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class Listener : Component
    {
        public void OnLanguage(LanguageCodeParental _) { }
    }

    [Fact]
    public void A_subscriber_leaves_its_own_engine_s_static_event_whichever_engine_is_current()
    {
        using var a = new TestWorld();
        var listener = a.Create("listener").AddComponent<Listener>();
        LanguageManager.LanguageApplied += listener.OnLanguage;
        Assert.NotNull(LanguageManager.Of(a.Engine).LanguageApplied);

        using var b = new TestWorld();
        Assert.Same(b.Engine, Engine.Current);
        LanguageManager.LanguageApplied -= listener.OnLanguage;

        Assert.Null(LanguageManager.Of(a.Engine).LanguageApplied);
    }
}
