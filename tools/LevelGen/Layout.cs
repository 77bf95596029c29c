/*
 * Holds one board as a mutable grid of floor cells plus a start and a goal index, and converts it
 * to and from text. Templates and climbs edit it through Set, FillRect, Floor and Clone; ToCodes
 * gives the solver its input, and ToLine gives both the shipped line and the key for spotting
 * duplicates. Start and Goal are stored apart from Floor, so code that moves them must keep their
 * tiles floor itself.
 */
using System.Text;
using FlipBox.Core;

namespace FlipBox.LevelGen;

/// <summary>A board under construction: floor cells, the start tile and the goal tile (0-based tile
/// indices, -1 while unset). Rows 0..8 from the far edge, columns 0..5 from the left.</summary>
internal sealed class Layout
{
    public const int Rows = LevelSolver.Rows;
    public const int Cols = LevelSolver.Columns;
    public const int Count = LevelSolver.TileCount;

    public bool[] Floor { get; } = new bool[Count];

    public int Start { get; set; } = -1;

    public int Goal { get; set; } = -1;

    /// <summary>
    /// Row by row: row 4, column 3 is 4 * 6 + 3 = 27. It does no range check, so test OnBoard
    /// first.
    /// </summary>
    public static int Index(int r, int c) => r * Cols + c;

    public static bool OnBoard(int r, int c) => r >= 0 && r < Rows && c >= 0 && c < Cols;

    /// <summary>
    /// Off-board cells count as gaps, so callers can look at all four neighbours of an edge tile
    /// without checks.
    /// </summary>
    public bool IsFloor(int r, int c) => OnBoard(r, c) && Floor[Index(r, c)];

    public void Set(int r, int c, bool floor = true)
    {
        if (OnBoard(r, c))
        {
            Floor[Index(r, c)] = floor;
        }
    }

    /// <summary>
    /// Parts that stick out over the board are dropped by Set, so a rectangle may start or end
    /// outside it.
    /// </summary>
    public void FillRect(int r0, int c0, int h, int w, bool floor = true)
    {
        for (int r = r0; r < r0 + h; r++)
        {
            for (int c = c0; c < c0 + w; c++)
            {
                Set(r, c, floor);
            }
        }
    }

    public int TileCount
    {
        get
        {
            int n = 0;
            foreach (bool f in Floor)
            {
                if (f)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public Layout Clone()
    {
        var l = new Layout { Start = Start, Goal = Goal };
        // Floor has no setter, so its contents are copied; the clone can then be changed without
        // touching this layout.
        Array.Copy(Floor, l.Floor, Count);
        return l;
    }

    /// <summary>The level line codes: "0" gap, "1" floor, "2" start, "3" goal.</summary>
    public string[] ToCodes()
    {
        var codes = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            // Start wins over goal, and both win over Floor, so a start placed on a gap still
            // reads as "2".
            codes[i] = i == Start ? "2" : i == Goal ? "3" : Floor[i] ? "1" : "0";
        }

        return codes;
    }

    public string ToLine() => string.Join(",", ToCodes());

    /// <summary>Builds a layout from 9 rows of 6 characters: '.' gap, '#' floor, 'S' start, 'G' goal.</summary>
    public static Layout FromArt(params string[] rows)
    {
        if (rows.Length != Rows)
        {
            throw new ArgumentException($"Level art needs {Rows} rows.");
        }

        var l = new Layout();
        for (int r = 0; r < Rows; r++)
        {
            if (rows[r].Length != Cols)
            {
                throw new ArgumentException($"Level art row {r + 1} needs {Cols} characters: \"{rows[r]}\".");
            }

            for (int c = 0; c < Cols; c++)
            {
                char ch = rows[r][c];
                int i = Index(r, c);
                // 'S' and 'G' cells become floor as well. Art without one of them leaves that
                // index at -1.
                l.Floor[i] = ch != '.';
                if (ch == 'S')
                {
                    l.Start = i;
                }
                else if (ch == 'G')
                {
                    l.Goal = i;
                }
                else if (ch != '.' && ch != '#')
                {
                    throw new ArgumentException($"Unknown level art character '{ch}'.");
                }
            }
        }

        return l;
    }

    /// <summary>
    /// With an empty indent, each line of the result is a row that FromArt accepts.
    /// </summary>
    public string ToArt(string indent = "")
    {
        var sb = new StringBuilder();
        for (int r = 0; r < Rows; r++)
        {
            sb.Append(indent);
            for (int c = 0; c < Cols; c++)
            {
                int i = Index(r, c);
                sb.Append(i == Start ? 'S' : i == Goal ? 'G' : Floor[i] ? '#' : '.');
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }
}
