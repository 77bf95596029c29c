/*
 * Plays short move lists on small boards through the Flow harness and reads back what the player
 * would see: the HUD counter, the two play cues and the pass panel. Moves go in through the
 * harness or as host swipes, then frames are stepped before a text, colour or position is read,
 * since the views change as the game runs.
 */
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Scenes;

namespace FlipBox.Tests;

/// <summary>The moves of an attempt on the HUD and the pass panel, and the cues of a refused roll and a fall.</summary>
public sealed class PlayFeedbackTests
{
    /// <summary>Right from the start is refused (floor, then a gap); Left falls off; Up, Down roll.</summary>
    static readonly string[] Ledge =
    {
        "......", "......", "......", "S#....", "##....", "##....", "......", "......", "G.....",
    };

    [Fact]
    public void TheHud_CountsThisAttemptsRolls_NotRefusals_AndStartsAgainWithEachAttempt()
    {
        using var g = Flow.Start(Ledge, level: 3);
        var text = g.Game.movesCounter!.valueText;
        Assert.Equal("0", text.text);
        g.Moves("DU");
        g.Step();
        Assert.Equal("2", text.text);
        // The refusal raises refusalCount while the text stays at 2, so the counter follows
        // completed rolls, not key presses.
        g.Move('R'); // refused
        g.Step();
        Assert.Equal(1, g.Player.refusalCount);
        Assert.Equal("2", text.text);
        g.World.Keys.PressRestart();
        g.Step(2);
        Assert.Equal("0", text.text);
        g.Move('D');
        g.Move('L');
        // D then L leaves the floor, and the wait lasts until the block is at rest again and touch
        // is accepted, so the zero below belongs to the new attempt.
        Assert.True(g.Host.RunUntil(() => g.Player.fallCount == 1 && g.AtRest && MyData.CanTouch, 4f));
        g.Step();
        Assert.Equal("0", text.text);
    }

    [Fact]
    public void ARefusedRoll_ShowsItsWordAndShakesTheTileUnderTheBlock_AFallShowsItsOwn()
    {
        using var g = Flow.Start(Ledge, level: 3);
        var cue = g.Game.playCue!;
        var world = g.World;
        // The ray finds the tile before the swipe, because its resting position has to be known to
        // detect the shake.
        Assert.True(world.Physics.Raycast(g.Player.transform.position, new Vector3(0, -1, 0), out var hit, 3f, Engine.Scene.Layers.GetMask("Ground")));
        var tile = hit.collider.transform;
        var rest = tile.localPosition;

        g.Host.Swipe(SwipeDirection.Right);
        g.Step(4);
        Assert.Same(cue.refusedCue, cue.Shown);
        Assert.Equal(1f, cue.refusedCue.GetComponentInChildren<Engine.Ui.UiText>()!.color.a);
        Assert.NotEqual(rest, tile.localPosition);
        // Four frames have already passed, so this wait runs past the end of the shake and the
        // tile must be back exactly.
        g.RunFor(PlayCue.ShakeSeconds);
        Assert.Equal(rest, tile.localPosition);
        g.RunFor(PlayCue.ShowSeconds);
        Assert.Null(cue.Shown);
        Assert.Equal(0f, cue.refusedCue.GetComponentInChildren<Engine.Ui.UiText>()!.color.a);

        Assert.True(g.WaitForRest());
        g.Host.Swipe(SwipeDirection.Left);
        Assert.True(g.Host.RunUntil(() => g.Player.isPlayerDie, 2f));
        g.Step();
        Assert.Same(cue.fellCue, cue.Shown);
        Assert.Equal(0f, cue.refusedCue.GetComponentInChildren<Engine.Ui.UiText>()!.color.a);
    }

    /// <summary>
    /// RLRR goes one cell out, back, and then takes the two-roll route: four moves made, while the
    /// fewest stays 2.
    /// </summary>
    [Theory]
    [InlineData("RR", "2")]
    [InlineData("RLRR", "4")]
    public void ThePassPanel_ShowsThisAttemptsMoves_BesideTheFewestPossible(string moves, string shown)
    {
        using var g = Flow.Start(FlowBoards.Quick, level: 3);
        bool passed = false;
        g.Player.PassLevelEvent += () => passed = true;
        g.Moves(moves);
        Assert.True(g.Host.RunUntil(() => passed, 5f));
        Assert.True(g.Host.RunUntil(() => g.Game.PassLevelUI!.activeSelf, 2f));
        Assert.Equal(shown, g.Game.passMoves!.movesText.text);
        Assert.Equal("2", g.Game.passMoves.fewestText.text);
    }
}
