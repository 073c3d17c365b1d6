using Bublo.Platform.Engine;
using Norvik;
using Norvik.CrossPromo;

namespace Bublo.Game.App;

/// <summary>Plugs the game into the studio framework's hooks: its gate in front of links, its language, look, sound and review flow.</summary>
public static class FrameworkPlugs
{
    public static void Install(Engine engine)
    {
        var hooks = FrameworkHooks.Of(engine);
        hooks.OpenLink ??= (url, from) => ExternalLinks.Of(engine).Open(url, from);
        hooks.GameLanguage ??= static () => Menu.LanguageManager.Instance?.languageCodeString ?? Menu.LanguageManager.ForcedLanguage?.ToString();
        hooks.ReducedMotion ??= () => Gameplay.MotionWatch.Reduced(engine);
        hooks.PlaySound ??= static clip => AudioManager.Instance?.PlaySound(clip);
        hooks.StartReview ??= () => Menu.RateNativo.Ensure(engine).Rate();
        hooks.PopupLook ??= new Menu.MenuPopupLook();
        // a child can reach the remote rating popup's buttons: in a build for children rating stays behind the menu's
        // own prompt, which asks after a picture of an earlier run, at rest in the menu, with the gate before the review
        hooks.RatingPopupAllowed ??= () => !(engine.GetService<AdsBuildSettings>() ?? AdsSetup.Build).DirectedAtChildren
            && !Menu.RateController.RatingDone(engine.GetService<Preferences>());

        if (engine.GetService<IGameAnalytics>() == null) engine.SetService<IGameAnalytics>(new EventManagerAnalytics());
        if (engine.GetService<IInterstitialAds>() == null) engine.SetService<IInterstitialAds>(new InterstitialAdsBridge());
        // every hook goes into the engine given, whichever engine is current
        Gameplay.Ads.Of(engine).ShowBanner ??= static collapsible => AdsSetup.ShowBanner(collapsible);
        Menu.MenuAds.Of(engine).DestroyBanner ??= AdsSetup.NoBannerHere;

        // the catalogue follows the game's language
        var language = Menu.LanguageManager.Of(engine);
        language.CrossPromoSetLanguage ??= static code => CrossPromoInfoLoader.Instance?.SetLanguage(code);
        language.LanguageApplied += static lang => CrossPromoInfoLoader.Instance?.SetLanguage(lang.ToString());

        // the parents' button that reopens the consent form
        var parents = Menu.ParentalController.ExtrasOf(engine);
        if (!parents.Contains(Menu.ConsentChoicesButton.AddToParents)) parents.Add(Menu.ConsentChoicesButton.AddToParents);
    }

    /// <summary>The studio's games bar and "More Games" in the menu, the promotion button in the parents' area.</summary>
    public static void InstallCrossPromo(Engine engine)
    {
        var menu = Scenes.MainMenuScene.ExtrasOf(engine);
        if (!menu.Contains(CrossPromoMenu.AddToMenu)) menu.Add(CrossPromoMenu.AddToMenu);
        var parents = Menu.ParentalController.ExtrasOf(engine);
        if (!parents.Contains(CrossPromoMenu.AddToParents)) parents.Add(CrossPromoMenu.AddToParents);
    }

    private sealed class InterstitialAdsBridge : IInterstitialAds
    {
        public void ShowInterstitialAd() => AdsSetup.ShowInterstitial();

        public int FullScreenAdsShown => AdsManager.Instance is { } ads
            ? ads.Stats.Shown[(int)AdFormat.INTERSTITIAL] + ads.Stats.Shown[(int)AdFormat.REWARDED]
              + ads.Stats.Shown[(int)AdFormat.REWARDED_INTERSTITIAL] + ads.Stats.Shown[(int)AdFormat.APP_OPEN_AD]
            : 0;
    }
}
