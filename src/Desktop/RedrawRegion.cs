namespace FlipBox.Desktop;

/// <summary>
/// The parts of the window a frame draws again into the kept picture: outlines of what changed,
/// each widened by how far the edge filter reads around a pixel and rounded out to the window's
/// cells. The cells are kept as they were marked and come out as a few rectangles that do not
/// overlap: the exact cover first (runs of cells along each row, runs alike in rows one under the
/// other joined), then the two whose joining adds the fewest pixels are joined, while there are
/// more than <see cref="MostRects"/> or that adds fewer than <see cref="CheapJoin"/> cells.
/// Nothing is allocated once the grid has the window's size.
/// </summary>
public sealed class RedrawRegion
{
    /// <summary>Each rectangle is a pass over the scene's draws, so there are never more than this.</summary>
    public const int MostRects = 12;

    /// <summary>
    /// Two rectangles are joined while that adds fewer cells than this: each rectangle costs the
    /// driver about as much as drawing that many more cells (measured with software drawing).
    /// </summary>
    public const int CheapJoin = 50;

    /// <summary>
    /// Pixels around a change whose filtered colour can change with it: the edge filter reads up to
    /// four texels along an edge, between texels, and one around; one more for rounding.
    /// </summary>
    public const int Reach = 6;

    /// <summary>More rectangles in the exact cover than this are found again on a coarser grid, so that joining them stays cheap.</summary>
    const int MostExact = 48;

    /// <summary>A rectangle of cells, from (C0, R0) to before (C1, R1).</summary>
    struct CellRect
    {
        public int C0, R0, C1, R1;
        public readonly long Cells => (long)(C1 - C0) * (R1 - R0);
        public readonly bool Overlaps(in CellRect o) => C0 < o.C1 && o.C0 < C1 && R0 < o.R1 && o.R0 < R1;
        public static CellRect Join(in CellRect a, in CellRect b) => new()
        {
            C0 = Math.Min(a.C0, b.C0), R0 = Math.Min(a.R0, b.R0), C1 = Math.Max(a.C1, b.C1), R1 = Math.Max(a.R1, b.R1),
        };
    }

    bool[] marked = Array.Empty<bool>();
    int width, height, cols, rows;
    // The marked cells lie within these (an empty span while nothing is marked).
    int markC0, markR0, markC1, markR1;
    readonly List<CellRect> cover = new(MostExact + 1), open = new(MostExact + 1), next = new(MostExact + 1);
    readonly List<PixelRect> rects = new(MostRects);
    bool built, whole;

    public int Width => width;
    public int Height => height;

    /// <summary>Whether the whole window is to be drawn again.</summary>
    public bool Whole
    {
        get
        {
            if (!built) Build();
            return whole;
        }
    }

    /// <summary>The rectangles to draw again; they do not overlap.</summary>
    public IReadOnlyList<PixelRect> Rects
    {
        get
        {
            if (!built) Build();
            return rects;
        }
    }

    public bool IsEmpty => markC1 <= markC0;

    /// <summary>Whether the pixel (x, y; y down) lies in a marked cell (the rectangles may take in more).</summary>
    public bool Marks(float x, float y)
    {
        if (!(x >= 0 && y >= 0 && x < width && y < height)) return false;
        return marked[(int)(y / ScreenCells.CellSize) * cols + (int)(x / ScreenCells.CellSize)];
    }

    /// <summary>Pixels the rectangles cover.</summary>
    public long Area
    {
        get
        {
            var list = Rects;
            long a = 0;
            for (int i = 0; i < list.Count; i++) a += (long)list[i].Width * list[i].Height;
            return a;
        }
    }

    /// <summary>Starts a frame of a window of this size with nothing to draw again.</summary>
    public void Reset(int w, int h)
    {
        const int cell = ScreenCells.CellSize;
        int newCols = (Math.Max(0, w) + cell - 1) / cell, newRows = (Math.Max(0, h) + cell - 1) / cell;
        if (marked.Length < newCols * newRows) marked = new bool[newCols * newRows];
        else if (newCols != cols) Array.Clear(marked);
        else for (int r = markR0; r < markR1; r++) Array.Clear(marked, r * cols + markC0, markC1 - markC0);
        width = Math.Max(0, w);
        height = Math.Max(0, h);
        cols = newCols;
        rows = newRows;
        markC0 = markR0 = int.MaxValue;
        markC1 = markR1 = int.MinValue;
        rects.Clear();
        built = true;
        whole = false;
    }

    /// <summary>The whole window is drawn again.</summary>
    public void All()
    {
        if (cols == 0 || rows == 0) return;
        MarkCells(0, 0, cols, rows);
        whole = true;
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
        if (whole) return;
        if (!(box.X0 <= box.X1 && box.Y0 <= box.Y1)) return; // also refuses NaN
        if (box.X1 + Reach < 0 || box.Y1 + Reach < 0 || box.X0 - Reach >= width || box.Y0 - Reach >= height) return;
        int c0 = CellEdge(box.X0 - Reach, width, false), c1 = CellEdge(box.X1 + Reach, width, true);
        int r0 = CellEdge(box.Y0 - Reach, height, false), r1 = CellEdge(box.Y1 + Reach, height, true);
        if (c1 <= c0 || r1 <= r0) return;
        MarkCells(c0, r0, c1, r1);
        if (c0 == 0 && r0 == 0 && c1 == cols && r1 == rows) whole = true;
    }

    /// <summary>Adds every cell of another region of a window of the same size.</summary>
    public void Add(RedrawRegion other)
    {
        if (whole || other.IsEmpty) return;
        if (other.cols != cols || other.rows != rows) { All(); return; }
        if (other.whole) { All(); return; }
        for (int r = other.markR0; r < other.markR1; r++)
            for (int c = other.markC0; c < other.markC1; c++)
                if (other.marked[r * cols + c]) marked[r * cols + c] = true;
        markC0 = Math.Min(markC0, other.markC0); markR0 = Math.Min(markR0, other.markR0);
        markC1 = Math.Max(markC1, other.markC1); markR1 = Math.Max(markR1, other.markR1);
        built = false;
    }

    /// <summary>Adds one cell (column and row of the grid).</summary>
    public void AddCell(int c, int r)
    {
        if (whole || c < 0 || r < 0 || c >= cols || r >= rows) return;
        MarkCells(c, r, c + 1, r + 1);
    }

    void MarkCells(int c0, int r0, int c1, int r1)
    {
        for (int r = r0; r < r1; r++) Array.Fill(marked, true, r * cols + c0, c1 - c0);
        markC0 = Math.Min(markC0, c0); markR0 = Math.Min(markR0, r0);
        markC1 = Math.Max(markC1, c1); markR1 = Math.Max(markR1, r1);
        built = false;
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

    void Build()
    {
        built = true;
        rects.Clear();
        if (IsEmpty) return;
        if (whole)
        {
            rects.Add(new PixelRect(0, 0, width, height));
            return;
        }
        // The exact cover on the grid of cells; when it takes too many rectangles, on a grid of
        // blocks of 2x2 cells, 4x4, and so on (each block holds a marked cell somewhere in it).
        int scale = 1;
        while (!ExactCover(scale)) scale *= 2;
        while (cover.Count > 1 && JoinCheapestPair(cover.Count > MostRects ? long.MaxValue : CheapJoin)) { }
        if (cover.Count == 1 && cover[0].C0 == 0 && cover[0].R0 == 0 && cover[0].C1 == cols && cover[0].R1 == rows) whole = true;
        const int cell = ScreenCells.CellSize;
        for (int i = 0; i < cover.Count; i++)
        {
            var c = cover[i];
            int x0 = c.C0 * cell, y0 = c.R0 * cell;
            rects.Add(new PixelRect(x0, y0, Math.Min(width, c.C1 * cell) - x0, Math.Min(height, c.R1 * cell) - y0));
        }
    }

    /// <summary>
    /// Covers the marked cells with rectangles of blocks of <paramref name="scale"/> cells square:
    /// the runs of blocks along each row, a run continued by the same run in the row under it.
    /// False when that takes more than <see cref="MostExact"/>.
    /// </summary>
    bool ExactCover(int scale)
    {
        cover.Clear();
        open.Clear();
        int b0 = markC0 / scale, b1 = (markC1 + scale - 1) / scale;
        for (int br = markR0 / scale, brEnd = (markR1 + scale - 1) / scale; br < brEnd; br++)
        {
            int r0 = br * scale, r1 = Math.Min(rows, r0 + scale);
            next.Clear();
            int o = 0;
            for (int bc = b0; bc < b1; bc++)
            {
                if (!BlockMarked(bc * scale, r0, Math.Min(cols, (bc + 1) * scale), r1)) continue;
                int start = bc;
                while (bc + 1 < b1 && BlockMarked((bc + 1) * scale, r0, Math.Min(cols, (bc + 2) * scale), r1)) bc++;
                int c0 = start * scale, c1 = Math.Min(cols, (bc + 1) * scale);
                // The open rectangles are in order along the row, as the runs are.
                while (o < open.Count && open[o].C0 < c0) Close(open[o++]);
                if (o < open.Count && open[o].C0 == c0 && open[o].C1 == c1)
                {
                    var grown = open[o++];
                    grown.R1 = r1;
                    next.Add(grown);
                }
                else next.Add(new CellRect { C0 = c0, R0 = r0, C1 = c1, R1 = r1 });
            }
            while (o < open.Count) Close(open[o++]);
            open.Clear();
            open.AddRange(next);
            if (cover.Count + open.Count > MostExact) return false;
        }
        for (int i = 0; i < open.Count; i++) cover.Add(open[i]);
        return true;
    }

    void Close(in CellRect r) => cover.Add(r);

    bool BlockMarked(int c0, int r0, int c1, int r1)
    {
        for (int r = r0; r < r1; r++)
            for (int c = c0; c < c1; c++)
                if (marked[r * cols + c]) return true;
        return false;
    }

    /// <summary>
    /// Joins the two rectangles whose joint outline adds the fewest cells, and then every rectangle
    /// that outline overlaps, so that none overlap again; unless that adds <paramref name="below"/>
    /// cells or more, when it joins nothing and says so.
    /// </summary>
    bool JoinCheapestPair(long below)
    {
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < cover.Count; i++)
            for (int j = i + 1; j < cover.Count; j++)
            {
                var joint = CellRect.Join(cover[i], cover[j]);
                long added = joint.Cells - cover[i].Cells - cover[j].Cells;
                if (added < best) { best = added; bi = i; bj = j; }
            }
        if (best >= below) return false;
        var r = CellRect.Join(cover[bi], cover[bj]);
        cover.RemoveAt(bj);
        cover.RemoveAt(bi);
        for (int k = 0; k < cover.Count; k++)
        {
            if (!cover[k].Overlaps(r)) continue;
            r = CellRect.Join(r, cover[k]);
            cover.RemoveAt(k);
            k = -1;
        }
        cover.Add(r);
        return true;
    }

    /// <summary>Whether an outline can reach into a rectangle (a pixel of slack on every side).</summary>
    public static bool Touches(OutlineKind kind, in ScreenBox box, PixelRect rect) =>
        kind == OutlineKind.Whole
        || (kind == OutlineKind.Part && box.X1 >= rect.X - 1 && box.X0 <= rect.X + rect.Width + 1
            && box.Y1 >= rect.Y - 1 && box.Y0 <= rect.Y + rect.Height + 1);
}
