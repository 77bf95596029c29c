using System.Numerics;
using FlipBox.Block;

namespace FlipBox.Core;

/// <summary>Maps world positions to board cells (rows from the far edge, columns from the left).</summary>
public static class BoardCells
{
    /// <summary>Row and column of the cell under a world point; cells off the board extend the grid.</summary>
    public static (int row, int col) CellAt(Game game, Vector3 p)
    {
        var origin = game.Grounds[0].transform.position; // row 1, column 1
        int col = (int)MathF.Round(p.X - origin.X) + 1;
        int row = (int)MathF.Round(origin.Z - p.Z) + 1;
        return (row, col);
    }

    /// <summary>The block's resting pose in the solver's terms.</summary>
    public static BlockState StateOf(Game game, PlayerControl player)
    {
        var p = player.transform.position;
        switch (player.currentPlayState)
        {
            case PlayerControl.PlayerState.LieLeftRight:
            {
                var (r, c) = CellAt(game, p - new Vector3(0.5f, 0, 0));
                return new BlockState(BlockState.LieLeftRight, r, c);
            }
            case PlayerControl.PlayerState.LieUpDown:
            {
                // The cell nearer the far edge (+z) has the smaller row.
                var (r, c) = CellAt(game, p + new Vector3(0, 0, 0.5f));
                return new BlockState(BlockState.LieUpDown, r, c);
            }
            default:
            {
                var (r, c) = CellAt(game, p);
                return new BlockState((int)player.currentPlayState, r, c);
            }
        }
    }

    /// <summary>The one or two cells the block covers.</summary>
    public static (int row, int col)[] CellsOf(BlockState s) => s.Orientation switch
    {
        BlockState.LieLeftRight => new[] { (s.Row, s.Col), (s.Row, s.Col + 1) },
        BlockState.LieUpDown => new[] { (s.Row, s.Col), (s.Row + 1, s.Col) },
        _ => new[] { (s.Row, s.Col) },
    };
}
