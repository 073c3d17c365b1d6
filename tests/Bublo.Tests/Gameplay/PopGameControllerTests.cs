using System.Numerics;
using Bublo.Game.Gameplay;
using Bublo.Platform.Audio;
using Bublo.Tests.App;
using static Bublo.Tests.Gameplay.GameplayWorld;

namespace Bublo.Tests.Gameplay;

public sealed class PopGameControllerTests
{
    /// <summary>Plays the current picture to its last pop; returns the game seconds until the next picture slides in.</summary>
    private static double PlayPicture(GameplayWorld w)
    {
        int before = w.Controller.current_puzzle;
        w.Assemble();
        w.PopAll();
        Assert.Equal(w.Controller.neededPops_, w.Controller.poppedPops_);
        double last = w.Engine.Time.TimeAsDouble;
        w.World.StepUntil(() => w.Controller.current_puzzle != before, maxFrames: 1200);
        double took = w.Engine.Time.TimeAsDouble - last;
        w.World.StepSeconds(0.8);
        Assert.True(w.Controller.canUseNextPuzzleButton);
        return took;
    }

    [Fact]
    public void Every_third_picture_celebrates_and_requests_the_only_interstitial()
    {
        var cheer = Clips.Of("cheer", 60);
        using var w = new GameplayWorld(pictures: 2);
        // a theme without voice lines: naming stays silent, the cheer still plays
        w.Mascot._voiceClips = new List<AudioClip>();
        w.Mascot._celebrationVoiceClips = new List<AudioClip> { cheer };
        int requests = 0;
        PopGameController.InterstitialRequested += () => requests++;

        var took = new List<double>();
        var requestsAfter = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            took.Add(PlayPicture(w));
            requestsAfter.Add(requests);
        }

        Assert.Equal(new[] { 0, 0, 1, 1 }, requestsAfter);
        Assert.InRange(took[0], 2.6 - 0.02, 2.6 + 0.07);
        Assert.InRange(took[1], 2.6 - 0.02, 2.6 + 0.07);
        Assert.InRange(took[2], 9.35 - 0.02, 9.35 + 0.12);
        Assert.InRange(took[3], 2.6 - 0.02, 2.6 + 0.07);
        Assert.Equal(1, w.CelebrationsMade);
        Assert.Equal(1, w.Plays(cheer));
        Assert.Equal(4, w.App.Game.totalCompletedPuzzles);
        Assert.Equal(0, w.Controller.current_puzzle);
    }

    [Fact]
    public void The_mascot_names_the_picture_just_completed()
    {
        var voices = new List<AudioClip> { Clips.Of("v0", 60), Clips.Of("v1", 60), Clips.Of("v2", 60) };
        using var w = new GameplayWorld(configure: c => c.randomizePuzzles = true);
        w.Mascot._voiceClips = voices;
        var first = w.Current;
        PlayPicture(w);
        Assert.Equal(first.audio_voice_index, w.Mascot.currentVoiceIndex);
        Assert.Equal(w.Pictures.IndexOf(first.GameObject), first.audio_voice_index);
        Assert.Equal(1, w.Plays(voices[first.audio_voice_index]));
        Assert.Equal(1, voices.Sum(w.Plays));
    }

    [Fact]
    public void Next_while_a_piece_is_held_only_clicks_and_skipping_does_not_complete()
    {
        using var w = new GameplayWorld();
        var piece = w.PiecesOf(0)[0];
        w.Carry(piece, XY(piece.Transform.Position) + new Vector2(0.5f, 0.5f), release: false);
        w.Controller.NextLetter_UI();
        w.Controller.PreviousLetter_UI();
        w.World.StepSeconds(1);
        Assert.Equal(2, w.Plays(w.Click));
        Assert.Equal(0, w.Controller.current_puzzle);
        Assert.True(piece._draging);
        w.Lift();

        w.World.StepSeconds(0.5);
        w.Controller.NextLetter_UI();
        w.World.StepSeconds(1);
        Assert.Equal(1, w.Controller.current_puzzle);
        Assert.Equal(0, w.Controller.puzzlesCompletados);
        Assert.Equal(0, w.App.Game.totalCompletedPuzzles);
        Assert.False(w.Pictures[0].ActiveSelf);
    }

    [Fact]
    public void Previous_from_the_first_picture_goes_to_the_last()
    {
        using var w = new GameplayWorld();
        w.Controller.PreviousLetter_UI();
        w.World.StepSeconds(1);
        Assert.Equal(2, w.Controller.current_puzzle);
        Assert.Equal(0, w.Controller.last_puzzle_cache);
        Assert.Equal(-2 * Spacing, w.Controller.puzzle_parent!.LocalPosition.X, 3);
        Assert.True(w.Pictures[2].ActiveSelf);
        Assert.False(w.Pictures[0].ActiveSelf);
        Assert.Equal(2 * Spacing, w.Pictures[2].Transform.LocalPosition.X, 3);
        // the slide lands the picture where the first one was
        Assert.Equal(0, w.Pictures[2].Transform.Position.X, 3);
    }

    [Fact]
    public void Two_presses_of_next_in_one_frame_slide_once()
    {
        using var w = new GameplayWorld();
        w.Controller.NextLetter_UI();
        w.Controller.NextLetter_UI();
        w.World.StepSeconds(1);
        Assert.Equal(1, w.Controller.current_puzzle);
        Assert.True(w.Controller.canUseNextPuzzleButton);
    }

    [Fact]
    public void A_picture_shown_again_after_a_full_cycle_is_reset()
    {
        using var w = new GameplayWorld();
        var init = w.Current;
        var restY = init.Transform.LocalPosition.Y;
        w.Assemble();
        w.BubblesOf(0)[0].PresionarPompa();
        w.World.StepSeconds(0.5);
        var lastGrabbed = w.Controller.pieceList_[0];
        for (int i = 0; i < 3; i++)
        {
            w.Controller.NextLetter_UI();
            w.World.StepSeconds(0.8);
        }
        Assert.Equal(0, w.Controller.current_puzzle);
        w.World.StepSeconds(1);

        Assert.Equal(restY, init.Transform.LocalPosition.Y, 4);
        Assert.Equal((0, 0), (w.Controller.placedPieces_, w.Controller.poppedPops_));
        var pieces = w.PiecesOf(0);
        Assert.Same(lastGrabbed, pieces[0]);
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.False(pieces[i]._placed);
            Assert.Equal(StartSpots[i], XY(pieces[i].Transform.Position));
            Assert.Equal(pieces[i]._originalScale, pieces[i].Transform.LocalScale);
        }
        foreach (var b in w.BubblesOf(0))
        {
            Assert.False(b.popped || b.canPop);
            Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
            Assert.True(b.pop_on!.ActiveSelf);
        }

        // and it plays through again
        w.Assemble();
        Assert.All(w.BubblesOf(0), b => Assert.True(b.canPop));
    }

    [Fact]
    public void A_pop_while_the_picture_moves_down_does_not_wobble_it_but_later_pops_do()
    {
        using var w = new GameplayWorld();
        var holder = w.Current.Transform;
        var pieces = w.Controller.pieceList_.ToArray();
        foreach (var p in pieces) { w.Carry(p, XY(p._slot!.Transform.Position)); w.World.StepSeconds(0.35); }
        w.World.StepUntil(() => w.Controller.inDownTransition, maxFrames: 60);
        var rest = w.Controller.default_puzzle_size;
        w.BubblesOf(0)[0].PresionarPompa();
        for (int i = 0; i < 10; i++) { w.World.Step(); Assert.Equal(rest, holder.LocalScale); }

        w.World.StepUntil(() => !w.Controller.inDownTransition, maxFrames: 60);
        w.BubblesOf(0)[1].PresionarPompa();
        w.World.Step(3);
        Assert.NotEqual(rest, holder.LocalScale);
        w.World.StepSeconds(0.4);
        Assert.Equal(rest, holder.LocalScale);
    }

    [Theory]
    [InlineData(3, true)]    // the snap ends while the next picture slides in
    [InlineData(3, false)]   // the snap ends before Next is pressed
    [InlineData(1, true)]    // a lone picture slides onto itself and is reset under the running snap
    public void A_snap_counts_only_for_the_picture_it_was_made_in(int pictures, bool nextDuringSnap)
    {
        using var w = new GameplayWorld(pictures);
        var piece = w.PiecesOf(0)[0];
        w.Carry(piece, XY(piece._slot!.Transform.Position));
        Assert.True(piece._placed);
        if (!nextDuringSnap) w.World.StepSeconds(0.3);
        w.Controller.NextLetter_UI();
        w.World.StepSeconds(1);
        Assert.Equal(0, w.Controller.placedPieces_);
        if (pictures == 1) Assert.Equal(StartSpots[0], XY(piece.Transform.Position));

        // the new picture needs all three of its pieces
        var pieces = w.Controller.pieceList_.ToArray();
        for (int i = 0; i < pieces.Length; i++)
        {
            Assert.DoesNotContain(w.Current._PompasList, b => b.canPop);
            w.Carry(pieces[i], XY(pieces[i]._slot!.Transform.Position));
            w.World.StepSeconds(0.35);
        }
        w.World.StepSeconds(1);
        Assert.All(w.Current._PompasList, b => Assert.True(b.canPop));
    }

    [Fact]
    public void The_picture_strip_starts_at_the_origin_wherever_it_was_left()
    {
        using var w = new GameplayWorld(configure: c => c.puzzle_parent!.Position = new Vector3(3, -2, 0));
        Assert.Equal(Vector3.Zero, w.Controller.puzzle_parent!.Position);
        Assert.Equal(0, w.Current.Transform.Position.X, 3);
    }

    [Fact]
    public void The_slide_s_whoosh_comes_a_third_of_a_second_after_the_press()
    {
        using var w = new GameplayWorld();
        w.Controller.NextLetter_UI();
        w.World.StepSeconds(0.25);
        Assert.Equal(0, w.Plays(w.Woosh));
        w.World.StepSeconds(0.1);
        Assert.Equal(1, w.Plays(w.Woosh));
    }

    [Fact]
    public void A_piece_put_in_its_outline_and_a_popped_bubble_each_vibrate_once_and_a_dropped_piece_does_not()
    {
        using var w = new GameplayWorld();
        var calls = w.App.Haptics.Calls;
        var pieces = w.PiecesOf(0);

        int before = calls.Count;
        w.Carry(pieces[1], XY(pieces[1].Transform.Position) + new Vector2(0.6f, 0));
        w.World.StepSeconds(0.6);
        Assert.Equal(before, calls.Count);

        w.Carry(pieces[0], XY(pieces[0]._slot!.Transform.Position));
        Assert.Equal(new[] { "selection" }, calls.Skip(before));

        w.World.StepSeconds(0.5);
        w.Assemble();
        before = calls.Count;
        w.BubblesOf(0)[0].PresionarPompa();
        w.World.Step();
        Assert.Equal(before + 1, calls.Count);
    }
}
