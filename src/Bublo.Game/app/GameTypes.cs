namespace Bublo.Game.App;

/// <summary>
/// The game's themes; the value indexes the theme tables and names the scene "GAME " + name. The seven drawn
/// themes keep their stored values; the family's own pictures come after them.
/// </summary>
public enum GAME_Category
{
    Numeros = 0,
    Letras = 1,
    Formas = 2,
    Actividades = 3,
    Animales = 4,
    Espacio = 5,
    Yummy = 6,
    MisFotos = 7,
}

/// <summary>Shown by the vibration debug label only.</summary>
public enum RumbleType
{
    None = 0,
    Basic = 1,
    Advanced = 2,
    Haptic_Feedback = 3,
}

/// <summary>Where the game sends analytics events until (and through) the analytics service.</summary>
public interface IGameAnalytics
{
    void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>The ads side of the interstitial request.</summary>
public interface IInterstitialAds
{
    void ShowInterstitialAd();

    /// <summary>Full-screen ads of every kind shown so far this run.</summary>
    int FullScreenAdsShown => 0;
}
