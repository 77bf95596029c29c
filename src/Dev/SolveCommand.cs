/*
 * Splits the given level file, or the shipped levels when none is given, into lines, has
 * LevelSolver solve each one, prints the results and returns 3 if any level had no solution.
 */
using FlipBox.Core;
using FlipBox.Scenes;

namespace FlipBox.Dev;

/// <summary>`--solve`: each level's fewest moves and one shortest solution.</summary>
public static class SolveCommand
{
    public static int Run(GameAppOptions o)
    {
        var text = o.LevelFile != null ? LevelFiles.Read(o.LevelFile, "Level file") ?? "" : GameSceneOptions.ReadShippedLevels();
        var lines = text.Split('\n');
        int unsolved = 0;
        // "a\nb\n" splits into three pieces, so stopping one short visits both levels.
        for (int i = 0; i < lines.Length - 1; i++)
        {
            var r = LevelSolver.SolveLine(lines[i]);
            if (r.Solvable) Console.WriteLine($"Level {i + 1}: {r.Moves} moves  {r.Path}");
            else { Console.WriteLine($"Level {i + 1}: no solution"); unsolved++; }
        }
        return unsolved == 0 ? 0 : 3;
    }
}
