namespace FlipBox.Desktop;

/// <summary>
/// The parts of the window a frame draws again into the kept picture: outlines of what changed,
/// each widened by how far the edge filter reads around a pixel and rounded out to the window's
/// cells, merged into a few rectangles that do not overlap. More separate parts than
/// <see cref="MostRects"/> become one rectangle around them all. Nothing is allocated once the list
/// has its capacity.
/// </summary>
public sealed class RedrawRegion
{
    /// <summary>Each rectangle is a pass over the scene's draws, so there are never more than this.</summary>
    public const int MostRects = 6;

    /// <summary>
    /// Pixels around a change whose filtered colour can change with it: the edge filter reads up to
    /// four texels along an edge, between texels, and one around; one more for rounding.
    /// </summary>
    public const int Reach = 6;

    readonly List<PixelRect> rects = new(MostRects + 1);
    int width, height;

    public int Width => width;
    public int Height => height;

    /// <summary>Whether the whole window is to be drawn again.</summary>
    public bool Whole { get; private set; }

    /// <summary>The rectangles to draw again; they do not overlap.</summary>
    public IReadOnlyList<PixelRect> Rects => rects;

    public bool IsEmpty => rects.Count == 0;

    /// <summary>Pixels the rectangles cover.</summary>
    public long Area
    {
        get
        {
            long a = 0;
            for (int i = 0; i < rects.Count; i++) a += (long)rects[i].Width * rects[i].Height;
            return a;
        }
    }

    /// <summary>Starts a frame of a window of this size with nothing to draw again.</summary>
    public void Reset(int w, int h)
    {
        width = Math.Max(0, w);
        height = Math.Max(0, h);
        rects.Clear();
        Whole = false;
    }

    /// <summary>The whole window is drawn again.</summary>
    public void All()
    {
        rects.Clear();
        if (width > 0 && height > 0) rects.Add(new PixelRect(0, 0, width, height));
        Whole = true;
    }

    /// <summary>Adds what a box covers on screen (nothing, a part, or all of the window).</summary>
    public void Add(OutlineKind kind, in ScreenBox box)
    {
        if (kind == OutlineKind.Whole) All();
        else if (kind == OutlineKind.Part) Add(box);
    }

    /// <summary>Adds an outline, widened by <see cref="Reach"/> and rounded out to whole cells.</summary>
    public void Add(in ScreenBox box)
    {
        if (Whole) return;
        if (!(box.X0 <= box.X1 && box.Y0 <= box.Y1)) return; // also refuses NaN
        if (box.X1 + Reach < 0 || box.Y1 + Reach < 0 || box.X0 - Reach >= width || box.Y0 - Reach >= height) return;
        const int cell = ScreenCells.CellSize;
        int x0 = CellEdge(box.X0 - Reach, width, false) * cell, x1 = Math.Min(width, CellEdge(box.X1 + Reach, width, true) * cell);
        int y0 = CellEdge(box.Y0 - Reach, height, false) * cell, y1 = Math.Min(height, CellEdge(box.Y1 + Reach, height, true) * cell);
        if (x1 <= x0 || y1 <= y0) return;
        Merge(x0, y0, x1, y1);
        if (rects.Count == 1 && rects[0] == new PixelRect(0, 0, width, height)) Whole = true;
    }

    /// <summary>The cell boundary before (or, <paramref name="up"/>, after) the cell holding the pixel at a position, within the window.</summary>
    static int CellEdge(float px, int size, bool up)
    {
        const int cell = ScreenCells.CellSize;
        int cells = (size + cell - 1) / cell;
        if (!(px > 0)) return up ? 1 : 0;
        if (px >= size) return cells;
        return Math.Clamp((int)MathF.Floor(px / cell) + (up ? 1 : 0), 0, cells);
    }

    /// <summary>Adds a rectangle, merged with every one it overlaps or touches; past the limit, all become one.</summary>
    void Merge(int x0, int y0, int x1, int y1)
    {
        if (PixelRects.TryMerge(rects, MostRects, x0, y0, x1, y1)) return;
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            x0 = Math.Min(x0, r.X); y0 = Math.Min(y0, r.Y);
            x1 = Math.Max(x1, r.X + r.Width); y1 = Math.Max(y1, r.Y + r.Height);
        }
        rects.Clear();
        rects.Add(new PixelRect(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>Whether an outline can reach into a rectangle (a pixel of slack on every side).</summary>
    public static bool Touches(OutlineKind kind, in ScreenBox box, PixelRect rect) =>
        kind == OutlineKind.Whole
        || (kind == OutlineKind.Part && box.X1 >= rect.X - 1 && box.X0 <= rect.X + rect.Width + 1
            && box.Y1 >= rect.Y - 1 && box.Y0 <= rect.Y + rect.Height + 1);
}
