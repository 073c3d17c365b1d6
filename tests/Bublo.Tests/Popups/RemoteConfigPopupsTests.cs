using System.Text.Json;
using Bublo.Platform.Engine;
using Norvik;
using Xunit;

namespace Bublo.Tests.Popups;

public class RemoteConfigPopupsTests
{
    private static string Set(string moment, int count = -1, int step = -1, int minutes = -1, int games = -1) =>
        JsonSerializer.Serialize(new { game_moment = moment, session_count = count, session_step = step, time_minutes = minutes, games_played = games });

    [Theory]
    [InlineData(3, 5, new[] { 3, 8, 13 }, new[] { 1, 2, 4, 7, 9, 12 })]
    [InlineData(3, -1, new[] { 3 }, new[] { 2, 4, 8 })]
    [InlineData(3, 0, new[] { 3 }, new[] { 2, 4, 8 })]
    [InlineData(-1, 5, new[] { 0, 1, 2, 7, 100 }, new int[0])]
    public void SessionConditions(int count, int step, int[] holds, int[] fails)
    {
        using var w = new PopupWorld();
        var s = w.StartScheduler(PopupWorld.Doc(("X", Set("start_app", count, step))));
        var x = w.RemotePopup("X");
        w.World.Step(2);
        var c = x.conditions!.Single();
        foreach (var session in holds) { s._sessionCount = session; Assert.True(x.CheckConditions(c), $"session {session}"); }
        foreach (var session in fails) { s._sessionCount = session; Assert.False(x.CheckConditions(c), $"session {session}"); }
    }

    [Fact]
    public void Use_time_and_games_played_are_minimums()
    {
        using var w = new PopupWorld();
        w.Prefs.SetFloat(RemoteConfigPopupsManager.PP_sessionTotalSeconds, 8 * 60);
        w.Prefs.SetInt(RemoteConfigPopupsManager.PP_gamesPlayedCount, 2);
        var s = w.StartScheduler(PopupWorld.Doc(("X", Set("after_ad", minutes: 10) + "," + Set("game_finish", games: 4))));
        var x = w.RemotePopup("X");
        w.World.Step(2);
        var time = x.conditions![0];
        var games = x.conditions[1];

        w.Now = w.Now.AddSeconds(90); // 9.5 minutes in all
        Assert.Equal(9.5f, s.sessionTotalMinutes, 3);
        Assert.Equal(10, time.time_minutes);
        Assert.False(x.CheckConditions(time));
        w.Now = w.Now.AddSeconds(30);
        Assert.True(x.CheckConditions(time));

        Assert.False(x.CheckConditions(games));
        s.GameFinished(1);
        Assert.False(PopupWorld.IsOpen(x));
        s.GameFinished(1);
        Assert.True(PopupWorld.IsOpen(x));
        Assert.Equal(4, s.gamesPlayedCount);
    }

    [Fact]
    public void Lowest_priority_number_wins_and_the_others_wait_for_a_later_moment()
    {
        using var w = new PopupWorld();
        var back = Set("back_to_menu");
        w.StartScheduler(PopupWorld.Doc(("Two", back), ("One", back)));
        var two = w.RemotePopup("Two", priority: 2);
        var one = w.RemotePopup("One", priority: 1);
        w.Load("MainMenu");
        w.Load("GAME Numeros");
        w.Load("MainMenu");

        Assert.True(PopupWorld.IsOpen(one));
        Assert.False(PopupWorld.IsOpen(two));
        Assert.Empty(w.Scheduler!.popupsConditionMet);
    }

    [Fact]
    public void Among_equal_priorities_the_first_to_qualify_opens()
    {
        using var w = new PopupWorld();
        var back = Set("back_to_menu");
        w.StartScheduler(PopupWorld.Doc(("First", back), ("Second", back)));
        var first = w.RemotePopup("First", priority: 1);
        w.World.Step();
        var second = w.RemotePopup("Second", priority: 1);
        w.Load("GAME Numeros");
        w.Load("MainMenu");

        Assert.True(PopupWorld.IsOpen(first));
        Assert.False(PopupWorld.IsOpen(second));
        Assert.Equal(1, w.Stack.openPopupCount);
    }

    [Fact]
    public void Leaving_an_ignored_scene_for_the_menu_is_no_return_to_the_menu()
    {
        using var w = new PopupWorld();
        w.Load("Splash");
        w.StartScheduler(PopupWorld.Doc(("X", Set("back_to_menu"))));
        var x = w.RemotePopup("X");
        int raised = 0;
        w.Scheduler!.OnBackToMenu += _ => raised++;
        w.Load("MainMenu");
        Assert.Equal(0, raised);
        Assert.False(PopupWorld.IsOpen(x));
        Assert.Equal(1, w.Scheduler.sessionCount);

        w.Load("GAME Letras");
        w.Load("MainMenu");
        Assert.Equal(1, raised);
        Assert.True(PopupWorld.IsOpen(x));
    }

    [Fact]
    public void A_popup_before_an_interstitial_holds_it_back_and_the_callback_runs_when_it_closes()
    {
        using var w = new PopupWorld();
        w.StartScheduler(PopupWorld.Doc(("Before", Set("before_ad")), ("After", Set("after_ad"))));
        var before = w.RemotePopup("Before");
        var after = w.RemotePopup("After");
        w.World.Step(2);
        int callbacks = 0;
        w.Ads.WillShow = true;

        Assert.Same(before, w.Scheduler!.BeforeInterstitial(() => callbacks++));
        Assert.True(PopupWorld.IsOpen(before));
        Assert.Equal((0, 0), (w.Ads.Shown, callbacks));

        before.Close();
        Assert.Equal(1, w.Ads.Shown);
        Assert.Equal(0, callbacks);

        w.Ads.CloseInterstitial();
        Assert.Equal(1, callbacks);
        Assert.True(PopupWorld.IsOpen(after)); // after_ad
        after.Close();

        // the callback is forgotten and the next close shows nothing more
        w.Ads.CloseInterstitial();
        Assert.Equal(1, callbacks);
        w.Ads.WillShow = false;
        before.Open();
        before.Close();
        Assert.Equal(1, w.Ads.Shown);
    }

    [Fact]
    public void Before_interstitial_runs_the_callback_at_once_when_no_interstitial_will_show()
    {
        using var w = new PopupWorld();
        w.StartScheduler(PopupWorld.Doc(("Before", Set("before_ad"))));
        var before = w.RemotePopup("Before");
        w.World.Step(2);
        int callbacks = 0;

        Assert.Null(w.Scheduler!.BeforeInterstitial(() => callbacks++));
        Assert.Equal(1, callbacks);
        Assert.False(PopupWorld.IsOpen(before));
    }

    [Fact]
    public void Focus_loss_before_the_session_is_counted_keeps_the_stored_count()
    {
        using var w = new PopupWorld();
        w.Prefs.SetInt(RemoteConfigPopupsManager.PP_sessionCount, 4);
        w.Load("Splash");
        var s = w.StartScheduler(PopupWorld.Doc(), startScene: "MainMenu");
        w.World.Step(2);
        w.Now = w.Now.AddSeconds(30);
        w.Engine.RaiseFocus(false);
        Assert.Equal(4, w.Prefs.GetInt(RemoteConfigPopupsManager.PP_sessionCount));
        Assert.Equal(30f, w.Prefs.GetFloat(RemoteConfigPopupsManager.PP_sessionTotalSeconds), 3);

        w.Engine.RaiseFocus(true);
        w.Load("MainMenu");
        Assert.Equal(5, s.sessionCount);
        w.Now = w.Now.AddSeconds(10);
        w.Engine.RaiseFocus(false);
        Assert.Equal(5, w.Prefs.GetInt(RemoteConfigPopupsManager.PP_sessionCount));
        Assert.Equal(40f, w.Prefs.GetFloat(RemoteConfigPopupsManager.PP_sessionTotalSeconds), 3);
        // quitting right after a focus loss does not count that time twice
        w.Engine.Quit();
        Assert.Equal(40f, w.Prefs.GetFloat(RemoteConfigPopupsManager.PP_sessionTotalSeconds), 3);
    }

    [Fact]
    public void The_document_is_read_only_after_the_remote_configuration_passes()
    {
        using var w = new PopupWorld();
        w.Remote.Passed = false;
        w.Load("MainMenu");
        var s = w.StartScheduler(PopupWorld.Doc(("X", Set("start_app"))));
        var x = w.RemotePopup("X");
        w.World.Step(3);
        Assert.False(s.isPopUpInfoReady);
        Assert.Null(x.conditions);

        w.Remote.Pass();
        Assert.True(s.isPopUpInfoReady);
        Assert.NotNull(x.conditions);
        Assert.False(w.Remote.HasPassListeners);
        // the menu was already active: the session counts and start_app opens the popup
        Assert.True(PopupWorld.IsOpen(x));
    }

    public static TheoryData<string, string> BadDocuments => new()
    {
        { "not json at all {", "[RemoteConfigPopUpsManager] ERROR: JSON can't be read." },
        { "[1, 2, 3]", "[RemoteConfigPopUpsManager] ERROR: JSON can't be read." },
        { "null", "[RemoteConfigPopUpsManager] ERROR: JSON can't be read." },
        { "{\"popups\":[{\"name\":\"X\",\"anyConditions\":[{\"session_count\":\"three\"}]}]}", "[RemoteConfigPopUpsManager] ERROR: JSON can't be read." },
        { PopupWorld.Doc(("Other", "{\"game_moment\":\"start_app\"}")), "[RemoteConfigPopUpsManager] PopUp with name X not found in JSON" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void An_unusable_document_leaves_the_popup_closed_with_a_log_line(string document, string line)
    {
        using var w = new PopupWorld();
        var s = w.StartScheduler(document);
        var x = w.RemotePopup("X");
        w.World.Step(2);
        w.Load("GAME Numeros");
        w.Load("MainMenu");

        Assert.True(w.Log.Contains(line));
        Assert.True(s.isPopUpInfoReady);
        Assert.Null(x.conditions);
        Assert.True(s.IsAdded(x));
        Assert.False(PopupWorld.IsOpen(x));
    }

    [Fact]
    public void An_unknown_moment_is_skipped_and_the_other_sets_still_work()
    {
        using var w = new PopupWorld();
        w.StartScheduler(PopupWorld.Doc(("X", Set("Back_To_Menu") + "," + Set("2") + "," + Set("back_to_menu", count: 1))));
        var x = w.RemotePopup("X");
        w.Load("GAME Numeros");
        w.Load("MainMenu");

        Assert.Equal(1, w.Log.Count("[RemoteConfigPopUp] ERROR: 'game_moment' not properly set. Read value: Back_To_Menu"));
        Assert.Equal(1, w.Log.Count("[RemoteConfigPopUp] ERROR: 'game_moment' not properly set. Read value: 2"));
        Assert.True(PopupWorld.IsOpen(x));
    }

    [Fact]
    public void A_second_popup_of_the_same_name_never_opens()
    {
        using var w = new PopupWorld();
        var s = w.StartScheduler(PopupWorld.Doc(("X", Set("back_to_menu"))));
        var first = w.RemotePopup("X");
        w.World.Step();
        var copy = w.RemotePopup("X");
        w.World.Step();
        Assert.Equal(1, w.Log.Count("[RemoteConfigPopUpsManager] Trying to add duplicate popups. Name: X"));
        Assert.True(s.IsAdded(first));
        Assert.False(s.IsAdded(copy));

        // the name stays taken after the first one is gone
        w.Engine.Destroy(first.GameObject);
        w.World.Step();
        w.Load("GAME Numeros");
        w.Load("MainMenu");
        Assert.False(PopupWorld.IsOpen(copy));
    }

    [Fact]
    public void An_empty_remote_value_falls_back_on_the_built_in_document()
    {
        using var w = new PopupWorld();
        w.Prefs.SetInt(RemoteConfigPopupsManager.PP_sessionCount, 2);
        w.Load("MainMenu");
        var s = w.StartScheduler(document: null);
        var rate = w.Add<RatePopup>("Rate", p => p._popupName = PopupTemplates.RatePopupName);
        w.World.Step(2);
        Assert.True(w.Log.Contains("[RemoteConfigPopUpsManager] Popups couldn't be loaded. Loading DEFAULT json."));
        Assert.Equal(3, s.sessionCount);
        w.Load("GAME Numeros");
        w.Load("MainMenu");
        Assert.True(PopupWorld.IsOpen(rate));
    }

    [Fact]
    public void A_missing_built_in_document_leaves_no_document()
    {
        using var w = new PopupWorld();
        var go = new GameObject(w.Engine, "S");
        go.SetActive(false);
        var s = go.AddComponent<RemoteConfigPopupsManager>();
        s.remoteKey = "Nothing";
        s.defaultJsonResourceName = "popups/missing.json";
        s.remoteConfig = w.Remote;
        s.ads = w.Ads;
        go.SetActive(true);
        w.World.Step(2);
        Assert.True(w.Log.Contains("[RemoteConfigPopUpsManager] ERROR: popups/missing.json not found."));
        Assert.True(s.isPopUpInfoReady);
        Assert.Null(s.popupConditionsContainer);
    }
}
