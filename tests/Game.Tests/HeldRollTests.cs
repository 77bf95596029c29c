using FlipBox.Core;
using FlipBox.Dev;
using FlipBox.Engine.Input;

namespace FlipBox.Tests;

/// <summary>A press that comes while the block still rolls is held and played when the block is free.</summary>
public sealed class HeldRollTests
{
    static SwipeDirection Dir(char c) => PlayState.ToSwipe(c);

    static InputDevice Device(char c) => c switch
    {
        'k' => InputDevice.Keyboard,
        'p' => InputDevice.Gamepad,
        'm' => InputDevice.Pointer,
        _ => InputDevice.Script,
    };

    [Theory]
    // presses as "device direction" pairs, each 'gap' seconds after the last; then what the block did
    [InlineData("kR kR", 0.15f, "RR", 2, 0)]             // two rolls 0.15 s apart both happen
    [InlineData("kR kL", 0.15f, "RL", 2, 0)]
    [InlineData("pD pU", 0.12f, "DU", 2, 0)]             // the gamepad too
    [InlineData("mR mR", 0.15f, "RR", 2, 0)]             // and mouse swipes
    [InlineData("kR kL kU", 0.05f, "RU", 2, 0)]          // a newer press of one device replaces its older one
    [InlineData("kR pL kR", 0.05f, "RLR", 3, 0)]         // one held press per device, played in the order pressed
    [InlineData("kR kR", 0.01f, "RR", 2, 0)]             // two presses in one frame
    [InlineData("sR sR", 0.15f, "R", 1, 0)]              // scripted moves are not held: replays behave as before
    [InlineData("kL kL kR", 0.15f, "", 2, 1)]            // the press during the falling roll is dropped with the fall
    public void PressesDuringARoll_AreHeldUntilTheBlockIsFree(string presses, float gap, string expectedPath, int rolls, int falls)
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        var codes = LevelSolver.SplitLine(FlowBoards.Line(FlowBoards.Field));
        bool first = true;
        foreach (var p in presses.Split(' '))
        {
            if (!first) g.RunFor(gap);
            first = false;
            if (p[0] == 's') g.Host.Swipe(Dir(p[1]));
            else g.Host.Direction(Dir(p[1]), Device(p[0]));
        }
        g.RunFor(falls > 0 ? 3.5f : 0.1f);
        Assert.True(g.WaitForRest(), "the block never came to rest");
        g.RunFor(0.5f);

        Assert.Equal(rolls, g.Player.rollCount);
        Assert.Equal(falls, g.Player.fallCount);
        Assert.False(g.Player.HasHeldRoll);
        LevelSolver.Play(codes, expectedPath, out var end, out _);
        Assert.Equal(end, g.State);
    }

    [Fact]
    public void APressHeldDuringTheRollIntoTheGoal_IsDroppedByThePass()
    {
        using var g = Flow.Start(FlowBoards.Quick, level: 3);
        g.Host.Direction(SwipeDirection.Right);
        g.RunFor(0.15f);
        g.Host.Direction(SwipeDirection.Right);
        g.RunFor(0.2f);
        g.Host.Direction(SwipeDirection.Left); // during the roll that stands the block in the goal
        Assert.True(g.Host.RunUntil(() => g.Player.passCount == 1, 3f), "no pass");
        g.RunFor(0.5f);
        Assert.Equal(2, g.Player.rollCount);
        Assert.False(g.Player.HasHeldRoll);
    }

    [Fact]
    public void APressHeldWhenAPanelOpens_IsDropped()
    {
        using var g = Flow.Start(FlowBoards.Field, level: 3);
        g.Host.Direction(SwipeDirection.Right);
        g.Step(3);
        g.Host.Direction(SwipeDirection.Left);
        g.Step(2);
        Assert.True(g.Player.HasHeldRoll);
        g.Game.settingUI.SetActive(true);
        g.RunFor(1f);
        g.Game.settingUI.SetActive(false);
        g.RunFor(1f);
        Assert.False(g.Player.HasHeldRoll);
        Assert.Equal(1, g.Player.rollCount);
    }
}
