using System.Text.Json.Serialization;

namespace Norvik;

/// <summary>The moments of the app at which remote-configured popups may appear.</summary>
public enum GameMoment
{
    none = -1,
    start_app = 0,
    game_finish = 1,
    back_to_menu = 2,
    after_ad = 3,
    before_ad = 4,
    Count = 5,
}

/// <summary>The popup document: one entry per popup name.</summary>
public sealed class PopUpContainer
{
    public List<PopUp>? popups { get; set; }
}

public sealed class PopUp
{
    public string? name { get; set; }
    public List<Conditions>? anyConditions { get; set; }
}

/// <summary>One set of conditions; negative numbers switch a test off.</summary>
public sealed class Conditions
{
    public string? game_moment { get; set; }
    public int session_count { get; set; } = -1;
    public int session_step { get; set; } = -1;
    public int time_minutes { get; set; } = -1;
    public int games_played { get; set; } = -1;
}

[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(PopUpContainer))]
internal sealed partial class PopupJsonContext : JsonSerializerContext;
