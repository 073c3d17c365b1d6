namespace Bublo.Game.Menu;

/// <summary>The game's languages in cycling order; stored as an integer under "idioma".</summary>
public enum LanguageCodeParental
{
    EN = 0,
    ES = 1,
    ESL = 2,
    FR = 3,
    PT = 4,
    IT = 5,
    DE = 6,
    RU = 7,
}
