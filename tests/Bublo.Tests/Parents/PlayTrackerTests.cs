using Bublo.Game.App;
using Bublo.Game.Parents;

namespace Bublo.Tests.Parents;

public sealed class PlayTrackerTests
{
    private sealed class Recorder : IGameAnalytics
    {
        public readonly List<string> Sent = new();
        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
            Sent.Add(eventName + string.Concat(parameters.Select(p => $" {p.Key}={p.Value}")));
    }

    [Fact]
    public void Sessions_end_at_a_pause_and_at_the_quit_and_count_only_foreground_time()
    {
        using var world = new TestWorld();
        var sent = new Recorder();
        world.Engine.SetService<IGameAnalytics>(sent);
        var tracker = PlayTracker.Install(world.Engine);
        tracker.Ready = static () => true;

        world.Step(61);                  // one second (the first frame has no length)
        world.Engine.RaiseFocus(false);
        world.Step(600);                 // another window in front: not play
        world.Engine.RaiseFocus(true);
        world.Step(60);
        world.Engine.RaisePause(true);   // minimized: the session ends
        world.Step(600);
        world.Engine.RaisePause(false);
        world.Step(75);
        tracker.PictureCompleted(GAME_Category.Espacio);
        world.Engine.Quit(0);

        Assert.Equal(new[]
        {
            "play_session_start",
            "play_session_end length_seconds=2",
            "play_session_start",
            "picture_completed theme=Espacio",
            "play_session_end length_seconds=1",
        }, sent.Sent);
    }
}
