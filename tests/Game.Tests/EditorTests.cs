/*
 * Drives the level editor inside a running TestGame: painting tiles, moving the cursor, loading
 * and saving levels, and the line that tells the fewest moves. EditorDriving starts the game in
 * editor mode and reads the level file and the tiles, and the tests compare the two. Level n is
 * line n of the file, at index n - 1, as comma-separated codes: 0 a gap, 1 floor, 2 the start, 3
 * the goal. The board is 9 rows of 6 tiles, indexes 0 to 53, with rows and columns counted from 1.
 * Clicks and keys reach the board through EditorInput, and a Step lets the scene catch up before
 * it is read.
 */
using System.Globalization;
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Scenes;

namespace FlipBox.Tests;

/// <summary>
/// Holds no state: the game is passed in to each helper that needs one, and the test that started
/// it disposes it.
/// </summary>
internal static class EditorDriving
{
    /// <summary>The first <paramref name="count"/> lines of the shipped level set, as a level text.</summary>
    public static string ShippedLines(int count) =>
        string.Concat(TestGame.ShippedLevels.Split('\n').Take(count).Select(l => l + "\n"));

    /// <summary>
    /// The intro is skipped and play pressed here so that a test begins with the board in play. The
    /// text given stands in for the shipped level set and is what the level file is first made
    /// from.
    /// </summary>
    public static TestGame Start(string levelText, int level = 1)
    {
        var g = TestGame.Start(levelText: levelText, startLevel: level, editor: true);
        g.SkipIntro();
        g.PressPlay();
        return g;
    }

    /// <summary>
    /// Finds the panel by walking up from the level input, which is null outside editor mode, so
    /// call this only on a game begun with Start.
    /// </summary>
    public static EditorPanel Panel(TestGame g) => g.Game.EditedLevelInput!.gameObject.GetComponentInParent<EditorPanel>()!;

    /// <summary>
    /// This is the working copy in the game's own data folder, not the asset in the program's
    /// folder; saves go here.
    /// </summary>
    public static string FilePath(TestGame g) => Path.Combine(g.DataDir, "Resources", "LevelData.txt");

    /// <summary>
    /// A line break at the end of the text adds no entry, so ten terminated lines read as 10, not
    /// 11.
    /// </summary>
    public static string[] FileLines(TestGame g) => File.ReadAllLines(FilePath(g));

    public static void TypeLevel(TestGame g, int level)
    {
        // Typing appends, so the field is emptied first: a 5 typed after a leftover 1 would ask
        // for level 15.
        var input = g.Game.EditedLevelInput!;
        while (input.text.Length > 0) input.Backspace();
        foreach (var c in level.ToString(CultureInfo.InvariantCulture)) input.TypeChar(c);
    }

    /// <summary>
    /// ToArray takes a snapshot, so codes read before an edit stay as they were and can be compared
    /// with the board later.
    /// </summary>
    public static int[] TileCodes(TestGame g) => g.Game.Grounds.Select(t => t.ID).ToArray();
}

public sealed class EditorTests
{
    /// <summary>
    /// The expected index is the smaller of level - 1 and the old line count: 3 gives 2, 11 gives
    /// 10, and 50 is held at 10, so no empty lines are made between.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]   // a level in use: inserted as line 3, the old 3..10 move down
    [InlineData(11, 10)] // one past the end: appended
    [InlineData(50, 10)] // far past the end: appended all the same
    public void Saving_into_ten_lines_inserts_within_the_levels_and_appends_past_them(int level, int expectedIndex)
    {
        var text = EditorDriving.ShippedLines(10);
        var shippedAsset = Path.Combine(AppContext.BaseDirectory, "Assets", "LevelData.txt");
        var shippedBefore = File.ReadAllText(shippedAsset);
        using var g = EditorDriving.Start(text);
        var old = EditorDriving.FileLines(g);
        Assert.Equal(10, old.Length);
        // The board shows level 1, untouched, so the line to be written is known before the save.
        var newLine = string.Join(",", g.Game.GroundIDs);
        // Clears what start-up logged, so the lines looked for below come from this save.
        Log.ClearRecent();

        g.Game.SaveLevelData(level);

        var lines = EditorDriving.FileLines(g);
        Assert.Equal(11, lines.Length);
        Assert.Equal(newLine, lines[expectedIndex]);
        // Lines ahead of the insertion keep their index and the rest move by exactly one. For
        // level 3 that is old 0..1 in place and old 2..9 at 3..10.
        Assert.Equal(old[..expectedIndex], lines[..expectedIndex]);
        Assert.Equal(old[expectedIndex..], lines[(expectedIndex + 1)..]);
        Assert.Contains("lines = 10  newLines : 11", Log.Recent);
        Assert.Contains("new Line = " + newLine, Log.Recent);
        // The read-back: the level count of the data in use follows the file.
        Assert.Equal(11, g.Game.maxLevelCount);
        Assert.Equal("11", g.Game.maxLevelText!.text);
        Assert.Equal(shippedBefore, File.ReadAllText(shippedAsset));
    }

    [Fact]
    public void The_level_file_is_made_from_the_shipped_text_once_and_then_kept()
    {
        var text = EditorDriving.ShippedLines(12);
        string dir;
        using (var g = EditorDriving.Start(text))
        {
            Assert.Equal(text, File.ReadAllText(EditorDriving.FilePath(g)));
            Assert.Equal(EditorDriving.FilePath(g), g.Game.fileName);
            // Grows the file from 12 lines to 13, so the line count tells a kept file from a fresh
            // copy.
            g.Game.SaveLevelData(1);
            dir = Path.Combine(Path.GetTempPath(), "flipbox-editor-keep-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(dir, "Resources"));
            // Copied while the first game is still alive, so the second run does not depend on
            // what disposal does to the first data folder.
            File.Copy(EditorDriving.FilePath(g), Path.Combine(dir, "Resources", "LevelData.txt"));
        }
        // A later run in the same data folder works on the saved file, not on a fresh copy.
        using var again = TestGame.Start(levelText: text, editor: true, dataDir: dir);
        Assert.Equal(13, again.Game.maxLevelCount);
        Assert.Equal(13, File.ReadAllLines(EditorDriving.FilePath(again)).Length);
    }

    [Fact]
    public void Saving_right_after_loading_level_five_inserts_a_second_copy_of_it()
    {
        using var g = EditorDriving.Start(EditorDriving.ShippedLines(10));
        var old = EditorDriving.FileLines(g);
        EditorDriving.TypeLevel(g, 5);
        Assert.True(g.Click(g.Game.LoadLevelBtn!));
        g.Step();
        Assert.Equal(5, g.Game.CurrentloadLevelCount);
        // Proves that level 5 is on the board before saving; otherwise the duplicate found below
        // could be some other level.
        Assert.Equal(old[4], string.Join(",", EditorDriving.TileCodes(g)));

        Assert.True(g.Click(g.Game.SaveLevelBtn!));

        var lines = EditorDriving.FileLines(g);
        Assert.Equal(11, lines.Length);
        Assert.Equal(old[4], lines[4]);
        Assert.Equal(old[4], lines[5]);
        Assert.Equal(old[5..], lines[6..]);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("unwritable")]
    public void A_missing_or_unwritable_level_file_stops_the_save_and_changes_nothing(string fault)
    {
        using var g = EditorDriving.Start(EditorDriving.ShippedLines(10));
        var path = EditorDriving.FilePath(g);
        string? before = null;
        // The fault is made after the start, because starting in editor mode creates the file.
        if (fault == "missing") File.Delete(path);
        else
        {
            before = File.ReadAllText(path);
            // The file is replaced through a temporary file beside it; a folder in its place blocks the write.
            Directory.CreateDirectory(path + ".tmp");
        }
        Log.ClearRecent();

        Assert.False(g.Game.TrySaveLevelData(3));

        // A failed save must leave the data in use alone as well as the disk: the count stays at
        // 10, and a missing file is not made anew.
        Assert.Equal(10, g.Game.maxLevelCount);
        if (fault == "missing") Assert.False(File.Exists(path));
        else Assert.Equal(before, File.ReadAllText(path));
        Assert.Contains(Log.Recent, l => l.Contains("Level not saved"));
    }

    [Fact]
    public void Level_one_in_editor_mode_rolls_up_and_standing_on_the_goal_does_not_pass()
    {
        // Start on row 5, goal three rows up: Up, Up stands the block on the goal.
        const string art = "....../..G.../..#.../..#.../..S.../....../....../....../......";
        using var g = EditorDriving.Start(BoardArt.Text(art), level: 1);
        var panel = EditorDriving.Panel(g);
        int passes = 0;
        // Counts the event itself, so a pass would be noticed even if the board had been set back
        // by the time the state is read.
        g.Player.PassLevelEvent += () => passes++;

        g.Move('U');
        // From standing on row 5, one roll up lays the block over rows 4 and 3, and the state
        // names the upper one. The next roll stands it on row 2, the goal.
        Assert.Equal(new BlockState(BlockState.LieUpDown, 3, 3), g.State);
        g.Move('U');
        Assert.Equal(BlockState.Standing(2, 3), g.State);
        // Waits three seconds so that a pass starting after a delay would also be caught.
        g.RunFor(3f);
        Assert.Equal(0, passes);
        Assert.Equal(BlockState.Standing(2, 3), g.State);
        Assert.Equal(1, g.Game.UIShowLevelCount);
        Assert.Equal("Fewest moves: 2", panel.SolverLine);

        // Back over the start tile: the landing marks it as plain floor, and the solver line follows.
        g.Move('D');
        g.Move('D');
        Assert.Equal(BlockState.Standing(5, 3), g.State);
        g.Step();
        Assert.Equal(1, g.Game.Grounds[LevelSolver.TileIndex(5, 3)].ID);
        Assert.Equal("No start tile (red)", panel.SolverLine);
    }

    [Fact]
    public void The_window_routes_board_keys_and_clicks_to_the_editor_only_while_it_is_open()
    {
        using (var g = TestGame.Start())
        {
            Assert.False(g.World.Keys.ClickBoard(640, 360, 1280, 720));
            // Nothing is returned to check; with no editor open the key just has to be ignored
            // without an exception.
            g.World.Keys.PressBoardKey('j');
        }
        using var e = EditorDriving.Start(EditorDriving.ShippedLines(10));
        var panel = EditorDriving.Panel(e);
        Assert.True(e.Click(e.Game.ShowHidePlayerBtn!));
        // Set by hand to column 6, so that one 'j', a step left, has room to move and lands on
        // column 5.
        panel.cursor = LevelSolver.TileIndex(6, 6);
        e.World.Keys.PressBoardKey('j');
        Assert.Equal(LevelSolver.TileIndex(6, 5), panel.cursor);
        Assert.True(e.World.Keys.ClickBoard(640, 360, 1280, 720));
    }

    [Fact]
    public void A_painted_layout_saved_and_read_back_equals_what_the_tiles_showed()
    {
        using var g = EditorDriving.Start(EditorDriving.ShippedLines(10));
        var panel = EditorDriving.Panel(g);
        // From a fresh start this press goes to the brush view, where the block is put away and
        // gaps and goal are shown too, so they can be clicked.
        Assert.True(g.Click(g.Game.ShowHidePlayerBtn!));
        Assert.True(panel.painting);
        Assert.False(g.Player.gameObject.activeSelf);
        Assert.All(g.Game.Grounds, t => Assert.True(t.gameObject.activeInHierarchy));

        // A fresh floor, a corridor of gaps painted by clicks, start and goal placed, one tile by the keys.
        Assert.True(g.Click(g.Game.SetGroundBtn!));
        // The fresh floor is all 1, so three clicks take each tile to 0. The calls are chained
        // with && because each one must report that it was taken.
        foreach (var col in new[] { 1, 2, 3, 4, 5 })
            Assert.True(EditorInput.TileClicked(LevelSolver.TileIndex(4, col)) && EditorInput.TileClicked(LevelSolver.TileIndex(4, col))
                && EditorInput.TileClicked(LevelSolver.TileIndex(4, col))); // 1 -> 2 -> 3 -> 0
        // The button changes what the following click does: it places the start instead of cycling
        // the code. Later key presses cycle again, so the placing lasts for one click.
        Assert.True(g.Click(g.Game.SetPlayerPosBtn!));
        Assert.True(EditorInput.TileClicked(LevelSolver.TileIndex(8, 1)));
        Assert.True(g.Click(g.Game.SetPassLevelTriggerBtn!));
        Assert.True(EditorInput.TileClicked(LevelSolver.TileIndex(2, 2)));
        panel.cursor = LevelSolver.TileIndex(6, 6);
        Assert.True(EditorInput.KeyPressed('j'));
        Assert.True(EditorInput.KeyPressed(' ')); // (6, 5): 1 -> 2, a second start
        Assert.True(EditorInput.KeyPressed(' ')); // 2 -> 3, a second goal
        Assert.True(EditorInput.KeyPressed(' ')); // 3 -> 0, a gap
        g.Step();

        var painted = EditorDriving.TileCodes(g);
        var shown = g.Game.Grounds.Select(t => t.myMaterial!.color).ToArray();
        Assert.Equal(0, painted[LevelSolver.TileIndex(4, 3)]);
        Assert.Equal(0, painted[LevelSolver.TileIndex(6, 5)]);
        // Tile (6, 5) passed through 2 and 3 on its way to 0, so these counts show that no extra
        // start or goal was left behind.
        Assert.Equal(1, painted.Count(c => c == 2));
        Assert.Equal(1, painted.Count(c => c == 3));
        Assert.Equal(Color.black, shown[LevelSolver.TileIndex(4, 3)]);
        Assert.Equal(new Color(1, 0, 0, 1), shown[LevelSolver.TileIndex(8, 1)]);
        Assert.Equal(new Color(0, 1, 0, 1), shown[LevelSolver.TileIndex(2, 2)]);
        // The expected text comes from the same Describe, so this checks that the panel follows
        // the painted tiles, not that the number is right. The prefix check makes sure the layout
        // can be solved.
        var expectedLine = EditorPanel.Describe(painted.Select(c => c.ToString(CultureInfo.InvariantCulture)).ToArray(), out _);
        Assert.StartsWith("Fewest moves: ", expectedLine);
        Assert.Equal(expectedLine, panel.SolverLine);

        // Ten levels exist, so 11 is appended and found at index 10.
        EditorDriving.TypeLevel(g, 11);
        Assert.True(g.Click(g.Game.SaveLevelBtn!));
        Assert.Equal(string.Join(",", painted), EditorDriving.FileLines(g)[10]);

        // Away and back: the saved level reads back as painted.
        Assert.True(g.Click(g.Game.LoadPreLevelBtn!));
        g.Step();
        // If the other level looked the same, the read-back below would prove nothing.
        Assert.NotEqual(painted, EditorDriving.TileCodes(g));
        EditorDriving.TypeLevel(g, 11);
        Assert.True(g.Click(g.Game.LoadLevelBtn!));
        g.Step();
        Assert.Equal(11, g.Game.CurrentloadLevelCount);
        Assert.Equal(painted, EditorDriving.TileCodes(g));
        Assert.True(panel.painting, "a load keeps the brush view");
        Assert.Equal(shown, g.Game.Grounds.Select(t => t.myMaterial!.color).ToArray());

        // In the play view the board is what a player would get: gaps and goal hidden, block on the start.
        Assert.True(g.Click(g.Game.ShowHidePlayerBtn!));
        g.Step();
        for (int i = 0; i < painted.Length; i++)
            Assert.Equal(painted[i] is 1 or 2, g.Game.Grounds[i].gameObject.activeSelf);
        Assert.Equal(BlockState.Standing(8, 1), g.State);
    }

    [Fact]
    public void A_fall_in_the_play_view_keeps_the_painting_and_an_explicit_load_drops_it()
    {
        using var g = EditorDriving.Start(BoardArt.Text(BoardArt.Field, lines: 4), level: 3);
        var panel = EditorDriving.Panel(g);
        // The start is at (5, 3). The gap goes at (5, 4) and the new start at (5, 5), so both
        // edits can be told apart from the level in the file.
        int gap = LevelSolver.TileIndex(5, 4); // right of the start
        Assert.True(EditorInput.TileClicked(gap)); // 1 -> 2
        Assert.True(EditorInput.TileClicked(gap)); // -> 3
        Assert.True(EditorInput.TileClicked(gap)); // -> 0
        Assert.True(g.Click(g.Game.SetPlayerPosBtn!));
        Assert.True(EditorInput.TileClicked(LevelSolver.TileIndex(5, 5))); // the start moves right of the gap
        int oldStart = LevelSolver.TileIndex(5, 3);
        Assert.Equal(1, g.Game.Grounds[oldStart].ID); // the one start moved
        var painted = EditorDriving.TileCodes(g);
        // Here the same button leads to the play view, since the painting above has already turned
        // the brush view on; after a fresh start it goes the other way.
        Assert.True(g.Click(g.Game.ShowHidePlayerBtn!));
        Assert.Equal(BlockState.Standing(5, 5), g.State);

        // Up twice: the second roll stands the block over the empty far rows, and it falls.
        g.Move('U');
        g.Host.Swipe(Engine.Input.SwipeDirection.Up);
        // Two waits in order: first the fall has to be seen within 2 s, then the block gets up to
        // 4 s to be put back and come to rest. Waiting only for rest could end before the fall.
        Assert.True(g.Host.RunUntil(() => g.Player.isPlayerDie, 2f));
        Assert.True(g.WaitForRest(4f));
        g.Step();
        Assert.Equal(painted, EditorDriving.TileCodes(g));
        Assert.Equal(BlockState.Standing(5, 5), g.State);
        Assert.False(g.Game.Grounds[gap].gameObject.activeSelf);

        // The painting was not saved, so the file still holds the original level: loading it
        // brings back the start at (5, 3) and plain floor in the gap.
        Assert.True(g.Click(g.Game.LoadLevelBtn!));
        g.Step();
        Assert.Equal(2, g.Game.Grounds[oldStart].ID);
        Assert.Equal(1, g.Game.Grounds[gap].ID);
        Assert.False(panel.painting);
    }

    [Fact]
    public void The_brush_cycles_the_four_codes_and_the_cursor_keys_stay_on_the_board()
    {
        using var g = EditorDriving.Start(EditorDriving.ShippedLines(10));
        var panel = EditorDriving.Panel(g);
        var tile = g.Game.Grounds[0];
        // A known first code makes the sequence fixed: 1 goes to 2, 3, 0 and back to 1.
        tile.SetID(1);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(EditorInput.TileClicked(0));
            seen.Add(tile.ID);
        }
        Assert.Equal(new[] { 2, 3, 0, 1 }, seen);
        Assert.Equal(1, EditorPanel.NextCode(7)); // an unknown code starts the cycle again
        // 54 is one past the last tile, and both bad indexes must be refused with false instead of
        // an exception.
        Assert.False(EditorInput.TileClicked(54));
        Assert.False(EditorInput.TileClicked(-1));

        panel.cursor = 0; // row 1, column 1: up and left stay put
        // At the edge the key still counts as taken and returns true although the cursor stays;
        // false is for keys the editor does not use, such as W. Capitals work like the small
        // letters used elsewhere.
        Assert.True(EditorInput.KeyPressed('I'));
        Assert.True(EditorInput.KeyPressed('J'));
        Assert.Equal(0, panel.cursor);
        Assert.True(EditorInput.KeyPressed('K'));
        Assert.True(EditorInput.KeyPressed('L'));
        Assert.Equal(LevelSolver.TileIndex(2, 2), panel.cursor);
        Assert.False(EditorInput.KeyPressed('W'));
        // The marker is checked after a frame has run, and its place is compared within a small
        // distance because the positions are floats.
        g.Step();
        Assert.True(panel.cursorMarker!.gameObject.activeSelf);
        var expected = g.Game.Grounds[panel.cursor].transform.position + new Vector3(0, EditorPanel.CursorLift, 0);
        Assert.True(Vector3.Distance(expected, panel.cursorMarker.position) < 1e-4f);
    }

    [Fact]
    public void A_click_on_the_window_paints_the_tile_drawn_under_it()
    {
        using var g = EditorDriving.Start(EditorDriving.ShippedLines(10));
        Assert.True(g.Click(g.Game.ShowHidePlayerBtn!));
        g.Step();
        var cam = g.Game.mainCamera!;
        const float w = 1280, h = 720;
        // Two opposite corners and two inner tiles, so a swapped row and column or a mirrored axis
        // would pick the wrong tile.
        foreach (var (row, col) in new[] { (1, 1), (5, 3), (9, 6), (7, 2) })
        {
            var tile = g.Game.Grounds[LevelSolver.TileIndex(row, col)];
            int before = tile.ID;
            // Aims half a unit above the tile's position, at its top face, which is what the
            // player sees and clicks.
            var top = tile.transform.position + new Vector3(0, 0.5f, 0);
            var (sx, sy) = Project(cam, top, w, h);
            Assert.True(EditorInput.ClickAt(sx, sy, w, h), $"no tile under ({row}, {col})");
            // The pixel comes from this class's own projection, so the editor's picking is checked
            // against a separate calculation.
            Assert.Equal(EditorPanel.NextCode(before), tile.ID);
        }
        Assert.False(EditorInput.ClickAt(5, 5, w, h)); // the sky
    }

    // The projection of the desktop renderer: a look-at view and a vertical field of view, in GL
    // space (z mirrored), then to window pixels with y down.
    static (float x, float y) Project(Camera cam, Vector3 p, float w, float h)
    {
        // Unity-style axes look along +Z, while CreateLookAt builds a right-handed view. The
        // mirror is applied after the rotation, to eye, directions and point alike, so that all of
        // them share one space.
        static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
        var t = cam.transform;
        var eye = Gl(t.position);
        var fwd = Gl(Vector3.Transform(Vector3.UnitZ, t.rotation));
        var up = Gl(Vector3.Transform(Vector3.UnitY, t.rotation));
        var view = Matrix4x4.CreateLookAt(eye, eye + fwd, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.fieldOfView * MathF.PI / 180f, w / h, 0.1f, 200f);
        // System.Numerics multiplies row vectors from the left, so view * proj applies the view
        // first; the other order would give wrong pixels.
        var clip = Vector4.Transform(new Vector4(Gl(p), 1), view * proj);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        // Maps -1..1 to the window and turns y over: the centre (0, 0) lands on 640, 360 in a 1280
        // by 720 window, and ny = 1 on the top row, y = 0.
        return ((nx + 1) / 2 * w, (1 - ny) / 2 * h);
    }

    /// <summary>
    /// In the first row the block stands on column 1, rolls right to lie on 2 and 3, then stands on
    /// the goal in column 4: two moves, RR. In the second there is no floor beside the start to
    /// roll onto. The last two each lack one end.
    /// </summary>
    [Theory]
    [InlineData("....../....../S##G../....../....../....../....../....../......", "Fewest moves: 2")]
    [InlineData("....../....../..S.G./....../....../....../....../....../......", "No solution")]
    [InlineData("....../....../..##G./....../....../....../....../....../......", "No start tile (red)")]
    [InlineData("....../....../..S##./....../....../....../....../....../......", "No goal (green)")]
    public void The_solver_line_gives_the_fewest_moves_or_why_there_are_none(string art, string line)
    {
        Assert.Equal(line, EditorPanel.Describe(BoardArt.Codes(art), out var path));
        // The path is filled only when a solution exists; otherwise it is an empty string, not
        // null.
        Assert.Equal(line.StartsWith("Fewest", StringComparison.Ordinal) ? "RR" : "", path);
    }

    [Fact]
    public void Outside_editor_mode_there_is_no_panel_and_the_hooks_do_nothing()
    {
        using var g = TestGame.Start(levelText: EditorDriving.ShippedLines(10));
        Assert.Null(g.Game.EditedLevelInput);
        Assert.False(EditorInput.IsActive);
        // The code is kept so that a hook that returns false but still paints would be found.
        int before = g.Game.Grounds[3].ID;
        Assert.False(EditorInput.TileClicked(3));
        Assert.False(EditorInput.KeyPressed(' '));
        Assert.Equal(before, g.Game.Grounds[3].ID);
        // The working copy belongs to editor mode; an ordinary game must not leave one in the data
        // folder.
        Assert.False(File.Exists(Path.Combine(g.DataDir, "Resources", "LevelData.txt")));
    }
}
