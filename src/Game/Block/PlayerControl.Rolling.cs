using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Tweens;
using FlipBox.Services;

namespace FlipBox.Block;

// The rolling motion: one routine per direction turns the block about its bottom edge in steps of
// 10 degrees, asks the fall test at 90, and lets a roll that started lying bounce before it settles.
public sealed partial class PlayerControl
{
    /// <summary>Name of the challenge countdown routine the block runs for the controller.</summary>
    public const string TimeCounterRoutineName = "StartTimeCounter";

    ref int AngleOf(RollDirection d)
    {
        switch (d)
        {
            case RollDirection.Right: return ref turnRightAngle;
            case RollDirection.Left: return ref turnLeftAngle;
            case RollDirection.Up: return ref turnUpAngle;
            default: return ref turnDownAngle;
        }
    }

    ref Vector3 PivotOf(RollDirection d)
    {
        switch (d)
        {
            case RollDirection.Right: return ref TurnRightPoivt;
            case RollDirection.Left: return ref TurnLeftPoivt;
            case RollDirection.Up: return ref TurnUpPoivt;
            default: return ref TurnDownPoivt;
        }
    }

    /// <summary>Turns the block by <paramref name="degrees"/> about the direction's forward axis through <paramref name="pivot"/>.</summary>
    void Turn(RollDirection d, Vector3 pivot, float degrees) => transform.RotateAround(pivot, RollGeometry.ForwardAxis(d), degrees);

    /// <summary>
    /// One step of a phase of a roll or wobble: while the direction's angle has not reached
    /// <paramref name="limit"/>, turns the block <paramref name="step"/> degrees about the direction's
    /// pivot and returns false; returns true once the phase is over.
    /// </summary>
    bool PhaseDone(RollDirection d, int limit, int step)
    {
        ref int angle = ref AngleOf(d);
        if (step > 0 ? angle >= limit : angle <= limit) return true;
        Turn(d, PivotOf(d), step);
        angle += step;
        return false;
    }

    /// <summary>A phase with a pivot of its own, taken at <paramref name="pivotOffset"/> from the centre when the phase first turns.</summary>
    bool PhaseDone(RollDirection d, int limit, int step, ref bool pivotTaken, Vector3 pivotOffset)
    {
        int angle = AngleOf(d);
        if (!pivotTaken && (step > 0 ? angle < limit : angle > limit))
        {
            PivotOf(d) = transform.position + pivotOffset;
            pivotTaken = true;
        }
        return PhaseDone(d, limit, step);
    }

    /// <summary>One step of a roll; false when the roll is over.</summary>
    internal bool RollStep(MotionPool.Motion m)
    {
        var d = m.dir;
        if (!m.begun)
        {
            // First step, inside the start call.
            m.begun = true;
            if (isFirstTurn && game.isSpecialLevel && game.specialLevelIsReward != 1)
            {
                StartPooledRoutine(TimeCounterRoutineName, game.StartTimeCounter());
                isFirstTurn = false;
            }
            isTurning = true;
            ResetTurnState();
            MoveOutGround(d);
            rollCount++;
            m.start = currentPlayState;
            return true;
        }

        var start = m.start;
        if (firstTurn && PhaseDone(d, 90, 10, ref getCurrentVectorA, RollGeometry.TipPivot(start, d)))
        {
            nextPlayState = RollGeometry.EndState(start, d);
            if (PlayerDie()) return false;
            PlayLowSound();
            if (start == PlayerState.Stand)
            {
                CompleteTurn(d, start);
                return false;
            }
            firstTurn = false;
            secondTurn = true;
        }
        // A roll that started lying bounces: on past 90 to 96, back to 87 about the other edge, then settles.
        if (secondTurn && PhaseDone(d, 96, 3, ref getCurrentVectorB, RollGeometry.BouncePivot(start, d, 1)))
        {
            secondTurn = false;
            thirdTurn = true;
        }
        if (thirdTurn && PhaseDone(d, 90, -1))
        {
            thirdTurn = false;
            forthTurn = true;
        }
        if (forthTurn && PhaseDone(d, 87, -1, ref getCurrentVectorC, RollGeometry.BouncePivot(start, d, -1)))
        {
            forthTurn = false;
            fivthTurn = true;
        }
        if (fivthTurn && PhaseDone(d, 90, 1))
        {
            CompleteTurn(d, start);
            return false;
        }
        return isTurning && !isPlayerDie;
    }

    /// <summary>The end of a roll: the new orientation, the tutorial's re-arm and the landing check.</summary>
    void CompleteTurn(RollDirection d, PlayerState start)
    {
        isTurning = false;
        currentPlayState = nextPlayState;
        ResetTurnState();
        tutorial.RollCompleted(d, start);
        CheckIfPassLevelOrEditorLevels();
        StopRoutine(MotionPool.NameOf(d, wobble: false));
    }

    void MoveOutGround(RollDirection d)
    {
        switch (d)
        {
            case RollDirection.Right: MoveOutGroundRight(); break;
            case RollDirection.Left: MoveOutGroundLeft(); break;
            case RollDirection.Up: MoveOutGroundUp(); break;
            default: MoveOutGroundDown(); break;
        }
    }

    public void MoveOutGroundRight() => NudgeOutGround(RollDirection.Right);
    public void MoveOutGroundLeft() => NudgeOutGround(RollDirection.Left);
    public void MoveOutGroundUp() => NudgeOutGround(RollDirection.Up);
    public void MoveOutGroundDown() => NudgeOutGround(RollDirection.Down);

    /// <summary>Moves the decorations against the roll by <see cref="moveDis"/> per unit the block's centre travels.</summary>
    void NudgeOutGround(RollDirection d)
    {
        if (currentPlayState == PlayerState.NotSure) return;
        bool across = currentPlayState != PlayerState.Stand && !RollGeometry.LiesAlong(currentPlayState, d);
        float amount = (across ? 1f : 1.5f) * moveDis;
        OutGroundRoot.TweenLocalMoveBy(RollGeometry.Step(d) * -amount, 0.5f);
    }

    /// <summary>The roll feedback: the move sound and, with haptics on, the vibrate pattern.</summary>
    public void PlayBigSound() => RollFeedback();
    public void PlayMidSound() => RollFeedback();
    public void PlayLowSound() => RollFeedback();

    void RollFeedback()
    {
        SoundManager.PlaySound(moveSound);
        if (MyData.CanHaptic == 1) ZOVA.instance?.myShakeTool?.TriggerVibrate();
    }
}
