using System.Numerics;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Scenes;

/// <summary>The HUD's count of this attempt's rolls; the text changes only when the count does.</summary>
public sealed class MovesCounter : Component
{
    [ScenePart] public PlayerControl player = null!;
    [ScenePart] public UiText valueText = null!;
    int shown = -1;

    // The presentation build shows no game chrome.
    protected override void Start()
    {
        if (GameData.isRecordPackage) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (player == null || valueText == null) return;
        int n = player.attemptMoves;
        if (n == shown) return;
        shown = n;
        valueText.text = NumberText.Of(n);
    }
}

/// <summary>
/// A clear cue for a refused roll and for a fall: a word over the board for a moment, and for a
/// refused roll a short shake of the tiles the block stands on. It watches the block's counters,
/// so the block's own flow is untouched. The words stay in the interface tree and show by their
/// colours' opacity, so a cue in play changes no panel and allocates nothing.
/// </summary>
public sealed class PlayCue : Component
{
    public const float ShowSeconds = 1.1f;
    public const float ShakeSeconds = 0.3f;
    const float FadeSeconds = 0.25f;
    const float ShakeAmount = 0.07f;

    [ScenePart] public PlayerControl player = null!;
    /// <summary>"Can't roll there" and "Oops! Try again": each a pill with its keyed text.</summary>
    [ScenePart] public SceneObject refusedCue = null!, fellCue = null!;

    int seenRefusals = -1, seenFalls = -1;
    SceneObject? shown;
    float shownFor = -1;
    float shakeFor = -1;
    readonly Transform?[] shaken = new Transform?[2];
    readonly Vector3[] rest = new Vector3[2];
    int groundMask;

    /// <summary>The cue on the screen now, or null.</summary>
    public SceneObject? Shown => shown;

    protected override void Awake() => groundMask = Layers.GetMask("Ground");

    protected override void Start()
    {
        SetOpacity(refusedCue, 0);
        SetOpacity(fellCue, 0);
    }

    protected override void Update()
    {
        if (player == null) return;
        if (seenRefusals < 0) { seenRefusals = player.refusalCount; seenFalls = player.fallCount; }
        if (player.fallCount != seenFalls)
        {
            seenFalls = player.fallCount;
            Show(fellCue);
        }
        if (player.refusalCount != seenRefusals)
        {
            seenRefusals = player.refusalCount;
            Show(refusedCue);
            StartShake();
        }
        float dt = Time.deltaTime;
        if (shown != null) StepCue(dt);
        if (shakeFor >= 0) StepShake(dt);
    }

    void Show(SceneObject? cue)
    {
        if (shown != null && shown != cue) SetOpacity(shown, 0);
        shown = cue;
        shownFor = 0;
        if (cue != null) SetOpacity(cue, 1);
    }

    void StepCue(float dt)
    {
        shownFor += dt;
        var t = shown!.transform;
        // A quick swell as it appears, then a fade at the end.
        float pop = shownFor < 0.15f ? 0.85f + shownFor : 1f;
        t.localScale = new Vector3(pop, pop, 1);
        float left = ShowSeconds - shownFor;
        if (left <= 0)
        {
            SetOpacity(shown, 0);
            shown = null;
            shownFor = -1;
            return;
        }
        if (left < FadeSeconds) SetOpacity(shown, left / FadeSeconds);
    }

    static void SetOpacity(SceneObject? cue, float a)
    {
        if (cue == null) return;
        var img = cue.GetComponentInChildren<UiImage>();
        if (img != null) img.color = WithAlpha(img.color, a * UiTheme.PanelDark.a);
        var text = cue.GetComponentInChildren<UiText>();
        if (text != null) text.color = WithAlpha(text.color, a);
    }

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>The tiles under the block (one standing, two lying) shake a moment.</summary>
    void StartShake()
    {
        EndShake();
        var world = gameObject.world;
        if (world == null) return;
        var c = player.transform.position;
        var (a, b) = player.currentPlayState switch
        {
            PlayerControl.PlayerState.LieLeftRight => (c + new Vector3(-0.5f, 0, 0), c + new Vector3(0.5f, 0, 0)),
            PlayerControl.PlayerState.LieUpDown => (c + new Vector3(0, 0, -0.5f), c + new Vector3(0, 0, 0.5f)),
            _ => (c, c),
        };
        Grab(world, 0, a);
        if (b != a) Grab(world, 1, b);
        shakeFor = 0;
    }

    void Grab(World world, int slot, Vector3 from)
    {
        if (!world.Physics.Raycast(from, new Vector3(0, -1, 0), out var hit, 3f, groundMask)) return;
        var t = hit.collider.transform;
        shaken[slot] = t;
        rest[slot] = t.localPosition;
    }

    void StepShake(float dt)
    {
        shakeFor += dt;
        if (shakeFor >= ShakeSeconds) { EndShake(); return; }
        float k = 1f - shakeFor / ShakeSeconds;
        float s = MathF.Sin(shakeFor * 70f) * ShakeAmount * k;
        for (int i = 0; i < shaken.Length; i++)
        {
            var t = shaken[i];
            if (t != null && !t.gameObject.isDestroyed) t.localPosition = rest[i] + new Vector3(s, 0, s * 0.6f);
        }
    }

    void EndShake()
    {
        for (int i = 0; i < shaken.Length; i++)
        {
            var t = shaken[i];
            if (t != null && !t.gameObject.isDestroyed) t.localPosition = rest[i];
            shaken[i] = null;
        }
        shakeFor = -1;
    }

    protected override void OnDisable()
    {
        EndShake();
        if (shown != null) SetOpacity(shown, 0);
        shown = null;
        shownFor = -1;
    }
}

/// <summary>The pass panel's line of this attempt's moves beside the fewest possible, filled when the panel shows.</summary>
public sealed class PassMoves : Component
{
    [ScenePart] public Game game = null!;
    [ScenePart] public UiText movesText = null!, fewestText = null!;

    // The fewest moves of the layout last asked for, kept: the solver runs once per layout.
    string solvedLine = "";
    int fewest = -1;

    protected override void OnEnable()
    {
        if (game == null || game.playerControl == null) return;
        if (movesText != null) movesText.text = NumberText.Of(game.playerControl.attemptMoves);
        int best = FewestOf(game);
        if (fewestText != null) fewestText.text = best >= 0 ? NumberText.Of(best) : "–";
    }

    int FewestOf(Game g)
    {
        int line = g.CurrentloadLevelCount;
        if (line < 1 || line > g.Levels.Length) return -1;
        var text = g.Levels[line - 1];
        if (text == solvedLine) return fewest;
        solvedLine = text;
        fewest = LevelSolver.Solve(LevelSolver.SplitLine(text)).Moves;
        return fewest;
    }
}
