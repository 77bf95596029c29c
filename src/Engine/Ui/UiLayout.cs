using System.Numerics;

namespace FlipBox.Engine.Ui;

/// <summary>
/// Rows placed one below the other from a top edge (reference units, y down): each row gives its
/// height and the gap above it, and the stack says where its centre goes. Adding a row moves the
/// rows after it; nothing is placed by hand.
/// </summary>
public sealed class UiStack
{
    public UiStack(float top) => Bottom = top;

    /// <summary>The bottom edge of the last row (the top edge before any row).</summary>
    public float Bottom { get; private set; }

    /// <summary>The vertical centre of the next row, <paramref name="gapBefore"/> below the last one.</summary>
    public float Next(float height, float gapBefore = 0f)
    {
        float top = Bottom + gapBefore;
        Bottom = top + height;
        return top + height / 2f;
    }
}

/// <summary>Grid and fit arithmetic for panels whose contents come from a table.</summary>
public static class UiLayout
{
    /// <summary>Columns of the squarest grid that holds <paramref name="count"/> cells (3 for 9, 4 for 10 to 16).</summary>
    public static int SquareColumns(int count) => count <= 1 ? 1 : (int)Math.Ceiling(Math.Sqrt(count));

    /// <summary>Rows a grid of <paramref name="columns"/> needs for <paramref name="count"/> cells.</summary>
    public static int Rows(int count, int columns) => (count + columns - 1) / columns;

    /// <summary>
    /// The side of the largest square cell, at most <paramref name="max"/>, for which
    /// <paramref name="columns"/> cells and the gaps between them fit in <paramref name="span"/>.
    /// </summary>
    public static float FitCell(float span, int columns, float gap, float max) =>
        Math.Min(max, (span - (columns - 1) * gap) / columns);

    /// <summary>Top-left offset of cell <paramref name="index"/> in a grid of <paramref name="columns"/>, row by row.</summary>
    public static Vector2 GridCell(int index, int columns, float cell, float gap) =>
        new(index % columns * (cell + gap), index / columns * (cell + gap));
}

/// <summary>Wiring of buttons to their handlers.</summary>
public static class UiWiring
{
    /// <summary>Calls <paramref name="handler"/> on each click of <paramref name="button"/>; a button the scene does not have is passed over.</summary>
    public static void On(UiButton? button, Action handler)
    {
        if (button != null) button.onClick += handler;
    }
}
