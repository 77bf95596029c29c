using FlipBox.Core;

namespace FlipBox.LevelGen;

/// <summary>What a solved layout is like: how long, how twisted, and which of the set's puzzle
/// elements its shortest path uses. All move rules come from <see cref="LevelSolver"/>.</summary>
internal sealed class Analysis
{
    public int Moves { get; private init; }

    public string Path { get; private init; } = "";

    /// <summary>Fewest moves between the same start and goal on a board that is all floor.</summary>
    public int FreeMoves { get; private init; }

    public int Detour => Moves - FreeMoves;

    /// <summary>Resting poses reachable from the start without falling.</summary>
    public int States { get; private init; }

    /// <summary>Tiles that some reachable pose covers.</summary>
    public bool[] Covered { get; private init; } = [];

    /// <summary>How many of the four final rolls onto the goal can be reached.</summary>
    public int Approaches { get; private init; }

    /// <summary>Longest run of consecutive sideways rolls of a lying block on the shortest path.</summary>
    public int LyingRun { get; private init; }

    /// <summary>The level cannot be solved without rolling a lying block sideways.</summary>
    public bool NeedsLying { get; private init; }

    /// <summary>Tiles of one-wide passages that the shortest path covers.</summary>
    public int BridgeTiles { get; private init; }

    public int Tiles { get; private init; }

    /// <summary>Floor edges facing a gap or the board's edge, per floor tile.</summary>
    public double Noise { get; private init; }

    /// <summary>Floor tiles over the area of their bounding box.</summary>
    public double Density { get; private init; }

    public bool FullyCovered
    {
        get
        {
            for (int i = 0; i < Covered.Length; i++)
            {
                if (!Covered[i] && coveredNeeded[i])
                {
                    return false;
                }
            }

            return true;
        }
    }

    private bool[] coveredNeeded = [];

    public static Analysis? Run(Layout layout)
    {
        var codes = layout.ToCodes();
        var solved = LevelSolver.Solve(codes);
        if (!solved.Solvable)
        {
            return null;
        }

        LevelSolver.TryGetStart(codes, out var start);
        var covered = new bool[Layout.Count];
        var seen = new HashSet<BlockState> { start };
        var queue = new Queue<BlockState>();
        queue.Enqueue(start);
        Cover(covered, start);
        var approaches = new HashSet<char>();
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (char m in LevelSolver.MoveLetters)
            {
                var outcome = LevelSolver.Step(codes, s, m, out var n);
                if (outcome == MoveOutcome.Passed)
                {
                    approaches.Add(m);
                    Cover(covered, n);
                }
                else if (outcome == MoveOutcome.Rolled && seen.Add(n))
                {
                    Cover(covered, n);
                    queue.Enqueue(n);
                }
            }
        }

        // Replay the shortest path for its elements.
        int run = 0, bestRun = 0, bridge = 0;
        var onPath = new bool[Layout.Count];
        var pose = start;
        Cover(onPath, pose);
        foreach (char m in solved.Path)
        {
            bool sideways = (pose.Orientation == BlockState.LieUpDown && m is 'R' or 'L')
                || (pose.Orientation == BlockState.LieLeftRight && m is 'U' or 'D');
            run = sideways ? run + 1 : 0;
            bestRun = Math.Max(bestRun, run);
            LevelSolver.Step(codes, pose, m, out pose);
            Cover(onPath, pose);
        }

        for (int i = 0; i < Layout.Count; i++)
        {
            if (onPath[i] && IsNarrow(layout, i))
            {
                bridge++;
            }
        }

        int tiles = 0, edges = 0, rMin = 9, rMax = -1, cMin = 9, cMax = -1;
        for (int r = 0; r < Layout.Rows; r++)
        {
            for (int c = 0; c < Layout.Cols; c++)
            {
                if (!layout.IsFloor(r, c))
                {
                    continue;
                }

                tiles++;
                rMin = Math.Min(rMin, r); rMax = Math.Max(rMax, r);
                cMin = Math.Min(cMin, c); cMax = Math.Max(cMax, c);
                edges += (layout.IsFloor(r - 1, c) ? 0 : 1) + (layout.IsFloor(r + 1, c) ? 0 : 1)
                    + (layout.IsFloor(r, c - 1) ? 0 : 1) + (layout.IsFloor(r, c + 1) ? 0 : 1);
            }
        }

        var needed = new bool[Layout.Count];
        for (int i = 0; i < Layout.Count; i++)
        {
            needed[i] = layout.Floor[i] && i != layout.Goal;
        }

        return new Analysis
        {
            Moves = solved.Moves,
            Path = solved.Path,
            FreeMoves = FreeBoard.Moves(layout.Start, layout.Goal),
            States = seen.Count,
            Covered = covered,
            coveredNeeded = needed,
            Approaches = approaches.Count,
            LyingRun = bestRun,
            NeedsLying = !SolvableWithoutSideways(codes, start),
            BridgeTiles = bridge,
            Tiles = tiles,
            Noise = tiles == 0 ? 0 : (double)edges / tiles,
            Density = tiles == 0 ? 0 : (double)tiles / ((rMax - rMin + 1) * (cMax - cMin + 1)),
        };
    }

    /// <summary>A floor tile whose two neighbours across one axis are both gaps.</summary>
    public static bool IsNarrow(Layout l, int i)
    {
        int r = i / Layout.Cols, c = i % Layout.Cols;
        return l.Floor[i] && ((!l.IsFloor(r, c - 1) && !l.IsFloor(r, c + 1)) || (!l.IsFloor(r - 1, c) && !l.IsFloor(r + 1, c)));
    }

    private static void Cover(bool[] covered, BlockState s)
    {
        Mark(covered, s.Row, s.Col);
        if (s.Orientation == BlockState.LieLeftRight)
        {
            Mark(covered, s.Row, s.Col + 1);
        }
        else if (s.Orientation == BlockState.LieUpDown)
        {
            Mark(covered, s.Row + 1, s.Col);
        }
    }

    private static void Mark(bool[] covered, int row, int col)
    {
        if (LevelSolver.IsOnBoard(row, col))
        {
            covered[LevelSolver.TileIndex(row, col)] = true;
        }
    }

    private static bool SolvableWithoutSideways(string[] codes, BlockState start)
    {
        var seen = new HashSet<BlockState> { start };
        var queue = new Queue<BlockState>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (char m in LevelSolver.MoveLetters)
            {
                bool sideways = (s.Orientation == BlockState.LieUpDown && m is 'R' or 'L')
                    || (s.Orientation == BlockState.LieLeftRight && m is 'U' or 'D');
                if (sideways)
                {
                    continue;
                }

                var outcome = LevelSolver.Step(codes, s, m, out var n);
                if (outcome == MoveOutcome.Passed)
                {
                    return true;
                }

                if (outcome == MoveOutcome.Rolled && seen.Add(n))
                {
                    queue.Enqueue(n);
                }
            }
        }

        return false;
    }
}

/// <summary>Fewest moves between two tiles on a board that is all floor, for every pair.</summary>
internal static class FreeBoard
{
    private static readonly int[,] Table = Build();

    public static int Moves(int start, int goal) => Table[start, goal];

    private static int[,] Build()
    {
        var table = new int[Layout.Count, Layout.Count];
        for (int s = 0; s < Layout.Count; s++)
        {
            for (int g = 0; g < Layout.Count; g++)
            {
                if (s == g)
                {
                    continue;
                }

                var l = new Layout { Start = s, Goal = g };
                Array.Fill(l.Floor, true);
                table[s, g] = LevelSolver.Solve(l.ToCodes()).Moves;
            }
        }

        return table;
    }
}
