using System.Collections;
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Tweens;
using FlipBox.Services;

namespace FlipBox.Block;

// The rolling motion: one routine per direction turns the block about its bottom edge in steps of
// 10 degrees, asks the fall test at 90, and lets a roll that started lying bounce before it settles.
public sealed partial class PlayerControl
{
    enum Dir { Right = 0, Left = 1, Up = 2, Down = 3 }

    /// <summary>Name of the challenge countdown routine the block runs for the controller.</summary>
    public const string TimeCounterRoutineName = "StartTimeCounter";

    static readonly string[] TurningNames = { "TurningRight", "TurningLeft", "TurningUp", "TurningDown" };
    static readonly string[] CanNotTurnNames = { "CanNotTurnRight", "CanNotTurnLeft", "CanNotTurnUp", "CanNotTurnDown" };

    /// <summary>Unit step of each direction: Right +x, Left -x, Up +z, Down -z.</summary>
    static readonly Vector3[] DirStep = { new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1) };

    /// <summary>The axis about which positive degrees roll the block the way it travels.</summary>
    static readonly Vector3[] ForwardAxis = { new(0, 0, -1), new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0) };

    ref int AngleOf(Dir d)
    {
        switch (d)
        {
            case Dir.Right: return ref turnRightAngle;
            case Dir.Left: return ref turnLeftAngle;
            case Dir.Up: return ref turnUpAngle;
            default: return ref turnDownAngle;
        }
    }

    ref Vector3 PivotOf(Dir d)
    {
        switch (d)
        {
            case Dir.Right: return ref TurnRightPoivt;
            case Dir.Left: return ref TurnLeftPoivt;
            case Dir.Up: return ref TurnUpPoivt;
            default: return ref TurnDownPoivt;
        }
    }

    static bool AlongX(Dir d) => d == Dir.Right || d == Dir.Left;

    /// <summary>The block's long axis lies along the roll's direction (it lies and rolls onto its end).</summary>
    static bool LiesAlong(PlayerState s, Dir d) =>
        (s == PlayerState.LieLeftRight && AlongX(d)) || (s == PlayerState.LieUpDown && !AlongX(d));

    /// <summary>The orientation a roll in direction <paramref name="d"/> from <paramref name="s"/> ends in.</summary>
    static PlayerState EndState(PlayerState s, Dir d)
    {
        if (s == PlayerState.Stand) return AlongX(d) ? PlayerState.LieLeftRight : PlayerState.LieUpDown;
        if (LiesAlong(s, d)) return PlayerState.Stand;
        return s;
    }

    // Pivots as offsets from the block's centre. A: the bottom edge the block tips over;
    // B: the leading bottom edge of the new pose; C: its trailing bottom edge.
    static Vector3 PivotA(PlayerState s, Dir d)
    {
        var step = DirStep[(int)d];
        if (s == PlayerState.Stand) return step * 0.5f + new Vector3(0, -1f, 0);
        if (LiesAlong(s, d)) return step + new Vector3(0, -0.5f, 0);
        return step * 0.5f + new Vector3(0, -0.5f, 0);
    }

    /// <summary>B (<paramref name="side"/> 1) or C (-1): a bottom edge of the pose a roll ends in.</summary>
    static Vector3 BouncePivot(PlayerState s, Dir d, float side) =>
        DirStep[(int)d] * (0.5f * side) + new Vector3(0, LiesAlong(s, d) ? -1f : -0.5f, 0);

    /// <summary>Turns the block by <paramref name="degrees"/> about the direction's forward axis through <paramref name="pivot"/>.</summary>
    void Turn(Dir d, Vector3 pivot, float degrees) => transform.RotateAround(pivot, ForwardAxis[(int)d], degrees);

    /// <summary>
    /// One step of a phase of a roll or wobble: while the direction's angle has not reached
    /// <paramref name="limit"/>, turns the block <paramref name="step"/> degrees about the direction's
    /// pivot and returns false; returns true once the phase is over.
    /// </summary>
    bool PhaseDone(Dir d, int limit, int step)
    {
        ref int angle = ref AngleOf(d);
        if (step > 0 ? angle >= limit : angle <= limit) return true;
        Turn(d, PivotOf(d), step);
        angle += step;
        return false;
    }

    /// <summary>A phase with a pivot of its own, taken at <paramref name="pivotOffset"/> from the centre when the phase first turns.</summary>
    bool PhaseDone(Dir d, int limit, int step, ref bool pivotTaken, Vector3 pivotOffset)
    {
        int angle = AngleOf(d);
        if (!pivotTaken && (step > 0 ? angle < limit : angle > limit))
        {
            PivotOf(d) = transform.position + pivotOffset;
            pivotTaken = true;
        }
        return PhaseDone(d, limit, step);
    }

    /// <summary>
    /// The body of one roll or wobble as a routine the block reuses: each MoveNext is one step of the
    /// motion and yields the step wait. The block keeps a few and gives a free one to each new
    /// motion, so rolling allocates nothing once the first rolls have been made.
    /// </summary>
    sealed class Motion : IEnumerator
    {
        readonly PlayerControl block;
        public readonly bool wobble;
        public Dir dir;
        public PlayerState start;
        public bool begun;
        /// <summary>Handed to a routine and not yet finished by it.</summary>
        public bool running;
        /// <summary>Inside MoveNext.</summary>
        public bool stepping;
        public string name = "";

        public Motion(PlayerControl block, bool wobble)
        {
            this.block = block;
            this.wobble = wobble;
        }

        public Motion Begin(Dir d, string routineName)
        {
            dir = d;
            name = routineName;
            begun = false;
            running = true;
            return this;
        }

        public object Current => StepWait;

        public bool MoveNext()
        {
            stepping = true;
            try
            {
                bool more = wobble ? block.WobbleStep(this) : block.RollStep(this);
                if (!more) running = false;
                return more;
            }
            finally
            {
                stepping = false;
            }
        }

        public void Reset() => begun = false;
    }

    readonly List<Motion> motions = new(4);

    /// <summary>A motion body no live routine is stepping, set up for a new roll or wobble.</summary>
    Motion MotionFor(Dir d, bool wobble)
    {
        string routineName = wobble ? CanNotTurnNames[(int)d] : TurningNames[(int)d];
        for (int i = 0; i < motions.Count; i++)
        {
            var m = motions[i];
            if (m.wobble != wobble || m.stepping) continue;
            // A routine stopped from outside never tells its body; the body is free once no routine of its name runs.
            if (m.running && IsRoutineRunning(m.name)) continue;
            return m.Begin(d, routineName);
        }
        var fresh = new Motion(this, wobble);
        motions.Add(fresh);
        return fresh.Begin(d, routineName);
    }

    /// <summary>Starts the roll routine in direction <paramref name="d"/>.</summary>
    void StartRoll(Dir d) => StartPooledRoutine(TurningNames[(int)d], MotionFor(d, false));

    /// <summary>Starts the wobble routine of a refused attempt in direction <paramref name="d"/>.</summary>
    void StartWobble(Dir d) => StartPooledRoutine(CanNotTurnNames[(int)d], MotionFor(d, true));

    /// <summary>One step of a roll; false when the roll is over.</summary>
    bool RollStep(Motion m)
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
        if (firstTurn && PhaseDone(d, 90, 10, ref getCurrentVectorA, PivotA(start, d)))
        {
            nextPlayState = EndState(start, d);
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
        if (secondTurn && PhaseDone(d, 96, 3, ref getCurrentVectorB, BouncePivot(start, d, 1)))
        {
            secondTurn = false;
            thirdTurn = true;
        }
        if (thirdTurn && PhaseDone(d, 90, -1))
        {
            thirdTurn = false;
            forthTurn = true;
        }
        if (forthTurn && PhaseDone(d, 87, -1, ref getCurrentVectorC, BouncePivot(start, d, -1)))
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
    void CompleteTurn(Dir d, PlayerState start)
    {
        isTurning = false;
        currentPlayState = nextPlayState;
        ResetTurnState();
        if (game.UIShowLevelCount == 2)
        {
            bool marked = (d == Dir.Right && (start == PlayerState.Stand || start == PlayerState.LieLeftRight))
                || (d == Dir.Down && (start == PlayerState.Stand || start == PlayerState.LieUpDown));
            if (marked) level2CanMove = true;
            if (d == Dir.Right && start == PlayerState.LieLeftRight)
            {
                game.UpDownTips?.SetActive(true);
                game.LeftRightTips?.SetActive(false);
            }
        }
        CheckIfPassLevelOrEditorLevels();
        StopRoutine(TurningNames[(int)d]);
    }

    void MoveOutGround(Dir d)
    {
        switch (d)
        {
            case Dir.Right: MoveOutGroundRight(); break;
            case Dir.Left: MoveOutGroundLeft(); break;
            case Dir.Up: MoveOutGroundUp(); break;
            default: MoveOutGroundDown(); break;
        }
    }

    public void MoveOutGroundRight() => NudgeOutGround(Dir.Right);
    public void MoveOutGroundLeft() => NudgeOutGround(Dir.Left);
    public void MoveOutGroundUp() => NudgeOutGround(Dir.Up);
    public void MoveOutGroundDown() => NudgeOutGround(Dir.Down);

    /// <summary>Moves the decorations against the roll by <see cref="moveDis"/> per unit the block's centre travels.</summary>
    void NudgeOutGround(Dir d)
    {
        if (OutGroundRoot == null || currentPlayState == PlayerState.NotSure) return;
        bool across = currentPlayState != PlayerState.Stand && !LiesAlong(currentPlayState, d);
        float amount = (across ? 1f : 1.5f) * moveDis;
        OutGroundRoot.TweenLocalMoveBy(DirStep[(int)d] * -amount, 0.5f);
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
