/*
 * Builds the level editor's interface as one pass over the game scene, and does nothing outside
 * editor mode. The level data is swapped first, then the panel component is created, then the
 * card's controls from top to bottom, and last the click handlers. References to the controls are
 * stored partly on Game and partly on EditorPanel, which from then on does the work: the handlers
 * here only forward clicks to it, and it fills the labels that start empty. Handlers come last
 * because they are attached through those stored references.
 */
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>Scene objects of the level editor panel (only in editor mode).</summary>
public static class EditorParts
{
    /// <summary>Colours of the tile codes, as the tiles show them in editor mode.</summary>
    public static readonly Color[] CodeColors =
    {
        new(0, 0, 0, 1), new(1, 1, 1, 1), new(1, 0, 0, 1), new(0, 1, 0, 1),
    };

    /// <summary>The card's size; it sits under the star counter and clear of the corner offer button on a 16:9 window.</summary>
    /// <summary>Secondary text on the dark card: lighter than the theme's dim grey, which is made for light cards.</summary>
    static readonly Color EditorDim = new(0.7f, 0.74f, 0.82f, 1f);

    /// <summary>
    /// In canvas units. With the top at 84 and a height of 524, the card ends at 608; a row added
    /// inside needs the height and the offsets below it moved together.
    /// </summary>
    public const float CardWidth = 340, CardHeight = 524, CardTop = 84;

    /// <summary>Services on the hub's object, which survives scene loads.</summary>
    public static void BuildHub(SceneObject hubObject, ZOVA hub) { }

    /// <summary>Interface objects of the game scene, wired to the controller.</summary>
    public static void BuildScene(Transform canvas, Game game)
    {
        // Leaving here means no EditorPanel registers itself with EditorInput from this method,
        // and the editor's button fields on Game are not filled in by it.
        if (!game.isInEditorMode) return;

        // The level data in use is the writable copy in the app data directory.
        var path = LevelEditorFile.PathUnder(Application.persistentDataPath);
        // The text the game holds goes in together with the path, and the result replaces it, so
        // later reads of this field get the prepared data.
        game.LocalLevelDataText = LevelEditorFile.Prepare(path, game.LocalLevelDataText);
        game.player = game.playerControl;

        var root = Node(canvas, "EditorUI");
        // The panel sits on the root and not on the card, so folding the card away leaves it
        // active: tile clicks, brush keys and the solver refresh keep working.
        var panel = root.AddComponent<EditorPanel>();
        // Set only after the component is added. The panel's Awake does not touch it and
        // UpdateLabels returns while it is null, but Start and LateUpdate need it.
        panel.game = game;

        var card = Panel(root.transform, "EditorCard", UiTheme.PanelDark, 22);
        // Offsets run to the centre of the card, from the top right corner of the canvas: -340 / 2
        // - 16 = -186 leaves a margin of 16 on the right, and 84 + 524 / 2 = 346 puts the top edge
        // at 84.
        Place(card, 1f, 0f, CardWidth, CardHeight, -CardWidth / 2 - 16, CardTop + CardHeight / 2);
        card.GetComponent<UiImage>()!.shadow = true;
        panel.body = card;
        var c = card.transform;

        var title = Text(c, "Title", "Level editor", 30, UiTheme.Text, true, "Editor.Title");
        Place(title, 0.5f, 0f, 300, 38, 0, 26);

        var fileLabel = Text(c, "FileLabel", "Levels in file:", UiTheme.SmallSize, UiTheme.Text, false, "Editor.LevelsInFile");
        fileLabel.align = TextAlign.Right;
        Place(fileLabel, 0.5f, 0f, 200, 26, -40, 56);
        var maxText = Text(c, "maxLevelText", "0", UiTheme.SmallSize + 2, UiTheme.Accent, true);
        maxText.align = TextAlign.Left;
        Place(maxText, 0.5f, 0f, 90, 26, 112, 56);
        game.maxLevelText = maxText;

        // Level choice: previous, number, next; load and save as that number.
        game.LoadPreLevelBtn = Place(Button(c, "LoadPreLevelBtn", "◀", UiTheme.ButtonBlue, 64, 40, 24), 0.5f, 0f, 64, 40, -116, 88);
        var inputObj = Node(c, "EditedLevelInput");
        Place(inputObj, 0.5f, 0f, 140, 40, 0, 88);
        var inputBack = inputObj.AddComponent<UiImage>();
        inputBack.color = UiTheme.Panel;
        inputBack.cornerRadius = 12;
        var input = inputObj.AddComponent<UiInput>();
        input.digitsOnly = true;
        // Together with digits only this limits typing to 9999. An empty field or 0 is still
        // possible; EditedLevelFromInput then falls back to the level being edited.
        input.characterLimit = 4;
        input.placeholder = "level";
        game.EditedLevelInput = input;
        // Typing a number refreshes the save button, whose label carries the target level as its
        // suffix.
        input.onValueChanged += panel.OnLevelInputChanged;
        game.LoadNextLevelBtn = Place(Button(c, "LoadNextLevelBtn", "▶", UiTheme.ButtonBlue, 64, 40, 24), 0.5f, 0f, 64, 40, 116, 88);

        game.LoadLevelBtn = Place(Button(c, "LoadLevelBtn", "Load", UiTheme.ButtonBlue, 148, 40, 24, "Editor.Load"), 0.5f, 0f, 148, 40, -78, 134);
        game.SaveLevelBtn = Place(Button(c, "SaveLevelBtn", "Save as 1", UiTheme.ButtonGreen, 148, 40, 24), 0.5f, 0f, 148, 40, 78, 134);
        // Relies on the button having a child named "Text"; without it this line throws. The
        // button gets no sheet key because UpdateLabels writes the caption and the number.
        panel.saveBtnLabel = game.SaveLevelBtn.gameObject.transform.Find("Text")!.gameObject.GetComponent<UiText>()!;

        var divider = Image(c, "Divider", new Color(1, 1, 1, 0.18f), 1);
        divider.raycastTarget = false;
        Place(divider, 0.5f, 0f, 300, 2, 0, 162);

        // Brush: the legend of the four codes, then the brush buttons.
        var brush = Text(c, "BrushLabel", "Brush", 20, EditorDim, true, "Editor.Brush");
        brush.align = TextAlign.Left;
        Place(brush, 0.5f, 0f, 300, 24, 0, 178);
        // Each entry is passed below both as the label's text and as its sheet key.
        string[] legend = { "Editor.Legend0", "Editor.Legend1", "Editor.Legend2", "Editor.Legend3" };
        for (int i = 0; i < 4; i++)
        {
            var cell = Node(c, "Legend" + i);
            // Centres fall at -114, -38, 38 and 114: cells of 74 with gaps of 2.
            Place(cell, 0.5f, 0f, 74, 28, -114 + i * 76, 204);
            var sw = Image(cell.transform, "Swatch", CodeColors[i], 4);
            sw.outlineColor = new Color(1, 1, 1, 0.6f);
            sw.outlineWidth = 1.5f;
            sw.raycastTarget = false;
            Place(sw, 0f, 0.5f, 18, 18, 11, 0);
            var lt = Text(cell.transform, "Label", legend[i], 18, UiTheme.Text, false, legend[i]);
            lt.align = TextAlign.Left;
            Rect(lt.gameObject).Stretch(24, 0, 0, 0);
        }

        game.SetPlayerPosBtn = Place(Button(c, "SetPlayerPosBtn", "Place start", UiTheme.ButtonRed, 148, 40, 21, "Editor.PlaceStart"), 0.5f, 0f, 148, 40, -78, 240);
        game.SetPassLevelTriggerBtn = Place(Button(c, "SetPassLevelTriggerBtn", "Place goal", UiTheme.ButtonGreen, 148, 40, 21, "Editor.PlaceGoal"), 0.5f, 0f, 148, 40, 78, 240);
        game.SetGroundBtn = Place(Button(c, "SetGroundBtn", "Fill floor", UiTheme.ButtonGrey, 148, 40, 21, "Editor.Fill"), 0.5f, 0f, 148, 40, -78, 286);
        game.ResetGroundsBtn = Place(Button(c, "ResetGroundsBtn", "Revert", UiTheme.ButtonGrey, 148, 40, 21, "Editor.Revert"), 0.5f, 0f, 148, 40, 78, 286);

        // The cursor pad, for a brush without a pointer (the keys I, J, K, L and Space do the same).
        var left = Place(Button(c, "CursorLeft", "◀", UiTheme.Chip, 50, 40, 20), 0.5f, 0f, 50, 40, -127, 332);
        // The pad steps by 56, so buttons of 50 stand 6 apart; Paint, 80 wide around 112, starts
        // at 72 and keeps the same gap.
        var up = Place(Button(c, "CursorUp", "▲", UiTheme.Chip, 50, 40, 20), 0.5f, 0f, 50, 40, -71, 332);
        var down = Place(Button(c, "CursorDown", "▼", UiTheme.Chip, 50, 40, 20), 0.5f, 0f, 50, 40, -15, 332);
        var right = Place(Button(c, "CursorRight", "▶", UiTheme.Chip, 50, 40, 20), 0.5f, 0f, 50, 40, 41, 332);
        var paint = Place(Button(c, "CursorPaint", "Paint", UiTheme.Button, 80, 40, 20, "Editor.Paint"), 0.5f, 0f, 80, 40, 112, 332);

        var mode = Text(c, "ModeText", "", 19, UiTheme.Text);
        Place(mode, 0.5f, 0f, 316, 24, 0, 366);
        // Starts empty; UpdateLabels chooses the wording from the armed start or goal first, then
        // from the current view.
        panel.modeText = mode;
        var cursorText = Text(c, "CursorText", "", 18, EditorDim);
        Place(cursorText, 0.5f, 0f, 316, 22, 0, 389);
        panel.cursorText = cursorText;

        game.ShowHidePlayerBtn = Place(Button(c, "ShowHidePlayerBtn", "Hide block", UiTheme.Button, 300, 40, 24), 0.5f, 0f, 300, 40, 0, 420);
        panel.blockBtnLabel = game.ShowHidePlayerBtn.gameObject.transform.Find("Text")!.gameObject.GetComponent<UiText>()!;

        var solver = Text(c, "SolverText", "", 24, UiTheme.Accent, true);
        Place(solver, 0.5f, 0f, 316, 28, 0, 457);
        // Filled from the panel's LateUpdate, on its first pass and afterwards when a tile code
        // differs from the last layout solved.
        panel.solverText = solver;
        var solverPath = Text(c, "SolverPathText", "", 18, EditorDim);
        solverPath.literal = true; // move letters
        Place(solverPath, 0.5f, 0f, 316, 20, 0, 480);
        panel.solverPathText = solverPath;
        var status = Text(c, "StatusText", "", 18, UiTheme.Text);
        Place(status, 0.5f, 0f, 316, 22, 0, 502);
        panel.statusText = status;

        // A child of the root, since as part of the card it would vanish with it and could not
        // open it again.
        game.EditorOpenCloseBtn = Place(Button(root.transform, "EditorOpenCloseBtn", "Editor", UiTheme.PanelDark, 140, 44, 22, "Editor.Toggle"),
            0f, 0f, 140, 44, 262, 48);

        // Created without a parent, as an object of the 3D board rather than the canvas. The panel
        // moves it to the cursor's tile in LateUpdate.
        panel.cursorMarker = BuildCursorMarker();

        // Buttons: each plays the click sound, then does its part.
        Wire(game.LoadPreLevelBtn, () => panel.LoadEditedLevel(game.currentEditedLevel - 1));
        // Steps from the level being edited, not from the number typed. LoadEditedLevel clamps the
        // result, so going past the last level loads the last one again.
        Wire(game.LoadNextLevelBtn, () => panel.LoadEditedLevel(game.currentEditedLevel + 1));
        Wire(game.LoadLevelBtn, () => panel.LoadEditedLevel(panel.EditedLevelFromInput()));
        // The number is read at the moment of the click, and SaveAs copies the tile codes into the
        // level data before writing.
        Wire(game.SaveLevelBtn, () => panel.SaveAs(panel.EditedLevelFromInput()));
        // Arming is a toggle: a second press cancels it, and arming the start disarms the goal and
        // the other way round.
        Wire(game.SetPlayerPosBtn, panel.ArmStart);
        Wire(game.SetPassLevelTriggerBtn, panel.ArmGoal);
        // Code 1 also overwrites the start and goal tiles, so the solver line reports a missing
        // start until one is placed.
        Wire(game.SetGroundBtn, () => panel.FillAll(1));
        Wire(game.ResetGroundsBtn, panel.Revert);
        Wire(game.ShowHidePlayerBtn, panel.ToggleBlock);
        Wire(game.EditorOpenCloseBtn, () => card.SetActive(!card.activeSelf));
        Wire(left, () => panel.MoveCursor(0, -1));
        Wire(up, () => panel.MoveCursor(-1, 0));
        Wire(down, () => panel.MoveCursor(1, 0));
        Wire(right, () => panel.MoveCursor(0, 1));
        // Attached directly and not through Wire, because PaintTile plays the click sound itself
        // and it would otherwise sound twice.
        paint.onClick += () => panel.PaintTile(panel.cursor);
    }

    /// <summary>Wires a button whose click sound the editor plays before the action.</summary>
    static void Wire(UiButton? button, Action action) => Engine.Ui.UiWiring.On(button, () =>
    {
        // Comes before the action, so the click is heard even when the action changes nothing,
        // such as moving the cursor against the board's edge.
        SoundManager.PlayBtnSound();
        action();
    });

    /// <summary>A square frame floating over the tile under the brush cursor.</summary>
    static Transform BuildCursorMarker()
    {
        var marker = new SceneObject("EditorCursor");
        // One material serves all four bars; changing its colour changes the whole frame.
        var mat = new Material("EditorCursor", new Color(1f, 0.82f, 0.2f, 1f)) { unlit = true };
        (Vector3 pos, Vector3 size)[] bars =
        {
            (new Vector3(0, 0, 0.47f), new Vector3(1.02f, 0.06f, 0.08f)),
            (new Vector3(0, 0, -0.47f), new Vector3(1.02f, 0.06f, 0.08f)),
            (new Vector3(0.47f, 0, 0), new Vector3(0.08f, 0.06f, 1.02f)),
            (new Vector3(-0.47f, 0, 0), new Vector3(0.08f, 0.06f, 1.02f)),
        };
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = new SceneObject("Bar" + i, marker.transform);
            // Relative to the marker, so moving the marker alone carries the frame. A bar 0.08
            // thick centred at 0.47 reaches 0.51, half of the 1.02 length, which makes the outer
            // corners flush.
            bar.transform.localPosition = bars[i].pos;
            var r = bar.AddComponent<MeshRenderer>();
            r.mesh = MeshKind.Box;
            r.meshSize = bars[i].size;
            r.castShadows = false;
            r.sharedMaterial = mat;
        }
        // Hidden until the panel's LateUpdate finds the brush view on and the cursor on a tile.
        marker.SetActive(false);
        return marker.transform;
    }
}
