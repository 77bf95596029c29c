using System.Numerics;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Input;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;

namespace FlipBox.Block;

/// <summary>
/// The player's block: a 1 x 1 x 2 box that rolls over the board. This part holds its data, its
/// creation and the operations that put it back into a clean state; input, rolling, refusals and
/// falls, the goal and its looks live in the other parts of the class. The parts hand their
/// self-contained work to small objects beside them: the held presses (<see cref="HeldRolls"/>),
/// the floor rays (<see cref="FloorProbe"/>), the roll's pivots and end poses
/// (<see cref="RollGeometry"/>), the reused routine bodies (<see cref="MotionPool"/>), the pass
/// sequence (<see cref="PassSequence"/>) and the tutorial levels' rules (<see cref="TutorialRules"/>).
/// </summary>
public sealed partial class PlayerControl : Component
{
    /// <summary>The block's orientation.</summary>
    public enum PlayerState
    {
        NotSure = 0,
        Stand = 1,
        /// <summary>Lying on two cells along x.</summary>
        LieLeftRight = 2,
        /// <summary>Lying on two cells along z.</summary>
        LieUpDown = 3,
    }

    /// <summary>Skin models, children of the block, by skin id; exactly one is shown.</summary>
    public SceneObject?[] SkinModels = Array.Empty<SceneObject?>();
    public SceneObject? DefaultTypeObj => ModelOf(Game.TypesID.Default);

    [ScenePart] public Game game = null!;
    public TrailRenderer? trailRenderer;
    /// <summary>Parent of the decorations around the board; nudged against each roll.</summary>
    [ScenePart] public Transform OutGroundRoot = null!;
    [ScenePart] public PassLevelTrigger passLevelTrigger = null!;
    /// <summary>The goal object's own material copy, tinted with the block colour.</summary>
    public Material? passLevelTriggerMaterial;
    /// <summary>The block is falling after a death.</summary>
    public bool isPlayerDie;
    /// <summary>The pass sequence has begun: the block stands on the goal and leaves the board.</summary>
    public bool isPassing;
    /// <summary>Rolls made in this attempt (since the block was last placed on its start tile).</summary>
    public int attemptMoves;
    /// <summary>Raised when the block has left the board after a pass.</summary>
    public event Action? PassLevelEvent;

    public PlayerState currentPlayState = PlayerState.Stand;
    /// <summary>The orientation the running roll ends in, set at its 90-degree point.</summary>
    public PlayerState nextPlayState;

    // Rotation pivots of the running roll or wobble, per direction.
    public Vector3 TurnRightPoivt, TurnLeftPoivt, TurnUpPoivt, TurnDownPoivt;
    // Degrees turned so far in the running roll or wobble, per direction.
    public int turnRightAngle, turnLeftAngle, turnUpAngle, turnDownAngle;

    /// <summary>A roll or a wobble is running; new input is dropped.</summary>
    public bool isTurning;
    /// <summary>The next roll is the first of the attempt (it starts a challenge's countdown).</summary>
    public bool isFirstTurn = true;
    /// <summary>The block is inside the goal's trigger volume.</summary>
    public bool canPassLevel;

    // Phase flags of the running roll or wobble; firstTurn alone is true at rest.
    public bool firstTurn = true, secondTurn, thirdTurn, forthTurn, fivthTurn;
    // Pivot latches of phases A, B and C.
    public bool getCurrentVectorA, getCurrentVectorB, getCurrentVectorC;

    public Material[] playerMaterials = Array.Empty<Material>();
    public float colorH, colorS, colorV;

    public AudioClip? jumpSound, launchSound, dieSound, moveSound, warnSound;

    /// <summary>The first block component created.</summary>
    public static PlayerControl? instance;

    /// <summary>Step of the second tutorial level's script: 1 to 4, then 5 = finished.</summary>
    public int level2Step = 1;
    /// <summary>The second tutorial level accepts the next scripted swipe.</summary>
    public bool level2CanMove = true;
    /// <summary>How far <see cref="OutGroundRoot"/> moves per unit the block's centre travels.</summary>
    public float moveDis = 0.2f;

    // Counters for the replay tool's state dump.
    public int rollCount, refusalCount, fallCount, passCount;

    SwipeInput? swipes;
    readonly HeldRolls heldRolls = new();
    // Made in Awake, which every copy of the block runs for itself.
    FloorProbe floor = null!;
    MotionPool motions = null!;
    PassSequence pass = null!;
    TutorialRules tutorial = null!;
    /// <summary>The block went out of sight with an ancestor (the board) while its own flag stayed on.</summary>
    bool hiddenWithParent;

    protected override void Awake()
    {
        if (instance == null || instance.gameObject.isDestroyed || instance.gameObject.world != gameObject.world)
            instance = this;
        floor = new FloorProbe(this);
        motions = new MotionPool(this);
        tutorial = new TutorialRules(this);
        swipes = gameObject.world?.Swipes;
        trailRenderer = GetComponent<TrailRenderer>();
        if (trailRenderer != null) trailRenderer.enabled = false;
        passLevelTriggerMaterial = passLevelTrigger.GetComponent<MeshRenderer>()?.material;
        // The callbacks of the fall and the pass sequence, made once here rather than at their first use in play.
        restartGame = RestartGame;
        pass = new PassSequence(this, RaisePassLevelEvent);
    }

    protected override void OnEnable()
    {
        // The board is hidden and shown around every level load; a block at rest under it is then
        // left as it was (a level line without a start tile keeps it lying where it lay). Only a
        // placement, or showing the block itself, resets it. A roll or fall that the hiding cut
        // short cannot go on, so that block is reset as before.
        bool keep = hiddenWithParent && !isTurning && !isPlayerDie && firstTurn;
        hiddenWithParent = false;
        if (keep) return;
        ResetTurnState();
        SettingDefaultState();
        UpdatePlayerType();
    }

    protected override void OnDisable() => hiddenWithParent = gameObject.activeSelf;

    /// <summary>The angles, phase flags and pivot latches back to rest; the orientation and <see cref="isTurning"/> stay.</summary>
    public void ResetTurnState()
    {
        turnRightAngle = 0;
        turnLeftAngle = 0;
        turnUpAngle = 0;
        turnDownAngle = 0;
        firstTurn = true;
        secondTurn = false;
        thirdTurn = false;
        forthTurn = false;
        fivthTurn = false;
        getCurrentVectorA = false;
        getCurrentVectorB = false;
        getCurrentVectorC = false;
    }

    /// <summary>Places the block upright and unrotated at <paramref name="pos"/> and resets it for a new attempt.</summary>
    public void SettingPlayerPosAndState(Vector3 pos)
    {
        // A new placement is a level load (or the editor's).
        GameEvents.RaiseLevelLoading();
        EndRunningMotion();
        attemptMoves = 0;
        transform.rotation = Quaternion.Identity;
        transform.position = pos;
        UpdatePlayerType();
        SettingDefaultState();
    }

    /// <summary>Clean state for a new attempt.</summary>
    public void SettingDefaultState()
    {
        var r = FirstShownRenderer(gameObject);
        playerMaterials = r != null ? r.materials : Array.Empty<Material>();
        // A nudge still running from the last attempt would carry on from where it began.
        if (OutGroundRoot.gameObject.world != null) OutGroundRoot.KillTweens();
        OutGroundRoot.localPosition = Vector3.Zero;
        ResetTurnState();
        currentPlayState = PlayerState.Stand;
        nextPlayState = PlayerState.NotSure;
        SetTrail(false);
        isPlayerDie = false;
        isPassing = false;
        MyData.CanTouch = true;
        RepickColorOnReset();
    }

    /// <summary>
    /// The first mesh renderer of the object or its shown children, in the engine's search order. It
    /// looks only at the block's own objects, so a placement made while the board around the block
    /// is hidden (as a level load does) still finds the selected skin's model.
    /// </summary>
    static MeshRenderer? FirstShownRenderer(SceneObject obj)
    {
        var own = obj.GetComponent<MeshRenderer>();
        if (own != null) return own;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            var found = FirstShownRenderer(child);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// A new placement ends whatever the block was still doing from the previous attempt (a roll,
    /// wobble or fall cut short by a level load), so the new attempt starts at rest.
    /// </summary>
    void EndRunningMotion()
    {
        for (int i = 0; i < MotionPool.RollNames.Length; i++) StopRoutine(MotionPool.RollNames[i]);
        for (int i = 0; i < MotionPool.WobbleNames.Length; i++) StopRoutine(MotionPool.WobbleNames[i]);
        StopRoutine(PassSequence.RoutineName);
        if (gameObject.world != null) transform.KillTweens();
        isTurning = false;
        DropHeldRolls();
    }

    internal void SetTrail(bool on)
    {
        if (trailRenderer == null) return;
        if (on) trailRenderer.Clear();
        trailRenderer.enabled = on;
    }

    void RaisePassLevelEvent() => PassLevelEvent?.Invoke();
}
