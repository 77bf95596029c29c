using FlipBox.Core;
using FlipBox.Legacy;

namespace FlipBox.Tests;

public class LevelSolverTests
{
    private static string AssetText(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", name));

    private static string[] LevelLines()
    {
        var pieces = AssetText("LevelData.txt").Split('\n');
        Assert.Equal("", pieces[^1]); // every level line ends with a line feed, the last one too
        return pieces[..^1];
    }

    /// <summary>A small board: rows from the far edge separated by '/', six characters each, missing
    /// rows are gaps. '.' gap, '#' floor, 'S' start, 'G' goal.</summary>
    private static string[] Board(string art)
    {
        var codes = Enumerable.Repeat("0", LevelSolver.TileCount).ToArray();
        var rows = art.Split('/');
        for (int r = 0; r < rows.Length; r++)
        {
            Assert.Equal(LevelSolver.Columns, rows[r].Length);
            for (int c = 0; c < LevelSolver.Columns; c++)
            {
                codes[r * LevelSolver.Columns + c] = rows[r][c] switch
                {
                    '#' => "1",
                    'S' => "2",
                    'G' => "3",
                    _ => "0",
                };
            }
        }

        return codes;
    }

    private static void AssertPlayableLevel(string where, string[] codes, List<string> failures)
    {
        if (codes.Length != LevelSolver.TileCount)
        {
            failures.Add($"{where}: {codes.Length} codes");
            return;
        }

        if (codes.Any(c => c is not ("0" or "1" or "2" or "3")))
        {
            failures.Add($"{where}: unknown code");
        }

        if (codes.Count(c => c == "2") != 1 || codes.Count(c => c == "3") != 1)
        {
            failures.Add($"{where}: needs exactly one start and one goal");
            return;
        }

        var solved = LevelSolver.Solve(codes);
        if (!solved.Solvable)
        {
            failures.Add($"{where}: unsolvable");
            return;
        }

        // The path the solver reports is one the block can really roll.
        var outcome = LevelSolver.Play(codes, solved.Path, out _, out int played);
        if (outcome != MoveOutcome.Passed || played != solved.Moves || solved.Path.Length != solved.Moves)
        {
            failures.Add($"{where}: path {solved.Path} ends {outcome} after {played}");
        }
    }

    [Fact]
    public void Every_shipped_level_has_one_start_and_one_goal_and_is_solvable()
    {
        var lines = LevelLines();
        Assert.True(lines.Length >= 100, $"only {lines.Length} levels");
        var failures = new List<string>();
        for (int n = 1; n <= lines.Length; n++)
        {
            AssertPlayableLevel($"level {n}", LevelSolver.SplitLine(lines[n - 1]), failures);
        }

        Assert.Empty(failures);
    }

    [Fact]
    public void Level_1_is_passed_by_right_rolls_alone()
    {
        var codes = LevelSolver.SplitLine(LevelLines()[0]);
        Assert.True(LevelSolver.TryGetStart(codes, out var s));
        var outcome = MoveOutcome.Rolled;
        int rolls = 0;
        while (outcome == MoveOutcome.Rolled && rolls < LevelSolver.Columns)
        {
            outcome = LevelSolver.Step(codes, s, 'R', out s);
            rolls++;
        }

        Assert.Equal(MoveOutcome.Passed, outcome);
    }

    [Fact]
    public void Level_2_follows_the_tutorial_script_right_right_down_down()
    {
        var codes = LevelSolver.SplitLine(LevelLines()[1]);
        Assert.True(LevelSolver.TryGetStart(codes, out var s));
        var outcomes = new List<MoveOutcome>();
        foreach (char move in "RRDD")
        {
            outcomes.Add(LevelSolver.Step(codes, s, move, out s));
        }

        Assert.Equal([MoveOutcome.Rolled, MoveOutcome.Rolled, MoveOutcome.Rolled, MoveOutcome.Passed], outcomes);
        Assert.Equal(new SolveResult(true, 4, "RRDD"), LevelSolver.Solve(codes));
    }

    [Fact]
    public void Every_legacy_level_converts_and_is_solvable()
    {
        string text = AssetText("LegacyLevels.txt");
        var lines = LegacyLevelFormat.SplitLines(text);
        Assert.True(lines.Length >= 41, $"only {lines.Length} lines");
        Assert.Equal(lines.Length - 1, LegacyLevelFormat.LevelCount(text));
        var failures = new List<string>();
        for (int n = 0; n < lines.Length; n++)
        {
            // The last line is a level too, so the list must not end with a line feed.
            int[] numbers;
            try
            {
                numbers = LegacyLevelFormat.ParseNumbers(lines[n]);
            }
            catch (FormatException e)
            {
                failures.Add($"legacy line {n}: {e.Message}");
                continue;
            }

            if (numbers.AsSpan(1).Contains(numbers[0]))
            {
                failures.Add($"legacy line {n}: the start tile is also removed");
            }

            AssertPlayableLevel($"legacy line {n}", LegacyLevelFormat.ToCodes(lines[n]), failures);
            if (!LevelSolver.LegacySolve(lines[n]).Solvable)
            {
                failures.Add($"legacy line {n}: LegacySolve disagrees");
            }
        }

        Assert.Empty(failures);
    }

    [Fact]
    public void Legacy_line_lists_start_floorless_tiles_and_goal_by_tile_number()
    {
        // Tile number 6 x (row - 1) + column: 8 is row 2 column 2, 15 is row 3 column 3.
        var codes = LegacyLevelFormat.ToCodes("8,9,10,15");
        Assert.Equal("2", codes[LevelSolver.TileIndex(2, 2)]);
        Assert.Equal("0", codes[LevelSolver.TileIndex(2, 3)]);
        Assert.Equal("0", codes[LevelSolver.TileIndex(2, 4)]);
        Assert.Equal("3", codes[LevelSolver.TileIndex(3, 3)]);
        Assert.Equal(50, codes.Count(c => c == "1"));

        Assert.Throws<FormatException>(() => LegacyLevelFormat.ToCodes("7"));
        Assert.Throws<FormatException>(() => LegacyLevelFormat.ToCodes("0,5"));
        Assert.Throws<FormatException>(() => LegacyLevelFormat.ToCodes("7,55"));
        Assert.Throws<FormatException>(() => LegacyLevelFormat.ToCodes("7,x,9"));
    }

    [Fact]
    public void Legacy_form_round_trips_every_shipped_layout()
    {
        foreach (string line in LevelLines())
        {
            var codes = LevelSolver.SplitLine(line);
            Assert.Equal(codes, LegacyLevelFormat.ToCodes(LegacyLevelFormat.FromCodes(codes)));
        }
    }

    // Start pose (orientation 1 Stand, 2 LieLeftRight, 3 LieUpDown; row, col of the cell with the
    // smaller column or row), move, outcome, pose after.
    [Theory]
    // Standing: both new cells floor rolls, exactly one refuses, none falls.
    [InlineData("##S##./######", 1, 1, 3, 'R', MoveOutcome.Rolled, 2, 1, 4)]
    [InlineData("##S#../######", 1, 1, 3, 'R', MoveOutcome.Refused, 1, 1, 3)]
    [InlineData("##S.#./######", 1, 1, 3, 'R', MoveOutcome.Refused, 1, 1, 3)]
    [InlineData("##S.../######", 1, 1, 3, 'R', MoveOutcome.Fell, 2, 1, 4)]
    [InlineData(".#S##./######", 1, 1, 3, 'L', MoveOutcome.Refused, 1, 1, 3)]
    [InlineData("S#..../######", 1, 1, 1, 'L', MoveOutcome.Fell, 2, 1, -1)]
    [InlineData("####S#/######", 1, 1, 5, 'R', MoveOutcome.Refused, 1, 1, 5)]
    [InlineData("#####S/######", 1, 1, 6, 'R', MoveOutcome.Fell, 2, 1, 7)]
    [InlineData("##S.../......", 1, 1, 3, 'U', MoveOutcome.Fell, 3, -1, 3)]
    [InlineData("##S.../..#...", 1, 1, 3, 'D', MoveOutcome.Refused, 1, 1, 3)]
    // Up is toward the far edge (row - 1), Down toward the near edge (row + 1).
    [InlineData("..#.../..#.../..S.../..#.../..#...", 1, 3, 3, 'U', MoveOutcome.Rolled, 3, 1, 3)]
    [InlineData("..#.../..#.../..S.../..#.../..#...", 1, 3, 3, 'D', MoveOutcome.Rolled, 3, 4, 3)]
    // Lying along the roll: always rolls, and falls when standing onto a gap.
    [InlineData("S##.../......", 2, 1, 2, 'R', MoveOutcome.Fell, 1, 1, 4)]
    [InlineData("S###../......", 2, 1, 2, 'R', MoveOutcome.Rolled, 1, 1, 4)]
    [InlineData(".##.../......", 2, 1, 2, 'L', MoveOutcome.Fell, 1, 1, 1)]
    [InlineData("..#.../..#.../..#...", 3, 1, 3, 'D', MoveOutcome.Rolled, 1, 3, 3)]
    [InlineData("..#.../..#...", 3, 1, 3, 'U', MoveOutcome.Fell, 1, 0, 3)]
    // Lying across the roll: both new cells floor rolls, one refuses, none falls.
    [InlineData("..##../..##..", 3, 1, 3, 'R', MoveOutcome.Rolled, 3, 1, 4)]
    [InlineData("..##../..#...", 3, 1, 3, 'R', MoveOutcome.Refused, 3, 1, 3)]
    [InlineData("..#.../..#...", 3, 1, 3, 'R', MoveOutcome.Fell, 3, 1, 4)]
    [InlineData("....../.##...", 2, 2, 2, 'U', MoveOutcome.Fell, 2, 1, 2)]
    [InlineData(".#..../.##...", 2, 2, 2, 'U', MoveOutcome.Refused, 2, 2, 2)]
    [InlineData(".##.../.##...", 2, 1, 2, 'D', MoveOutcome.Rolled, 2, 2, 2)]
    // The goal counts as floor for every test, but only standing on it passes.
    [InlineData("#S#G#.", 1, 1, 2, 'R', MoveOutcome.Rolled, 2, 1, 3)]
    [InlineData("#S.G#.", 1, 1, 2, 'R', MoveOutcome.Refused, 1, 1, 2)]
    [InlineData("..#G../..##..", 3, 1, 3, 'R', MoveOutcome.Rolled, 3, 1, 4)]
    [InlineData("...#../...#../...G..", 3, 1, 4, 'D', MoveOutcome.Passed, 1, 3, 4)]
    [InlineData("...G../...#../...#..", 3, 2, 4, 'U', MoveOutcome.Passed, 1, 1, 4)]
    [InlineData("S##G..", 2, 1, 2, 'R', MoveOutcome.Passed, 1, 1, 4)]
    // Only the last "3" carries the goal; an earlier one is a hidden tile.
    [InlineData("S##G../...G..", 2, 1, 2, 'R', MoveOutcome.Fell, 1, 1, 4)]
    // A block in no known orientation refuses every roll.
    [InlineData("######/######", 0, 1, 2, 'R', MoveOutcome.Refused, 0, 1, 2)]
    public void Step_follows_the_floor_tests_and_the_fall_test(
        string art, int o, int row, int col, char move, MoveOutcome expected, int no, int nrow, int ncol)
    {
        var outcome = LevelSolver.Step(Board(art), new BlockState(o, row, col), move, out var next);
        Assert.Equal(expected, outcome);
        Assert.Equal(new BlockState(no, nrow, ncol), next);
    }

    [Theory]
    [InlineData("S##G..", true, 2)]
    [InlineData("..S.../..#.../..#.../..G...", true, 2)]
    // Rolling straight at the goal only ever lies across it: on these strips it cannot be stood on.
    [InlineData("S#G#../......", false, -1)]
    [InlineData("..S.../..#.../..#.../..#.../..#.../..G...", false, -1)]
    // Two rows keep a lying block in step: standing only ever lands on columns 1 and 4.
    [InlineData("S#G###/######", false, -1)]
    // A third row lets it come round: down, right, right, up.
    [InlineData("S#G###/######/######", true, 4)]
    // The hole in the way forces a detour lying down along the second row.
    [InlineData("S##.G#/######/######", true, 6)]
    // The only roll from the start is refused; no start; no goal.
    [InlineData("S#..G#", false, -1)]
    [InlineData("###G..", false, -1)]
    [InlineData("S##...", false, -1)]
    public void Solve_finds_the_fewest_moves(string art, bool solvable, int moves)
    {
        var codes = Board(art);
        var solved = LevelSolver.Solve(codes);
        Assert.Equal(solvable, solved.Solvable);
        Assert.Equal(moves, solved.Moves);
        if (solvable)
        {
            Assert.Equal(MoveOutcome.Passed, LevelSolver.Play(codes, solved.Path, out _, out int played));
            Assert.Equal(moves, played);
        }
        else
        {
            Assert.Equal("", solved.Path);
        }
    }

    [Fact]
    public void Split_line_reads_the_last_code_as_an_integer_and_the_others_as_text()
    {
        Assert.Equal(["1", "0", "3"], LevelSolver.SplitLine("1,0, 3 \r"));
        Assert.Equal(["1", " 1", "3"], LevelSolver.SplitLine("1, 1,03"));

        // A line written with CR LF line ends and blanks around the last code reads the same; a
        // blank inside the line makes that code unknown, so no floor.
        var codes = Board("....../....../....../....../....../....../....../....../..S##G");
        string line = string.Join(",", codes);
        Assert.Equal(new SolveResult(true, 2, "RR"), LevelSolver.Solve(codes));
        Assert.Equal(LevelSolver.Solve(codes), LevelSolver.SolveLine(line[..^1] + " 3 \r"));
        Assert.False(LevelSolver.SolveLine(line.Replace("2,1,1,3", "2,1, 1,3")).Solvable);
    }
}
