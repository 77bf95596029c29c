using System.Globalization;
using System.Text;
using FlipBox.Core;

namespace FlipBox.Legacy;

/// <summary>
/// The legacy level list: lines cut at "\n"; line 0 is never played, level n is line n, so the
/// number of levels is the number of lines minus one (the list has no line feed after its last
/// line). A level line is decimal tile numbers separated by ','; the first is the start tile, the
/// last the goal tile, every number in between a tile without floor; every other tile is floor.
/// Tile number = 6 x (row - 1) + column, rows 1..9 from the far edge, columns 1..6 from the left:
/// tile number k is tile k - 1 of a level line of the level data text.
/// </summary>
public static class LegacyLevelFormat
{
    public const int TileCount = LevelSolver.TileCount;

    /// <summary>The list cut into lines; element n is level n (element 0 is never played).</summary>
    public static string[] SplitLines(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Split('\n');
    }

    /// <summary>Number of levels in a list: its number of lines minus one.</summary>
    public static int LevelCount(string text) => SplitLines(text).Length - 1;

    /// <summary>Tile number (1..54) of a board cell.</summary>
    public static int TileNumber(int row, int col) => LevelSolver.Columns * (row - 1) + col;

    /// <summary>The numbers of a level line, each read as a decimal integer (blanks and a trailing
    /// carriage return allowed).</summary>
    /// <exception cref="FormatException">fewer than two numbers, a piece that is not an integer, or a
    /// tile number outside 1..54.</exception>
    public static int[] ParseNumbers(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var pieces = line.Split(',');
        if (pieces.Length < 2)
        {
            throw new FormatException("A legacy level line needs a start and a goal tile.");
        }

        var numbers = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                throw new FormatException($"Legacy level piece {i} \"{pieces[i].Trim()}\" is not an integer.");
            }

            if (n < 1 || n > TileCount)
            {
                throw new FormatException($"Legacy tile number {n} is outside 1..{TileCount}.");
            }

            numbers[i] = n;
        }

        return numbers;
    }

    /// <summary>The 54 tile codes of the level data text that build the same board: "1" floor, "2"
    /// the start, "0" no floor, "3" the goal. Tiles are applied as the legacy builder does: all shown,
    /// the start marked, then every later number hidden, the last one becoming the goal (a start
    /// tile listed again later loses its floor and its start mark).</summary>
    public static string[] ToCodes(string line)
    {
        var numbers = ParseNumbers(line);
        var codes = new string[TileCount];
        Array.Fill(codes, "1");
        codes[numbers[0] - 1] = "2";
        for (int i = 1; i < numbers.Length; i++)
        {
            codes[numbers[i] - 1] = "0";
        }

        codes[numbers[^1] - 1] = "3";
        return codes;
    }

    /// <summary>The legacy line of a layout given as 54 tile codes "0" to "3" with exactly one "2"
    /// and one "3": the start, the floorless tiles in ascending order, the goal.</summary>
    /// <exception cref="ArgumentException">the codes cannot be written in this format.</exception>
    public static string FromCodes(IReadOnlyList<string> codes)
    {
        ArgumentNullException.ThrowIfNull(codes);
        if (codes.Count != TileCount)
        {
            throw new ArgumentException($"A layout has {TileCount} codes, not {codes.Count}.", nameof(codes));
        }

        int start = -1, goal = -1;
        var holes = new List<int>();
        for (int i = 0; i < TileCount; i++)
        {
            switch (codes[i])
            {
                case "0": holes.Add(i + 1); break;
                case "1": break;
                case "2" when start < 0: start = i + 1; break;
                case "3" when goal < 0: goal = i + 1; break;
                default: throw new ArgumentException($"Code \"{codes[i]}\" at tile {i + 1} has no legacy form.", nameof(codes));
            }
        }

        if (start < 0 || goal < 0)
        {
            throw new ArgumentException("A layout needs one start and one goal.", nameof(codes));
        }

        var line = new StringBuilder();
        line.Append(start.ToString(CultureInfo.InvariantCulture));
        foreach (int hole in holes)
        {
            line.Append(',').Append(hole.ToString(CultureInfo.InvariantCulture));
        }

        line.Append(',').Append(goal.ToString(CultureInfo.InvariantCulture));
        return line.ToString();
    }
}
