using System.Numerics;

namespace FlipBox.Desktop;

/// <summary>A rectangle of window pixels, y down from the top edge.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Lists of rectangles kept apart: a new one is merged with every one it overlaps or touches.</summary>
public static class PixelRects
{
    /// <summary>
    /// Adds the rectangle from (x0, y0) to (x1, y1), merged with every one it overlaps or touches (the
    /// union may reach others, so it goes in again from the start); false, adding nothing, when it
    /// overlaps none and there are <paramref name="most"/> already.
    /// </summary>
    public static bool TryMerge(List<PixelRect> rects, int most, int x0, int y0, int x1, int y1)
    {
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            if (x0 > r.X + r.Width || x1 < r.X || y0 > r.Y + r.Height || y1 < r.Y) continue;
            rects.RemoveAt(i);
            return TryMerge(rects, most, Math.Min(x0, r.X), Math.Min(y0, r.Y), Math.Max(x1, r.X + r.Width), Math.Max(y1, r.Y + r.Height));
        }
        if (rects.Count >= most) return false;
        rects.Add(new PixelRect(x0, y0, x1 - x0, y1 - y0));
        return true;
    }
}

/// <summary>A box's outline on screen in window pixels, y down, from (X0, Y0) to (X1, Y1).</summary>
public readonly record struct ScreenBox(float X0, float Y0, float X1, float Y1);

/// <summary>What a box covers on screen: nothing (behind the eye), a part of the window, or all of it.</summary>
public enum OutlineKind { Nothing, Part, Whole }

/// <summary>
/// The parts of the window a frame's 3D layer can have drawn into, kept as a grid of square cells:
/// each drawn box marks the cells under its outline on screen (widened by <see cref="Margin"/>
/// pixels, as the edge filter looks one pixel around). The filter pass then runs only over marked
/// cells; the rest of the window shows nothing but the background, laid by a cheaper pass. Each row
/// of cells comes out as runs of marked and unmarked cells, which together cover the window once.
/// Nothing is allocated once the grid has grown to the window's size.
/// </summary>
public sealed class ScreenCells
{
    public const int CellSize = 16;
    /// <summary>Pixels added around every marked outline.</summary>
    public const int Margin = 2;

    bool[] marked = Array.Empty<bool>();
    int width, height, cols, rows;
    readonly List<PixelRect> covered = new(), background = new();

    public int Width => width;
    public int Height => height;
    public bool AnyMarked { get; private set; }

    /// <summary>Runs of marked cells of the last <see cref="Collect"/>, row by row.</summary>
    public IReadOnlyList<PixelRect> Covered => covered;
    /// <summary>Runs of unmarked cells (pure background) of the last <see cref="Collect"/>.</summary>
    public IReadOnlyList<PixelRect> Background => background;

    /// <summary>Starts a frame of a window of this size with no cell marked.</summary>
    public void Reset(int w, int h)
    {
        width = Math.Max(0, w);
        height = Math.Max(0, h);
        cols = (width + CellSize - 1) / CellSize;
        rows = (height + CellSize - 1) / CellSize;
        if (marked.Length < cols * rows)
        {
            marked = new bool[cols * rows];
            // One run of each kind per cell at worst, plus one per row.
            int most = cols * rows + rows;
            covered.Capacity = Math.Max(covered.Capacity, most);
            background.Capacity = Math.Max(background.Capacity, most);
        }
        else Array.Clear(marked, 0, cols * rows);
        AnyMarked = false;
    }

    public void MarkAll()
    {
        Array.Fill(marked, true, 0, cols * rows);
        AnyMarked = cols * rows > 0;
    }

    /// <summary>Marks the cells under a rectangle of window pixels (y down), widened by the margin.</summary>
    public void Mark(float x0, float y0, float x1, float y1)
    {
        if (!(x0 <= x1 && y0 <= y1)) return; // also refuses NaN
        if (x1 + Margin < 0 || y1 + Margin < 0 || x0 - Margin >= width || y0 - Margin >= height) return;
        int c0 = CellOf(x0 - Margin, cols), c1 = CellOf(x1 + Margin, cols);
        int r0 = CellOf(y0 - Margin, rows), r1 = CellOf(y1 + Margin, rows);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) marked[r * cols + c] = true;
        AnyMarked = true;
    }

    static int CellOf(float px, int count)
    {
        if (!(px > 0)) return 0;
        if (px >= count * (float)CellSize) return count - 1;
        return Math.Min(count - 1, (int)(px / CellSize));
    }

    /// <summary>
    /// Marks the screen outline of the unit box (-0.5 to 0.5 on each axis) under <paramref name="mvp"/>
    /// (column vectors, as the GL side takes it); see <see cref="Outline"/>.
    /// </summary>
    public void MarkUnitBox(in Matrix4x4 mvp) => Mark(Outline(mvp, width, height, out var box), box);

    /// <summary>Marks the cells under what a box covers on screen (nothing, a part, or all of the window).</summary>
    public void Mark(OutlineKind kind, in ScreenBox box)
    {
        if (kind == OutlineKind.Part) Mark(box.X0, box.Y0, box.X1, box.Y1);
        else if (kind == OutlineKind.Whole) MarkAll();
    }

    /// <summary>
    /// The screen outline (window pixels, y down) of the unit box (-0.5 to 0.5 on each axis) under
    /// <paramref name="mvp"/> (column vectors, as the GL side takes it). Only the part of the box in
    /// front of the near plane can be drawn, so the box is cut there first: a box wholly behind the
    /// eye has no outline, and one reaching past the eye has only what its part in front covers. A
    /// view that leaves the cut's points with no depth to divide by gives the whole window.
    /// </summary>
    public static OutlineKind Outline(in Matrix4x4 mvp, int width, int height, out ScreenBox box)
    {
        box = default;
        Span<float> cx = stackalloc float[8], cy = stackalloc float[8], cw = stackalloc float[8], near = stackalloc float[8];
        bool anyIn = false, anyOut = false;
        for (int i = 0; i < 8; i++)
        {
            float x = (i & 1) == 0 ? -0.5f : 0.5f, y = (i & 2) == 0 ? -0.5f : 0.5f, z = (i & 4) == 0 ? -0.5f : 0.5f;
            cx[i] = mvp.M11 * x + mvp.M12 * y + mvp.M13 * z + mvp.M14;
            cy[i] = mvp.M21 * x + mvp.M22 * y + mvp.M23 * z + mvp.M24;
            cw[i] = mvp.M41 * x + mvp.M42 * y + mvp.M43 * z + mvp.M44;
            // In front of the near plane where the clip depth is at least -w.
            near[i] = mvp.M31 * x + mvp.M32 * y + mvp.M33 * z + mvp.M34 + cw[i];
            if (float.IsNaN(near[i])) return OutlineKind.Whole;
            if (near[i] >= 0) anyIn = true; else anyOut = true;
        }
        if (!anyIn) return OutlineKind.Nothing;
        var bounds = new Bounds();
        for (int i = 0; i < 8; i++)
            if (near[i] >= 0 && !bounds.Add(cx[i], cy[i], cw[i])) return OutlineKind.Whole;
        if (anyOut)
        {
            // Where the box's edges pass through the near plane: corners one bit apart share an edge.
            for (int a = 0; a < 8; a++)
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    int b = a | bit;
                    if (b == a || (near[a] >= 0) == (near[b] >= 0)) continue;
                    float t = near[a] / (near[a] - near[b]);
                    if (!bounds.Add(cx[a] + (cx[b] - cx[a]) * t, cy[a] + (cy[b] - cy[a]) * t, cw[a] + (cw[b] - cw[a]) * t)) return OutlineKind.Whole;
                }
        }
        box = new ScreenBox((bounds.MinX * 0.5f + 0.5f) * width, (0.5f - bounds.MaxY * 0.5f) * height,
            (bounds.MaxX * 0.5f + 0.5f) * width, (0.5f - bounds.MinY * 0.5f) * height);
        return OutlineKind.Part;
    }

    /// <summary>The box's outline in normalised device coordinates, point by point.</summary>
    struct Bounds
    {
        public float MinX, MinY, MaxX, MaxY;
        bool any;

        /// <summary>Takes in a clip-space point; false when it has no depth to divide by.</summary>
        public bool Add(float x, float y, float w)
        {
            if (!(w > 1e-5f)) return false;
            float nx = x / w, ny = y / w;
            if (!any) { MinX = MaxX = nx; MinY = MaxY = ny; any = true; return true; }
            MinX = MathF.Min(MinX, nx); MaxX = MathF.Max(MaxX, nx);
            MinY = MathF.Min(MinY, ny); MaxY = MathF.Max(MaxY, ny);
            return true;
        }
    }

    /// <summary>Marks the screen outline of an axis-aligned box given by its corners, seen through <paramref name="viewProjection"/>.</summary>
    public void MarkBox(in Matrix4x4 viewProjection, Vector3 min, Vector3 max) => MarkUnitBox(viewProjection * BoxModel(min, max));

    /// <summary>The unit box scaled and moved onto an axis-aligned box given by its corners (column vectors).</summary>
    public static Matrix4x4 BoxModel(Vector3 min, Vector3 max)
    {
        var size = max - min;
        var centre = (min + max) * 0.5f;
        return new Matrix4x4(size.X, 0, 0, centre.X, 0, size.Y, 0, centre.Y, 0, 0, size.Z, centre.Z, 0, 0, 0, 1);
    }

    /// <summary>Cuts the grid into row runs of marked and unmarked cells, clipped to the window.</summary>
    public void Collect()
    {
        covered.Clear();
        background.Clear();
        for (int r = 0; r < rows; r++)
        {
            int y = r * CellSize, h = Math.Min(CellSize, height - y);
            int c = 0;
            while (c < cols)
            {
                bool m = marked[r * cols + c];
                int start = c;
                while (c < cols && marked[r * cols + c] == m) c++;
                int x = start * CellSize, w = Math.Min(c * CellSize, width) - x;
                (m ? covered : background).Add(new PixelRect(x, y, w, h));
            }
        }
    }

    /// <summary>
    /// As <see cref="Collect()"/>, but only within the given rectangles (which must not overlap): the
    /// runs then cover each of them once and nothing else.
    /// </summary>
    public void Collect(IReadOnlyList<PixelRect> within)
    {
        covered.Clear();
        background.Clear();
        for (int i = 0; i < within.Count; i++)
        {
            var q = within[i];
            int qx1 = Math.Min(width, q.X + q.Width), qy1 = Math.Min(height, q.Y + q.Height);
            int qx0 = Math.Max(0, q.X), qy0 = Math.Max(0, q.Y);
            if (qx1 <= qx0 || qy1 <= qy0) continue;
            int c0 = qx0 / CellSize, c1 = (qx1 - 1) / CellSize;
            for (int r = qy0 / CellSize, r1 = (qy1 - 1) / CellSize; r <= r1; r++)
            {
                int y = Math.Max(r * CellSize, qy0), h = Math.Min((r + 1) * CellSize, qy1) - y;
                int c = c0;
                while (c <= c1)
                {
                    bool m = marked[r * cols + c];
                    int start = c;
                    while (c <= c1 && marked[r * cols + c] == m) c++;
                    int x = Math.Max(start * CellSize, qx0), w = Math.Min(c * CellSize, qx1) - x;
                    (m ? covered : background).Add(new PixelRect(x, y, w, h));
                }
            }
        }
    }
}
