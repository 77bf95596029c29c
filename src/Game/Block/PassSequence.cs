using System.Collections;
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Tweens;
using FlipBox.Services;

namespace FlipBox.Block;

/// <summary>
/// The pass sequence "MovingUp" once the block stands in the goal: the input closes, 0.2 s later a
/// hop with a full spin, then the roll feedback, the board flip and the trail, and after another
/// 0.5 s the launch up off the screen, at whose end the block raises its pass event. The callbacks
/// of its tweens are made once, when the block is made, rather than at the first pass in play.
/// </summary>
internal sealed class PassSequence
{
    public const string RoutineName = "MovingUp";

    static readonly WaitSeconds hopWait = new(0.2f);
    static readonly Vector3 hopUp = new(0, 2f, 0);
    static readonly Vector3 hopDown = new(0, -2f, 0);
    static readonly Vector3 launch = new(0, 30f, 0);
    static readonly Vector3 spin = new(0, 0, -360f);

    readonly PlayerControl block;
    readonly Action onHopTop, onHopLanded, onLaunchSound, onLaunched;
    HopBody body;

    public PassSequence(PlayerControl block, Action onLaunched)
    {
        this.block = block;
        this.onLaunched = onLaunched;
        onHopTop = OnHopTop;
        onHopLanded = OnHopLanded;
        onLaunchSound = PlayLaunchSound;
        body = new HopBody(this);
    }

    /// <summary>The sequence is running its first part (the input has closed or is about to).</summary>
    public bool Running => block.IsRoutineRunning(RoutineName);

    public void Start()
    {
        // A body still stepped by a live routine is left to it (a pass cut short is stopped by name).
        if (body.running && Running) body = new HopBody(this);
        block.StartPooledRoutine(RoutineName, body.Begin());
    }

    void StartHop()
    {
        SoundManager.PlaySound(block.jumpSound, 0.4f);
        block.transform.TweenLocalMoveBy(hopUp, 0.3f).OnComplete(onHopTop);
        block.transform.TweenLocalRotate(spin, 0.5f).SetRelative();
    }

    void OnHopTop() => block.transform.TweenLocalMoveBy(hopDown, 0.3f).OnComplete(onHopLanded);

    /// <summary>Back on the goal: the roll feedback, the board flip, the trail and the delayed launch.</summary>
    void OnHopLanded()
    {
        block.PlayLowSound();
        block.game.FlipingGrounds();
        block.SetTrail(true);
        DelayedCall.Start(block, onLaunchSound, 0.5f);
        block.transform.TweenLocalMoveBy(launch, 1.0f).SetDelay(0.5f).OnComplete(onLaunched);
    }

    void PlayLaunchSound() => SoundManager.PlaySound(block.launchSound, 0.3f);

    /// <summary>The first part as a routine body the sequence reuses: the input closes, 0.2 s later the hop starts.</summary>
    sealed class HopBody : IEnumerator
    {
        readonly PassSequence sequence;
        int step;
        public bool running;

        public HopBody(PassSequence sequence) => this.sequence = sequence;

        public HopBody Begin()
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
                    sequence.block.isPassing = true;
                    sequence.block.passCount++;
                    Current = hopWait;
                    return true;
                case 1:
                    step = 2;
                    Current = null;
                    running = false;
                    sequence.StartHop();
                    return false;
                default:
                    running = false;
                    return false;
            }
        }

        public void Reset() => step = 0;
    }
}
