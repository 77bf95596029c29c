/*
 * Turns one font glyph into line segments and a bounding box that GlyphRasterizer can fill. Load
 * resets the state and calls HbDraw.Draw, which puts the outline in a per-thread slot and runs
 * HarfBuzz's native drawing. HarfBuzz calls back for each path command, and the static callbacks
 * forward it to the outline in that slot. Lines, flattened curves and closing edges end in Line,
 * which stores the segment and grows the bounds. The results hold until the next Load on the same
 * instance, which overwrites them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FlipBox.Desktop.Text;

/// <summary>
/// A glyph's outline as closed polygons of line segments, in pixels with y down, taken from the font
/// through HarfBuzz's outline drawing (TrueType and CFF outlines alike); curves are flattened finely
/// enough for anti-aliased rasterizing.
/// </summary>
public sealed class GlyphOutline
{
    /// <summary>Segment end points: x0, y0, x1, y1 per segment.</summary>
    public float[] Segments = new float[256];
    /// <summary>
    /// Only the first SegmentCount * 4 floats of Segments belong to the current glyph; anything
    /// after them is left from earlier loads.
    /// </summary>
    public int SegmentCount;
    public float MinX, MinY, MaxX, MaxY;

    /// <summary>
    /// The contour's start and the pen are kept already scaled and flipped, so they compare
    /// directly with stored segment ends.
    /// </summary>
    float scale, startX, startY, curX, curY;
    bool open;

    /// <summary>Flattening tolerance in pixels.</summary>
    const float Tolerance = 0.15f;

    public bool IsEmpty => SegmentCount == 0;

    /// <summary>Reads glyph <paramref name="glyph"/> of <paramref name="font"/> (a HarfBuzz font at its em scale) at <paramref name="pixelsPerUnit"/>.</summary>
    public void Load(HarfBuzzSharp.Font font, uint glyph, float pixelsPerUnit)
    {
        SegmentCount = 0;
        MinX = MinY = float.MaxValue;
        MaxX = MaxY = float.MinValue;
        // At 32 pixels and 2048 units per em the scale is 0.015625, so a font y of 1024 becomes
        // -16: above the baseline is negative.
        scale = pixelsPerUnit;
        open = false;
        HbDraw.Draw(font, glyph, this);
        Close();
        // Without segments the bounds would still hold the extreme start values, so they collapse
        // to zero.
        if (SegmentCount == 0) MinX = MinY = MaxX = MaxY = 0;
    }

    internal void MoveTo(float x, float y)
    {
        Close();
        startX = curX = x * scale;
        startY = curY = -y * scale;
        open = true;
    }

    internal void LineTo(float x, float y) => Line(x * scale, -y * scale);

    /// <summary>
    /// Control points are copied to locals first because Line moves the pen at each step.
    /// </summary>
    internal void QuadTo(float cx, float cy, float x, float y)
    {
        float x0 = curX, y0 = curY, x1 = cx * scale, y1 = -cy * scale, x2 = x * scale, y2 = -y * scale;
        float ddx = x0 - 2 * x1 + x2, ddy = y0 - 2 * y1 + y2;
        float dd = MathF.Sqrt(ddx * ddx + ddy * ddy);
        // The piece count grows with the square root of the curve's bend: dd = 20 gives sqrt(20 /
        // 1.2) * 2 = 8.2, so 9 pieces. A straight, evenly spaced curve has dd = 0 and gets one.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd / (8 * Tolerance)) * 2), 1, 64);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            Line(u * u * x0 + 2 * u * t * x1 + t * t * x2, u * u * y0 + 2 * u * t * y1 + t * t * y2);
        }
    }

    internal void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        float x0 = curX, y0 = curY, x1 = c1x * scale, y1 = -c1y * scale, x2 = c2x * scale, y2 = -c2y * scale, x3 = x * scale, y3 = -y * scale;
        float ax = x0 - 2 * x1 + x2, ay = y0 - 2 * y1 + y2, bx = x1 - 2 * x2 + x3, by = y1 - 2 * y2 + y3;
        // The larger of the two second differences bounds the bend along the whole cubic; dd = 10
        // gives sqrt(30 / 0.6) * 1.5 = 10.6, so 11 pieces.
        float dd = MathF.Max(MathF.Sqrt(ax * ax + ay * ay), MathF.Sqrt(bx * bx + by * by));
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(3 * dd / (4 * Tolerance)) * 1.5f), 1, 96);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            Line(a * x0 + b * x1 + c * x2 + d * x3, a * y0 + b * y1 + c * y2 + d * y3);
        }
    }

    internal void Close()
    {
        // The rasterizer's running sums need closed contours, so a gap back to the start gets an
        // edge. Clearing open makes a repeated Close do nothing.
        if (open && (curX != startX || curY != startY)) Line(startX, startY);
        open = false;
    }

    void Line(float x, float y)
    {
        if (x != curX || y != curY)
        {
            // Starting at 256 floats, 64 segments fit and the 65th doubles the array. Resizing
            // replaces the array, so fetch Segments again after a Load.
            if ((SegmentCount + 1) * 4 > Segments.Length) Array.Resize(ref Segments, Segments.Length * 2);
            int k = SegmentCount * 4;
            Segments[k] = curX; Segments[k + 1] = curY; Segments[k + 2] = x; Segments[k + 3] = y;
            SegmentCount++;
            Extend(curX, curY);
            Extend(x, y);
        }
        curX = x; curY = y;
    }

    void Extend(float x, float y)
    {
        if (x < MinX) MinX = x;
        if (x > MaxX) MaxX = x;
        if (y < MinY) MinY = y;
        if (y > MaxY) MaxY = y;
    }
}

/// <summary>HarfBuzz's outline drawing, which the managed binding does not wrap.</summary>
static unsafe class HbDraw
{
    const string Lib = "libHarfBuzzSharp";

    [DllImport(Lib)] static extern IntPtr hb_draw_funcs_create();
    [DllImport(Lib)] static extern void hb_draw_funcs_make_immutable(IntPtr funcs);
    /// <summary>
    /// The pointer's parameters are funcs, draw data, draw state, coordinates and user data; the
    /// matching callback below must keep that order and calling convention.
    /// </summary>
    [DllImport(Lib)] static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr drawData);

    /// <summary>
    /// Built on first use and then kept for all later glyphs.
    /// </summary>
    static IntPtr funcs;
    [ThreadStatic] static GlyphOutline? sink;

    public static void Draw(HarfBuzzSharp.Font font, uint glyph, GlyphOutline outline)
    {
        if (funcs == IntPtr.Zero)
        {
            var f = hb_draw_funcs_create();
            hb_draw_funcs_set_move_to_func(f, &MoveTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_line_to_func(f, &LineTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_quadratic_to_func(f, &QuadTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_cubic_to_func(f, &CubicTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_close_path_func(f, &ClosePath, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_make_immutable(f);
            // Stored last, so a non-zero value means every callback is set.
            funcs = f;
        }
        // The callbacks run on this thread inside the native call, so the slot must be filled
        // before it; clearing it afterwards drops the reference to the outline.
        sink = outline;
        try { hb_font_draw_glyph(font.Handle, glyph, funcs, IntPtr.Zero); }
        finally { sink = null; }
    }

    /// <summary>
    /// Native code enters here through the function pointer; managed code cannot call such a method
    /// directly.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void MoveTo(IntPtr f, IntPtr data, IntPtr st, float x, float y, IntPtr user) => sink?.MoveTo(x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void LineTo(IntPtr f, IntPtr data, IntPtr st, float x, float y, IntPtr user) => sink?.LineTo(x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void QuadTo(IntPtr f, IntPtr data, IntPtr st, float cx, float cy, float x, float y, IntPtr user) => sink?.QuadTo(cx, cy, x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void CubicTo(IntPtr f, IntPtr data, IntPtr st, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user) =>
        sink?.CubicTo(c1x, c1y, c2x, c2y, x, y);

    /// <summary>
    /// Carries no coordinates: the outline closes back to the start it remembered in MoveTo.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void ClosePath(IntPtr f, IntPtr data, IntPtr st, IntPtr user) => sink?.Close();
}
