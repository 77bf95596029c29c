using FlipBox.Core;
using FlipBox.Engine.Input;
using PlayerState = FlipBox.Block.PlayerControl.PlayerState;

namespace FlipBox.Block;

/// <summary>
/// What the first two shown levels let the player do. The first takes only Right. The second runs a
/// script, Right, Right, Down, Down, each swipe taken only once the previous roll has completed (the
/// block's <c>level2Step</c> and <c>level2CanMove</c>), and switches its tips as the block goes; a
/// scripted roll that is refused hands the rest of the attempt to free input, and the level's
/// restart arms the script again. Both hide their tips when the block reaches the goal. The
/// level editor has no tutorial.
/// </summary>
internal sealed class TutorialRules
{
    readonly PlayerControl block;

    /// <summary>
    /// Set when a scripted roll of the second level was refused: the layout does not fit the script,
    /// so the rest of the attempt takes free input instead of leaving the level dead.
    /// </summary>
    bool scriptSuspended;

    public TutorialRules(PlayerControl block) => this.block = block;

    Game Game => block.game;

    bool OnSecondLevel => Game.UIShowLevelCount == 2 && !Game.isInEditorMode;

    /// <summary>The second level's script steers the block.</summary>
    public bool ScriptRunning => OnSecondLevel && !scriptSuspended;

    /// <summary>Whether a swipe is taken as an attempt now, outside the editor, the block at rest.</summary>
    public bool Takes(SwipeDirection swipe)
    {
        if (Game.UIShowLevelCount == 1) return swipe == SwipeDirection.Right;
        if (ScriptRunning) return block.level2CanMove && swipe == ScriptedSwipe(block.level2Step);
        return true;
    }

    /// <summary>The swipe the second level's script takes at <paramref name="step"/> (none once it is finished).</summary>
    static SwipeDirection ScriptedSwipe(int step) => step switch
    {
        1 or 2 => SwipeDirection.Right,
        3 or 4 => SwipeDirection.Down,
        _ => SwipeDirection.None,
    };

    /// <summary>Plays a swipe of the second level's script: it closes the script until the roll completes and moves it a step on.</summary>
    public void Play(SwipeDirection swipe)
    {
        if (!block.level2CanMove) return;
        int step = block.level2Step;
        if (step < 1 || step > 4 || swipe != ScriptedSwipe(step)) return;
        block.level2CanMove = false;
        if (swipe == SwipeDirection.Right) block.TryTurnRight();
        else block.TryTurnDown();
        block.level2Step = step + 1;
    }

    /// <summary>A completed roll on the second level opens the script again and, lying along x after a roll right, shows the next tip.</summary>
    public void RollCompleted(RollDirection d, PlayerState start)
    {
        if (Game.UIShowLevelCount != 2) return;
        bool marked = (d == RollDirection.Right && (start == PlayerState.Stand || start == PlayerState.LieLeftRight))
            || (d == RollDirection.Down && (start == PlayerState.Stand || start == PlayerState.LieUpDown));
        if (marked) block.level2CanMove = true;
        if (d == RollDirection.Right && start == PlayerState.LieLeftRight)
        {
            Game.UpDownTips?.SetActive(true);
            Game.LeftRightTips?.SetActive(false);
        }
    }

    /// <summary>A refused scripted roll hands the rest of the attempt to free input.</summary>
    public void WobbleEnded()
    {
        if (!OnSecondLevel) return;
        if (!block.level2CanMove && block.level2Step >= 2 && block.level2Step <= 5) scriptSuspended = true;
    }

    /// <summary>The restart of the second level arms its script again from the first step.</summary>
    public void Rearm()
    {
        if (!OnSecondLevel) return;
        block.level2Step = 1;
        block.level2CanMove = true;
        scriptSuspended = false;
    }

    /// <summary>The block stands in the goal: the tutorial's tips go.</summary>
    public void GoalReached()
    {
        if (Game.UIShowLevelCount == 1 || Game.UIShowLevelCount == 2) Game.TipsUI?.SetActive(false);
    }
}
