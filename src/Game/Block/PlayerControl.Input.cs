using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Input;

namespace FlipBox.Block;

// Input read every physics step, the roll attempts and their legality; the tutorial levels'
// restrictions are the block's TutorialRules.
public sealed partial class PlayerControl
{
    /// <summary>A press waits for the running roll to end.</summary>
    public bool HasHeldRoll => heldRolls.Any;

    /// <summary>Forgets the held presses: the input gate closed (a fall, a pass, a panel) or a new attempt began.</summary>
    public void DropHeldRolls() => heldRolls.Clear();

    protected override void FixedUpdate()
    {
        if (!MyData.CanTouch || swipes == null || isPlayerDie)
        {
            DropHeldRolls();
            return;
        }
        // A panel over the board takes the keys; what was held for the board is forgotten. (Scripted
        // swipes still steer, as they always have.)
        if (gameObject.world?.Ui.PanelOpen == true) DropHeldRolls();
        var swipe = swipes.Current;
        if (swipe != SwipeDirection.None)
        {
            // A press while the block turns is held for when it is free; scripted input (replays,
            // tools) is not held and, as ever, is dropped while the block turns.
            var device = swipes.CurrentDevice;
            if (isTurning && device != InputDevice.Script)
            {
                heldRolls.Hold(device, swipe);
                return;
            }
            Steer(swipe);
            return;
        }
        if (isTurning || !heldRolls.Any) return;
        // The pass sequence has begun: the gate closes in its first step.
        if (pass.Running) { DropHeldRolls(); return; }
        Steer(heldRolls.TakeOldest());
    }

    /// <summary>
    /// Whether a swipe in <paramref name="swipe"/> would be taken as an attempt now, the block at
    /// rest: the first tutorial level takes only Right, and the second, while its script runs, only
    /// the scripted swipe once the previous roll has completed; every other swipe there is ignored
    /// without a wobble. Elsewhere, and in editor mode, every direction is taken.
    /// </summary>
    public bool TakesSwipe(SwipeDirection swipe)
    {
        if (swipe == SwipeDirection.None) return false;
        if (game.isInEditorMode) return true;
        return tutorial.Takes(swipe);
    }

    void Steer(SwipeDirection swipe)
    {
        if (!TakesSwipe(swipe)) return;
        if (tutorial.ScriptRunning)
        {
            tutorial.Play(swipe);
            return;
        }
        switch (swipe)
        {
            case SwipeDirection.Right: TryTurnRight(); break;
            case SwipeDirection.Left: TryTurnLeft(); break;
            case SwipeDirection.Up: TryTurnUp(); break;
            case SwipeDirection.Down: TryTurnDown(); break;
        }
    }

    public void TryTurnRight() => TryTurn(RollDirection.Right);
    public void TryTurnLeft() => TryTurn(RollDirection.Left);
    public void TryTurnUp() => TryTurn(RollDirection.Up);
    public void TryTurnDown() => TryTurn(RollDirection.Down);

    void TryTurn(RollDirection d)
    {
        if (isTurning) return;
        if (CanTurn(d))
        {
            attemptMoves++;
            game.task2CompleteStepCount = Counter.Add(game.task2CompleteStepCount, 1);
            SavedKeys.Task2CompleteStepCount.Set(game.task2CompleteStepCount);
            motions.Start(d, wobble: false);
        }
        else
        {
            if (MyData.CanHaptic == 1) ZOVA.instance?.myShakeTool?.TriggerWarning();
            motions.Start(d, wobble: true);
        }
    }

    bool CanTurn(RollDirection d) => d switch
    {
        RollDirection.Right => CanTurnRight(),
        RollDirection.Left => CanTurnLeft(),
        RollDirection.Up => CanTurnUp(),
        _ => CanTurnDown(),
    };

    public bool CanTurnRight() => currentPlayState switch
    {
        PlayerState.Stand => StandCanTurnRight(),
        PlayerState.LieLeftRight => true,
        PlayerState.LieUpDown => LieUpDownCanTurnRight(),
        _ => false,
    };

    public bool CanTurnLeft() => currentPlayState switch
    {
        PlayerState.Stand => StandCanTurnLeft(),
        PlayerState.LieLeftRight => true,
        PlayerState.LieUpDown => LieUpDownCanTurnLeft(),
        _ => false,
    };

    public bool CanTurnUp() => currentPlayState switch
    {
        PlayerState.Stand => StandCanTurnUp(),
        PlayerState.LieLeftRight => LieLeftRightCanTurnUp(),
        PlayerState.LieUpDown => true,
        _ => false,
    };

    public bool CanTurnDown() => currentPlayState switch
    {
        PlayerState.Stand => StandCanTurnDown(),
        PlayerState.LieLeftRight => LieLeftRightCanTurnDown(),
        PlayerState.LieUpDown => true,
        _ => false,
    };

    public bool StandCanTurnRight() => floor.Agree(new Vector3(1, 0, 0), new Vector3(2, 0, 0));
    public bool StandCanTurnLeft() => floor.Agree(new Vector3(-1, 0, 0), new Vector3(-2, 0, 0));
    public bool StandCanTurnUp() => floor.Agree(new Vector3(0, 0, 1), new Vector3(0, 0, 2));
    public bool StandCanTurnDown() => floor.Agree(new Vector3(0, 0, -1), new Vector3(0, 0, -2));
    public bool LieUpDownCanTurnRight() => floor.Agree(new Vector3(1, 0, 0.5f), new Vector3(1, 0, -0.5f));
    public bool LieUpDownCanTurnLeft() => floor.Agree(new Vector3(-1, 0, 0.5f), new Vector3(-1, 0, -0.5f));
    public bool LieLeftRightCanTurnUp() => floor.Agree(new Vector3(0.5f, 0, 1), new Vector3(-0.5f, 0, 1));
    public bool LieLeftRightCanTurnDown() => floor.Agree(new Vector3(0.5f, 0, -1), new Vector3(-0.5f, 0, -1));
}
