using System.Collections;
using System.Numerics;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Tweens;
using FlipBox.Services;

namespace FlipBox.Block;

// The landing check after every roll, the goal's trigger reports and the pass sequence: a hop with
// a full spin, the board flip and a launch up off the screen, after which the pass event is raised.
public sealed partial class PlayerControl
{
    const string GoalName = "PassLevel";

    static readonly WaitSeconds HopWait = new(0.2f);
    static readonly Vector3 HopUp = new(0, 2f, 0);
    static readonly Vector3 HopDown = new(0, -2f, 0);
    static readonly Vector3 Launch = new(0, 30f, 0);
    static readonly Vector3 Spin = new(0, 0, -360f);

    Action? onHopTop, onHopLanded, onLaunchSound, onLaunched;

    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (other.gameObject.name == GoalName) canPassLevel = true;
    }

    protected override void OnTriggerExit(BoxCollider other)
    {
        if (other.gameObject.name == GoalName) canPassLevel = false;
    }

    /// <summary>After every completed roll: the pass check in play, or marking the tiles under the block in editor mode.</summary>
    public void CheckIfPassLevelOrEditorLevels()
    {
        if (!game.isInEditorMode)
        {
            CheckIfPassLevel();
            return;
        }
        var c = transform.position;
        switch (currentPlayState)
        {
            case PlayerState.Stand:
                MarkTileBelow(c);
                break;
            case PlayerState.LieLeftRight:
                MarkTileBelow(c + new Vector3(-0.5f, 0, 0));
                MarkTileBelow(c + new Vector3(0.5f, 0, 0));
                break;
            case PlayerState.LieUpDown:
                MarkTileBelow(c + new Vector3(0, 0, 0.5f));
                MarkTileBelow(c + new Vector3(0, 0, -0.5f));
                break;
        }
    }

    void MarkTileBelow(Vector3 origin)
    {
        var world = gameObject.world;
        if (world == null || !world.Physics.Raycast(origin, Down, out var hit, 2f, groundMask)) return;
        hit.collider.gameObject.GetComponent<CubeSet>()?.SetID(1);
    }

    /// <summary>Starts the pass sequence when the block stands upright inside the goal.</summary>
    public void CheckIfPassLevel()
    {
        if (!canPassLevel || currentPlayState != PlayerState.Stand) return;
        if (game.UIShowLevelCount == 1 || game.UIShowLevelCount == 2) game.TipsUI?.SetActive(false);
        StartPooledRoutine("MovingUp", PassHopBody());
    }

    /// <summary>
    /// The first part of the pass sequence as a routine body the block reuses: the input closes,
    /// 0.2 s later the hop sound plays and the hop up with its full spin starts.
    /// </summary>
    sealed class PassHop : IEnumerator
    {
        readonly PlayerControl block;
        int step;
        public bool running;

        public PassHop(PlayerControl block) => this.block = block;

        public PassHop Begin()
        {
            step = 0;
            running = true;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    MyData.CanTouch = false;
                    block.isPassing = true;
                    block.passCount++;
                    Current = HopWait;
                    return true;
                case 1:
                    step = 2;
                    Current = null;
                    running = false;
                    block.StartHop();
                    return false;
                default:
                    running = false;
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    PassHop? passHop;

    PassHop PassHopBody()
    {
        // A body still stepped by a live routine is left to it (a pass cut short is stopped by name).
        if (passHop == null || (passHop.running && IsRoutineRunning("MovingUp"))) passHop = new PassHop(this);
        return passHop.Begin();
    }

    void StartHop()
    {
        SoundManager.PlaySound(jumpSound, 0.4f);
        onHopTop ??= OnHopTop;
        transform.TweenLocalMoveBy(HopUp, 0.3f).OnComplete(onHopTop);
        transform.TweenLocalRotate(Spin, 0.5f).SetRelative();
    }

    void OnHopTop()
    {
        onHopLanded ??= OnHopLanded;
        transform.TweenLocalMoveBy(HopDown, 0.3f).OnComplete(onHopLanded);
    }

    /// <summary>Back on the goal: the roll feedback, the board flip, the trail and the delayed launch.</summary>
    void OnHopLanded()
    {
        PlayLowSound();
        game.FlipingGrounds();
        SetTrail(true);
        onLaunchSound ??= PlayLaunchSound;
        onLaunched ??= RaisePassLevelEvent;
        DelayedCall.Start(this, onLaunchSound, 0.5f);
        transform.TweenLocalMoveBy(Launch, 1.0f).SetDelay(0.5f).OnComplete(onLaunched);
    }

    void PlayLaunchSound() => SoundManager.PlaySound(launchSound, 0.3f);
}
