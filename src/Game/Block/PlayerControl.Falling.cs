using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Tweens;
using FlipBox.Services;

namespace FlipBox.Block;

// Refused moves wobble in place; a roll that leaves no floor under the block makes it fall, and the
// end of the fall reloads the level.
public sealed partial class PlayerControl
{
    /// <summary>One step of the wobble of a refused attempt: +4 degrees toward the swipe and back, -2 away and back; false when it is over.</summary>
    internal bool WobbleStep(MotionPool.Motion m)
    {
        var d = m.dir;
        if (!m.begun)
        {
            // First step, inside the start call.
            m.begun = true;
            isTurning = true;
            ResetTurnState();
            SoundManager.PlaySound(warnSound);
            refusalCount++;
            m.start = currentPlayState;
            return true;
        }

        var state = m.start;
        if (firstTurn && PhaseDone(d, 4, 2, ref getCurrentVectorA, RollGeometry.WobblePivot(state, d, 1)))
        {
            firstTurn = false;
            secondTurn = true;
        }
        if (secondTurn && PhaseDone(d, 0, -2))
        {
            secondTurn = false;
            thirdTurn = true;
        }
        if (thirdTurn && PhaseDone(d, -2, -1, ref getCurrentVectorB, RollGeometry.WobblePivot(state, d, -1)))
        {
            thirdTurn = false;
            forthTurn = true;
        }
        if (forthTurn && PhaseDone(d, 0, 1))
        {
            ResetTurnState();
            isTurning = false;
            tutorial.WobbleEnded();
            StopRoutine(MotionPool.NameOf(d, wobble: true));
            return false;
        }
        return true;
    }

    /// <summary>
    /// The fall test at a roll's 90-degree point, with <see cref="nextPlayState"/> set to the roll's
    /// end state. True when no ray finds floor: the block then falls and the level reloads after it.
    /// </summary>
    public bool PlayerDie()
    {
        var c = transform.position;
        bool onFloor = nextPlayState switch
        {
            PlayerState.Stand => floor.Below(Vector3.Zero, 4f),
            PlayerState.LieLeftRight => floor.Below(new Vector3(-0.5f, 0, 0), 2f) || floor.Below(new Vector3(0.5f, 0, 0), 2f),
            PlayerState.LieUpDown => floor.Below(new Vector3(0, 0, 0.5f), 2f) || floor.Below(new Vector3(0, 0, -0.5f), 2f),
            _ => false,
        };
        if (onFloor)
        {
            isPlayerDie = false;
            return false;
        }
        isPlayerDie = true;
        MyData.CanTouch = false;
        fallCount++;
        restartGame ??= RestartGame;
        transform.TweenMove(c - new Vector3(0, 30f, 0), 2.0f).SetEase(Ease.OutQuad).OnComplete(restartGame);
        SoundManager.PlaySound(dieSound);
        if (MyData.CanHaptic == 1) ZOVA.instance?.myShakeTool?.TriggerHeavyImpact();
        return true;
    }

    Action? restartGame;

    /// <summary>The restart key: the level starts again the way the end of a fall starts it, without the fall.</summary>
    public void RestartLevel()
    {
        EndRunningMotion();
        RestartGame();
    }

    /// <summary>The end of a fall: the block is cleared and the controller reloads the level (the next one after a reward level).</summary>
    public void RestartGame()
    {
        SetTrail(false);
        ResetTurnState();
        isPlayerDie = false;
        currentPlayState = PlayerState.Stand;
        nextPlayState = PlayerState.NotSure;
        MyData.CanTouch = true;
        isTurning = false;
        if (game.isSpecialLevel && game.specialLevelIsReward == 1)
        {
            game.UIShowLevelCount = Counter.Add(game.UIShowLevelCount, 1);
            game.specialLevelIsReward = 0;
            SavedKeys.SpecialLevelIsReward.Set(0);
        }
        tutorial.Rearm();
        game.LoadLevel(game.UIShowLevelCount);
    }
}
