using System.Globalization;
using System.Numerics;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Scenes;

/// <summary>
/// The level editor's panel and brush. Two views of the board:
/// <list type="bullet">
/// <item>play view (block shown): the board as a level load builds it from the tile codes, so the
/// layout can be tried with the block, whose landings mark tiles as floor;</item>
/// <item>brush view (block hidden): all 54 tiles shown in the colours of their codes, so every cell,
/// gaps included, can be painted by a click or by the cursor (I, J, K, L, Space).</item>
/// </list>
/// The codes live on the tiles (<see cref="CubeSet.ID"/>). An explicit load takes them from the level
/// line; a restart of the same level after a fall keeps them, so a fall does not wipe the painting.
/// A save copies them into <see cref="Game.GroundIDs"/> first.
/// </summary>
public sealed class EditorPanel : Component
{
    [ScenePart] public Game game = null!;
    public Camera? sceneCamera;
    /// <summary>The panel's body, folded away by the open-close button.</summary>
    [ScenePart] public SceneObject body = null!;
    [ScenePart] public UiText statusText = null!, solverText = null!, solverPathText = null!, cursorText = null!, blockBtnLabel = null!, saveBtnLabel = null!, modeText = null!;
    public Transform? cursorMarker;

    /// <summary>Tile index under the brush cursor (0-based, level line order).</summary>
    public int cursor = 24;
    /// <summary>The brush view is on (block hidden, every tile shown with its code colour).</summary>
    public bool painting;

    string[]? seenIds;
    int syncedLevel;
    readonly int[] solvedCodes = new int[Game.TileCount];
    bool solvedOnce;

    public const float CursorLift = 0.56f;

    SceneObject Board => game.GroundRoot.Parent?.gameObject ?? game.GroundRoot.gameObject;
    Transform? Goal => game.passLevelTriggerObj;

    protected override void Awake()
    {
        EditorInput.Register(this);
        Localization.LanguageChanged += UpdateLabels;
    }

    protected override void OnDestroy()
    {
        EditorInput.Unregister(this);
        Localization.LanguageChanged -= UpdateLabels;
    }

    protected override void Start()
    {
        sceneCamera ??= game.mainCamera ?? Camera.main;
        game.mainCamera ??= sceneCamera;
        if (game.EditedLevelInput != null) game.EditedLevelInput.text = game.currentEditedLevel.ToString(CultureInfo.InvariantCulture);
        UpdateLabels();
    }

    protected override void LateUpdate()
    {
        // A level load replaces GroundIDs; one this panel did not start is a start-up or a restart.
        if (!ReferenceEquals(game.GroundIDs, seenIds)) OnLevelLoadedElsewhere();
        RefreshSolverIfChanged();
        if (cursorMarker != null)
        {
            bool show = painting && cursor >= 0 && cursor < game.Grounds.Length;
            if (cursorMarker.gameObject.activeSelf != show) cursorMarker.gameObject.SetActive(show);
            if (show) cursorMarker.position = game.Grounds[cursor].transform.position + new Vector3(0, CursorLift, 0);
        }
    }

    void OnLevelLoadedElsewhere()
    {
        bool restart = seenIds != null && game.CurrentloadLevelCount == syncedLevel;
        seenIds = game.GroundIDs;
        if (restart)
        {
            // The same level again after a fall: the painted codes stay and the board follows them.
            ApplyPlayView();
            SetStatus("Restarted: the painted layout is kept");
        }
        else
        {
            SyncTilesFromLevel();
            if (painting) ApplyBrushView();
        }
    }

    // ---------------------------------------------------------------- loading and saving

    /// <summary>Loads level <paramref name="level"/> (kept within the levels in use) and takes its codes onto the tiles.</summary>
    public void LoadEditedLevel(int level)
    {
        level = Math.Clamp(level, 1, Math.Max(1, game.maxLevelCount));
        game.currentEditedLevel = level;
        if (game.EditedLevelInput != null) game.EditedLevelInput.text = level.ToString(CultureInfo.InvariantCulture);
        bool wasPainting = painting;
        if (player != null && !player.gameObject.activeSelf) player.gameObject.SetActive(true);
        painting = false;
        game.LoadLevel(level);
        seenIds = game.GroundIDs;
        SyncTilesFromLevel();
        if (wasPainting) ApplyBrushView();
        SetStatus("Loaded level {0}", level.ToString(CultureInfo.InvariantCulture));
        UpdateLabels();
    }

    /// <summary>Saves the codes the tiles show as level <paramref name="level"/>.</summary>
    public bool SaveAs(int level)
    {
        game.editorFile.CopyTileCodes();
        seenIds = game.GroundIDs;
        int before = game.maxLevelCount;
        bool ok = game.TrySaveLevelData(level);
        if (ok)
        {
            int at = level <= before ? level : game.maxLevelCount;
            SetStatus("Saved as level {0} of {1}", at.ToString(CultureInfo.InvariantCulture), game.maxLevelCount.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            SetStatus("Not saved: see the log");
        }
        return ok;
    }

    public int EditedLevelFromInput()
    {
        var input = game.EditedLevelInput;
        if (input != null && int.TryParse(input.text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 1)
            return v;
        return game.currentEditedLevel;
    }

    /// <summary>The tile codes of the level line on the board, taken onto the tiles (and their colours).</summary>
    public void SyncTilesFromLevel()
    {
        syncedLevel = game.CurrentloadLevelCount;
        game.currentEditedLevel = syncedLevel;
        if (game.EditedLevelInput != null && !game.EditedLevelInput.focused)
            game.EditedLevelInput.text = syncedLevel.ToString(CultureInfo.InvariantCulture);
        var ids = game.GroundIDs;
        for (int i = 0; i < game.Grounds.Length; i++)
        {
            if (i >= ids.Length) continue;
            if (int.TryParse(ids[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
                game.Grounds[i].SetID(code);
        }
        UpdateLabels();
    }

    // ---------------------------------------------------------------- views

    PlayerControl? player => game.player ?? game.playerControl;

    /// <summary>Block hidden, every tile shown in its code's colour, the goal object away.</summary>
    public void ApplyBrushView()
    {
        painting = true;
        game.isSettingGroundShow = true;
        player?.gameObject.SetActive(false);
        var board = Board;
        board.SetActive(false);
        for (int i = 0; i < game.Grounds.Length; i++) game.Grounds[i].gameObject.SetActive(true);
        Goal?.gameObject.SetActive(false);
        game.StarsRoot?.gameObject.SetActive(false);
        board.SetActive(true);
        Recolour(false);
        UpdateLabels();
    }

    /// <summary>The board built from the tile codes as a level load would build it, with the block on the start tile.</summary>
    public void ApplyPlayView()
    {
        painting = false;
        game.isSettingGroundShow = false;
        var board = Board;
        board.SetActive(false);
        var p = player;
        if (p != null && !p.gameObject.activeSelf) p.gameObject.SetActive(true);
        int start = -1, goal = -1;
        for (int i = 0; i < game.Grounds.Length; i++)
        {
            int id = game.Grounds[i].ID;
            game.Grounds[i].gameObject.SetActive(id != 0 && id != 3);
            if (id == 2) start = i;
            if (id == 3) goal = i;
        }
        if (goal >= 0 && Goal != null)
        {
            Goal.position = game.Grounds[goal].transform.position;
            Goal.gameObject.SetActive(true);
        }
        if (start >= 0 && p != null)
            p.SettingPlayerPosAndState(game.Grounds[start].transform.position + new Vector3(0, 1.5f, 0));
        game.StarsRoot?.gameObject.SetActive(true);
        board.SetActive(true);
        Recolour(true);
        if (start < 0) SetStatus("No start tile: the block stays where it was");
        UpdateLabels();
    }

    void Recolour(bool shownOnly)
    {
        for (int i = 0; i < game.Grounds.Length; i++)
        {
            var tile = game.Grounds[i];
            if (shownOnly && !tile.gameObject.activeSelf) continue;
            tile.SetID(tile.ID);
        }
    }

    public void ToggleBlock()
    {
        if (painting) ApplyPlayView(); else ApplyBrushView();
    }

    // ---------------------------------------------------------------- brush

    /// <summary>Paints tile <paramref name="index"/>: the next code of the cycle 0, 1, 2, 3, or the armed
    /// start or goal. Switches to the brush view first.</summary>
    public bool PaintTile(int index)
    {
        if (index < 0 || index >= game.Grounds.Length) return false;
        if (!painting) ApplyBrushView();
        cursor = index;
        var tile = game.Grounds[index];
        int code;
        if (game.isSettingPlayerPos)
        {
            ReplaceCode(2, 1);
            code = 2;
            game.isSettingPlayerPos = false;
        }
        else if (game.isSettingPassLevelTriggerPos)
        {
            ReplaceCode(3, 1);
            code = 3;
            game.isSettingPassLevelTriggerPos = false;
        }
        else
        {
            code = NextCode(tile.ID);
        }
        tile.SetID(code);
        SoundManager.PlayBtnSound();
        UpdateLabels();
        return true;
    }

    /// <summary>The brush cycle: 0 no floor, 1 floor, 2 start, 3 goal, then 0 again; any other code starts at 1.</summary>
    public static int NextCode(int code) => code is >= 0 and <= 3 ? (code + 1) % 4 : 1;

    void ReplaceCode(int from, int to)
    {
        for (int i = 0; i < game.Grounds.Length; i++)
            if (game.Grounds[i].ID == from) game.Grounds[i].SetID(to);
    }

    /// <summary>Every tile to one code (the fill button).</summary>
    public void FillAll(int code)
    {
        if (!painting) ApplyBrushView();
        for (int i = 0; i < game.Grounds.Length; i++) game.Grounds[i].SetID(code);
        UpdateLabels();
    }

    /// <summary>Back to the codes of the level line on the board.</summary>
    public void Revert()
    {
        SyncTilesFromLevel();
        if (painting) ApplyBrushView(); else ApplyPlayView();
        SetStatus("Back to level {0} as loaded", syncedLevel.ToString(CultureInfo.InvariantCulture));
    }

    public void ArmStart()
    {
        game.isSettingPlayerPos = !game.isSettingPlayerPos;
        game.isSettingPassLevelTriggerPos = false;
        if (!painting) ApplyBrushView();
        UpdateLabels();
    }

    public void ArmGoal()
    {
        game.isSettingPassLevelTriggerPos = !game.isSettingPassLevelTriggerPos;
        game.isSettingPlayerPos = false;
        if (!painting) ApplyBrushView();
        UpdateLabels();
    }

    /// <summary>Moves the brush cursor by whole cells, staying on the board.</summary>
    public void MoveCursor(int dRow, int dCol)
    {
        int row = cursor / LevelSolver.Columns + 1 + dRow;
        int col = cursor % LevelSolver.Columns + 1 + dCol;
        row = Math.Clamp(row, 1, LevelSolver.Rows);
        col = Math.Clamp(col, 1, LevelSolver.Columns);
        cursor = LevelSolver.TileIndex(row, col);
        if (!painting) ApplyBrushView();
        UpdateLabels();
    }

    public bool OnKey(char key)
    {
        switch (char.ToUpperInvariant(key))
        {
            case 'I': MoveCursor(-1, 0); return true;
            case 'K': MoveCursor(1, 0); return true;
            case 'J': MoveCursor(0, -1); return true;
            case 'L': MoveCursor(0, 1); return true;
            case ' ': return PaintTile(cursor);
            default: return false;
        }
    }

    public int TileAt(Vector3 origin, Vector3 direction) => EditorInput.RayToTile(game, origin, direction);

    // ---------------------------------------------------------------- labels

    /// <summary>The status line: a key of the sheet (its English text) with the values for its {0}, {1}.</summary>
    void SetStatus(string key, params string[] args) => Localization.Show(statusText, key, args);

    /// <summary>The panel's labels in the current language (called again when the language changes).</summary>
    void UpdateLabels()
    {
        if (game == null) return;
        Localization.Show(blockBtnLabel, painting ? "Show block" : "Hide block");
        if (saveBtnLabel != null)
        {
            Localization.Show(saveBtnLabel, "Save as ");
            saveBtnLabel.suffix = EditedLevelFromInput().ToString(CultureInfo.InvariantCulture);
            Localization.Apply(saveBtnLabel);
        }
        Localization.Show(modeText, game.isSettingPlayerPos ? "Click a tile for the start"
            : game.isSettingPassLevelTriggerPos ? "Click a tile for the goal"
            : painting ? "Brush: click a tile, or I J K L and Space"
            : "Play: roll the block to try the layout");
        if (cursorText != null && cursor >= 0 && cursor < game.Grounds.Length)
        {
            int row = cursor / LevelSolver.Columns + 1, col = cursor % LevelSolver.Columns + 1;
            Localization.Show(cursorText, "Editor.Cursor", row.ToString(CultureInfo.InvariantCulture),
                col.ToString(CultureInfo.InvariantCulture), game.Grounds[cursor].ID.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Called by the level input when its text changes.</summary>
    public void OnLevelInputChanged(string _) => UpdateLabels();

    // ---------------------------------------------------------------- solver line

    void RefreshSolverIfChanged()
    {
        var tiles = game.Grounds;
        int n = Math.Min(tiles.Length, solvedCodes.Length);
        bool changed = !solvedOnce;
        for (int i = 0; i < n && !changed; i++) changed = tiles[i].ID != solvedCodes[i];
        if (!changed) return;
        for (int i = 0; i < n; i++) solvedCodes[i] = tiles[i].ID;
        solvedOnce = true;
        var codes = new string[n];
        for (int i = 0; i < n; i++) codes[i] = solvedCodes[i].ToString(CultureInfo.InvariantCulture);
        ShowSolution(codes);
        UpdateLabels();
    }

    /// <summary>The line under the brush, in English: the fewest moves of the layout, or why it has none.</summary>
    public static string Describe(IReadOnlyList<string> codes, out string path) =>
        Localization.Format(DescribeKey(codes, out path, out var args), args);

    /// <summary>The sheet key of the solver line (its English text) and the values for its {0}.</summary>
    static string DescribeKey(IReadOnlyList<string> codes, out string path, out string[]? args)
    {
        path = "";
        args = null;
        if (!LevelSolver.TryGetStart(codes, out _)) return "No start tile (red)";
        if (LevelSolver.GoalIndex(codes) < 0) return "No goal (green)";
        var result = LevelSolver.Solve(codes);
        if (!result.Solvable) return "No solution";
        path = result.Path;
        args = new[] { result.Moves.ToString(CultureInfo.InvariantCulture) };
        return "Fewest moves: {0}";
    }

    void ShowSolution(IReadOnlyList<string> codes)
    {
        var key = DescribeKey(codes, out var path, out var args);
        Localization.Show(solverText, key, args);
        if (solverPathText != null) solverPathText.text = path;
    }

    /// <summary>The solver line now shown (tests and tools).</summary>
    public string SolverLine => solverText?.text ?? "";
}
