/*
 * Removes one sound clip at a time from a gameplay scene, performs the action that should play it,
 * and checks that the audio manager logs its missing-clip warning. Each name from Sounds picks a
 * case in two switches, one that clears the clip and one that acts, so a new sound needs both.
 */
using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Gameplay;

/// <summary>A game scene with a clip missing: each sound it plays reaches the audio manager, which reports the gap.</summary>
public class MissingSoundTests
{
    /// <summary>
    /// The message is compared in full, so a change to the audio manager's text must be repeated
    /// here.
    /// </summary>
    private static int Warnings(GameplayWorld w) =>
        w.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == "No AudioClip has been set!");

    public static TheoryData<string> Sounds() => new() { "pickup", "drop", "placed", "all placed", "bubble appears", "bubble pops", "picture completed", "click" };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_missing_clip_is_reported_by_the_audio_manager(string sound)
    {
        using var w = new GameplayWorld(pictures: 2, configure: c =>
        {
            switch (sound)
            {
                case "pickup": c._pickupSound = null; break;
                case "drop": c._dropSound = null; break;
                case "placed": c._placedSound = null; break;
                case "all placed": c._allPlacedSound = null; break;
                case "bubble appears": c._popAppear = null; break;
                case "bubble pops": c._popExplosion = null; break;
                case "picture completed": c._popCompletedSound = null; break;
            }
        });
        // This clip belongs to the audio manager and not to the controller, and the world's
        // constructor sets it, so it can only be cleared afterwards.
        if (sound == "click") w.App.Audio._uiClickSound = null;
        var piece = w.Controller.pieceList_[0];
        // Taken after the scene is built, so warnings logged during the build don't count.
        int before = Warnings(w);
        switch (sound)
        {
            case "pickup": w.Press(GameplayWorld.XY(piece.Transform.Position)); w.Lift(); break;
            // The target is far from every slot, the nearest being at (2, 1), so the piece is
            // dropped and not placed.
            case "drop": w.Carry(piece, new Vector2(3f, -3f)); break;
            case "placed": w.Carry(piece, GameplayWorld.XY(piece._slot!.Transform.Position)); w.World.StepSeconds(0.35); break;
            // Both sounds come from assembling the picture, so one action serves two cases.
            case "all placed" or "bubble appears": w.Assemble(); break;
            case "bubble pops": w.Assemble(); w.PopAll(); break;
            // The completion sound comes some time after the last pop, hence the wait.
            case "picture completed": w.Assemble(); w.PopAll(); w.World.StepSeconds(1.5); break;
            case "click": w.Controller.NextLetter_UI(); break;
        }
        // Asks for more warnings, not exactly one, as an action such as popping a row can play the
        // same missing clip several times.
        Assert.True(Warnings(w) > before, sound);
    }
}
