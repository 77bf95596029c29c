using System.Globalization;
using System.Text;
using FlipBox.Legacy;

namespace FlipBox.Core;

/// <summary>What one roll attempt does to the block.</summary>
public enum MoveOutcome
{
    /// <summary>The roll is made and the block comes to rest fully on floor (not standing on the goal).</summary>
    Rolled,

    /// <summary>The roll would leave the block lying half over a gap: it wobbles and stays where it is.</summary>
    Refused,

    /// <summary>The roll is made but leaves no floor under the block: it falls and the level restarts.</summary>
    Fell,

    /// <summary>The roll ends with the block standing upright on the goal.</summary>
    Passed,
}

/// <summary>
/// A resting pose of the block on the 9 x 6 board. Rows run 1..9 from the far edge (+z), columns
/// 1..6 from the left edge (-x), so Up is row - 1 and Right is column + 1.
/// <list type="bullet">
/// <item><c>Orientation</c> 1 (<see cref="Stand"/>): upright on (Row, Col).</item>
/// <item><c>Orientation</c> 2 (<see cref="LieLeftRight"/>): lying along x on (Row, Col) and (Row, Col + 1):
/// Col is the cell with the smaller column (the left one).</item>
/// <item><c>Orientation</c> 3 (<see cref="LieUpDown"/>): lying along z on (Row, Col) and (Row + 1, Col):
/// Row is the cell with the smaller row (the one nearer the far edge).</item>
/// </list>
/// The values of Orientation are those of the block's own orientation enum; any other value
/// (0, not sure) refuses every roll. Cells may lie outside the board (after a fall).
/// </summary>
public readonly record struct BlockState(int Orientation, int Row, int Col)
{
    public const int Stand = 1;
    public const int LieLeftRight = 2;
    public const int LieUpDown = 3;

    public static BlockState Standing(int row, int col) => new(Stand, row, col);

    public override string ToString() => Orientation switch
    {
        Stand => $"Stand({Row},{Col})",
        LieLeftRight => $"LieLeftRight({Row},{Col})-({Row},{Col + 1})",
        LieUpDown => $"LieUpDown({Row},{Col})-({Row + 1},{Col})",
        _ => $"State{Orientation}({Row},{Col})",
    };
}

/// <summary>Answer of <see cref="LevelSolver.Solve"/>: the fewest moves and one shortest path
/// ("R", "L", "U", "D" letters). An unsolvable layout has Moves -1 and an empty Path.</summary>
public readonly record struct SolveResult(bool Solvable, int Moves, string Path);

/// <summary>
/// Rules of the rolling block on a level line, and a breadth-first solver over them.
/// <para>
/// The rules are those of the block in play. A roll across the block's long axis (standing in any
/// direction, or lying and rolling sideways) covers two new cells and tests both: one floor and one
/// gap refuses the roll; two gaps make the block roll and fall. A lying block rolling along its
/// long axis always rolls and ends standing on one cell, falling if that cell has no floor.
/// Standing upright on the goal after a roll passes the level; lying on or across it does not.
/// </para>
/// <para>
/// Floor is code "1" or "2" and the goal tile (the last "3" of the line, where the goal object is
/// placed; the goal object counts as floor). Code "0", an earlier "3", any other code and every
/// cell off the board are gaps. The block starts standing on the last "2". Tile i of a line
/// (0-based) is row i / 6 + 1, column i % 6 + 1.
/// </para>
/// </summary>
public static class LevelSolver
{
    public const int Rows = 9;
    public const int Columns = 6;
    public const int TileCount = Rows * Columns;

    /// <summary>The four moves in the order the solver tries them.</summary>
    public const string MoveLetters = "RLUD";

    private const int StateCount = 3 * TileCount;

    /// <summary>Cuts a level line into its tile codes at every ','. The last code is read as a
    /// decimal integer the way the level loader reads it: blanks and a carriage return around it are
    /// dropped and it is written back in plain decimal (" 3\r" becomes "3").</summary>
    public static string[] SplitLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var codes = line.Split(',');
        codes[^1] = NormalizeLastCode(codes[^1]);
        return codes;
    }

    /// <summary>0-based index of a tile in a level line.</summary>
    public static int TileIndex(int row, int col) => Columns * (row - 1) + (col - 1);

    public static bool IsOnBoard(int row, int col) => row >= 1 && row <= Rows && col >= 1 && col <= Columns;

    /// <summary>The pose the block is placed in when the level loads: standing on the last "2".
    /// False when the line has no "2".</summary>
    public static bool TryGetStart(IReadOnlyList<string> codes, out BlockState start)
    {
        ArgumentNullException.ThrowIfNull(codes);
        int index = LastIndexOf(codes, "2");
        start = index < 0 ? default : BlockState.Standing(index / Columns + 1, index % Columns + 1);
        return index >= 0;
    }

    /// <summary>0-based tile index of the goal (the last "3"), or -1 when there is none.</summary>
    public static int GoalIndex(IReadOnlyList<string> codes)
    {
        ArgumentNullException.ThrowIfNull(codes);
        return LastIndexOf(codes, "3");
    }

    /// <summary>Whether the block's floor tests find floor on the cell.</summary>
    public static bool IsFloor(IReadOnlyList<string> codes, int row, int col)
    {
        ArgumentNullException.ThrowIfNull(codes);
        return Layout.From(codes).IsFloor(row, col);
    }

    /// <summary>One roll attempt from pose <paramref name="s"/>. <paramref name="next"/> is the pose
    /// after the attempt: unchanged when refused; the pose the block reached when it fell (it may lie
    /// off the board; the level then restarts from its start); otherwise the new resting pose.</summary>
    /// <exception cref="ArgumentOutOfRangeException">move is not one of R, L, U, D.</exception>
    public static MoveOutcome Step(IReadOnlyList<string> codes, BlockState s, char move, out BlockState next)
    {
        ArgumentNullException.ThrowIfNull(codes);
        if (MoveLetters.IndexOf(move) < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(move), move, "A move is one of R, L, U, D.");
        }

        return Layout.From(codes).Step(s, move, out next);
    }

    /// <summary>Fewest moves from the start to standing on the goal, never taking a refused or
    /// falling roll. A layout without a "2" or without a "3" is unsolvable.</summary>
    public static SolveResult Solve(IReadOnlyList<string> codes)
    {
        ArgumentNullException.ThrowIfNull(codes);
        if (!TryGetStart(codes, out var start))
        {
            return new SolveResult(false, -1, string.Empty);
        }

        return Solve(codes, start);
    }

    /// <summary>Fewest moves from the pose <paramref name="start"/> (the start tile, or wherever the
    /// block is now) to standing on the goal, by the same rules. A pose off the board, or a layout
    /// without a "3", is unsolvable.</summary>
    public static SolveResult Solve(IReadOnlyList<string> codes, BlockState start)
    {
        ArgumentNullException.ThrowIfNull(codes);
        var board = Layout.From(codes);
        bool onBoard = start.Orientation is >= 1 and <= 3 && start.Row is >= 1 and <= Rows && start.Col is >= 1 and <= Columns;
        if (!onBoard || board.Goal < 0)
        {
            return new SolveResult(false, -1, string.Empty);
        }

        var parent = new int[StateCount];
        var via = new char[StateCount];
        Array.Fill(parent, -2);
        var queue = new Queue<BlockState>();
        int startKey = Key(start);
        parent[startKey] = -1;
        queue.Enqueue(start);

        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            int key = Key(s);
            foreach (char move in MoveLetters)
            {
                var outcome = board.Step(s, move, out var n);
                if (outcome is MoveOutcome.Refused or MoveOutcome.Fell)
                {
                    continue;
                }

                int nk = Key(n);
                if (parent[nk] != -2)
                {
                    continue;
                }

                parent[nk] = key;
                via[nk] = move;
                if (outcome == MoveOutcome.Passed)
                {
                    var path = new StringBuilder();
                    for (int k = nk; k != startKey; k = parent[k])
                    {
                        path.Insert(0, via[k]);
                    }

                    return new SolveResult(true, path.Length, path.ToString());
                }

                queue.Enqueue(n);
            }
        }

        return new SolveResult(false, -1, string.Empty);
    }

    /// <summary>Solves a level line of the level data text.</summary>
    public static SolveResult SolveLine(string line) => Solve(SplitLine(line));

    /// <summary>Solves a line of the legacy level list (start tile, floorless tiles, goal tile),
    /// converted to tile codes on the same board.</summary>
    public static SolveResult LegacySolve(string legacyLine) => Solve(LegacyLevelFormat.ToCodes(legacyLine));

    /// <summary>Plays a move list from the start. Returns the outcome of the last move played: it
    /// stops at the first move that does not roll (refused, fell or passed). <paramref name="played"/>
    /// is the number of moves made, the stopping one included.</summary>
    public static MoveOutcome Play(IReadOnlyList<string> codes, string path, out BlockState end, out int played)
    {
        ArgumentNullException.ThrowIfNull(codes);
        ArgumentNullException.ThrowIfNull(path);
        if (!TryGetStart(codes, out end))
        {
            throw new ArgumentException("The layout has no start tile.", nameof(codes));
        }

        var outcome = MoveOutcome.Rolled;
        played = 0;
        foreach (char move in path)
        {
            played++;
            outcome = Step(codes, end, move, out end);
            if (outcome != MoveOutcome.Rolled)
            {
                break;
            }
        }

        return outcome;
    }

    private static int Key(BlockState s) => (s.Orientation - 1) * TileCount + TileIndex(s.Row, s.Col);

    // Codes past the last tile of the board have no tile to apply to.
    private static int LastIndexOf(IReadOnlyList<string> codes, string code)
    {
        for (int i = Math.Min(codes.Count, TileCount) - 1; i >= 0; i--)
        {
            if (CodeAt(codes, i) == code)
            {
                return i;
            }
        }

        return -1;
    }

    // Every code but the last is compared as exact text; the last one is read as an integer.
    private static string CodeAt(IReadOnlyList<string> codes, int i) =>
        i == codes.Count - 1 ? NormalizeLastCode(codes[i]) : codes[i];

    private static string NormalizeLastCode(string code)
    {
        string trimmed = code.Trim();
        return int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value.ToString(CultureInfo.InvariantCulture)
            : trimmed;
    }

    /// <summary>A layout's floor read once from its codes, for callers that step the same board many times.</summary>
    public readonly struct Layout
    {
        private readonly bool[] floor;

        private Layout(bool[] floor, int goal)
        {
            this.floor = floor;
            Goal = goal;
        }

        public int Goal { get; }

        public static Layout From(IReadOnlyList<string> codes)
        {
            var floor = new bool[TileCount];
            int n = Math.Min(codes.Count, TileCount);
            for (int i = 0; i < n; i++)
            {
                string code = CodeAt(codes, i);
                floor[i] = code == "1" || code == "2";
            }

            int goal = LastIndexOf(codes, "3");
            if (goal >= 0)
            {
                floor[goal] = true;
            }

            return new Layout(floor, goal);
        }

        public bool IsFloor(int row, int col) => IsOnBoard(row, col) && floor[TileIndex(row, col)];

        public MoveOutcome Step(BlockState s, char move, out BlockState next)
        {
            int r = s.Row, c = s.Col;
            BlockState end;
            bool twoCells; // the roll covers two new cells, both under the floor ray test
            switch (s.Orientation, move)
            {
                case (BlockState.Stand, 'R'): end = new(BlockState.LieLeftRight, r, c + 1); twoCells = true; break;
                case (BlockState.Stand, 'L'): end = new(BlockState.LieLeftRight, r, c - 2); twoCells = true; break;
                case (BlockState.Stand, 'U'): end = new(BlockState.LieUpDown, r - 2, c); twoCells = true; break;
                case (BlockState.Stand, 'D'): end = new(BlockState.LieUpDown, r + 1, c); twoCells = true; break;
                case (BlockState.LieLeftRight, 'R'): end = BlockState.Standing(r, c + 2); twoCells = false; break;
                case (BlockState.LieLeftRight, 'L'): end = BlockState.Standing(r, c - 1); twoCells = false; break;
                case (BlockState.LieLeftRight, 'U'): end = new(BlockState.LieLeftRight, r - 1, c); twoCells = true; break;
                case (BlockState.LieLeftRight, 'D'): end = new(BlockState.LieLeftRight, r + 1, c); twoCells = true; break;
                case (BlockState.LieUpDown, 'R'): end = new(BlockState.LieUpDown, r, c + 1); twoCells = true; break;
                case (BlockState.LieUpDown, 'L'): end = new(BlockState.LieUpDown, r, c - 1); twoCells = true; break;
                case (BlockState.LieUpDown, 'U'): end = BlockState.Standing(r - 1, c); twoCells = false; break;
                case (BlockState.LieUpDown, 'D'): end = BlockState.Standing(r + 2, c); twoCells = false; break;
                default: next = s; return MoveOutcome.Refused;
            }

            bool supported;
            if (twoCells)
            {
                int r2 = end.Orientation == BlockState.LieUpDown ? end.Row + 1 : end.Row;
                int c2 = end.Orientation == BlockState.LieLeftRight ? end.Col + 1 : end.Col;
                bool a = IsFloor(end.Row, end.Col);
                bool b = IsFloor(r2, c2);
                if (a != b)
                {
                    next = s;
                    return MoveOutcome.Refused;
                }

                supported = a;
            }
            else
            {
                supported = IsFloor(end.Row, end.Col);
            }

            next = end;
            if (!supported)
            {
                return MoveOutcome.Fell;
            }

            return end.Orientation == BlockState.Stand && TileIndex(end.Row, end.Col) == Goal
                ? MoveOutcome.Passed
                : MoveOutcome.Rolled;
        }
    }
}
