namespace FlipBox.Desktop.Text;

/// <summary>
/// Fills a glyph outline into an 8-bit coverage bitmap (non-zero winding for outlines without
/// overlaps, which static fonts have): each segment adds its exact signed area to an accumulation
/// buffer, and a running sum along each row turns that into coverage.
/// </summary>
public sealed class GlyphRasterizer
{
    float[] acc = new float[64 * 64];

    /// <summary>
    /// Rasterizes <paramref name="outline"/>; the bitmap is <paramref name="width"/> x <paramref name="height"/>
    /// and its top left lies at (<paramref name="left"/>, <paramref name="top"/>) in the outline's pixel space.
    /// Returns false for an empty glyph (a space).
    /// </summary>
    public bool Rasterize(GlyphOutline outline, ref byte[] bitmap, out int width, out int height, out int left, out int top)
    {
        width = height = left = top = 0;
        if (outline.IsEmpty || outline.MaxX - outline.MinX <= 0 || outline.MaxY - outline.MinY <= 0) return false;
        left = (int)MathF.Floor(outline.MinX);
        top = (int)MathF.Floor(outline.MinY);
        // One column of room on the right keeps every segment's last cell inside its own row.
        width = (int)MathF.Ceiling(outline.MaxX) - left + 2;
        height = (int)MathF.Ceiling(outline.MaxY) - top;
        if (height <= 0) return false;
        int n = width * height;
        if (acc.Length < n + 1) acc = new float[Math.Max(n + 1, acc.Length * 2)];
        Array.Clear(acc, 0, n + 1);
        var s = outline.Segments;
        for (int i = 0; i < outline.SegmentCount; i++)
        {
            int k = i * 4;
            DrawLine(s[k] - left, s[k + 1] - top, s[k + 2] - left, s[k + 3] - top, width, height);
        }
        if (bitmap.Length < n) bitmap = new byte[Math.Max(n, bitmap.Length * 2)];
        for (int y = 0; y < height; y++)
        {
            float sum = 0;
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                sum += acc[row + x];
                float c = MathF.Min(1f, MathF.Abs(sum));
                bitmap[row + x] = (byte)(c * 255f + 0.5f);
            }
        }
        return true;
    }

    void DrawLine(float x0, float y0, float x1, float y1, int w, int h)
    {
        if (y0 == y1) return;
        float dir;
        if (y0 < y1) dir = 1f;
        else { dir = -1f; (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        if (y0 < 0) { x -= y0 * dxdy; }
        int yStart = Math.Max(0, (int)y0);
        int yEnd = Math.Min(h, (int)MathF.Ceiling(y1));
        for (int y = yStart; y < yEnd; y++)
        {
            int line = y * w;
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float a = x < xnext ? x : xnext, b = x < xnext ? xnext : x;
            a = Math.Clamp(a, 0, w - 1.001f);
            b = Math.Clamp(b, 0, w - 1.001f);
            float aFloor = MathF.Floor(a);
            int ai = (int)aFloor;
            float bCeil = MathF.Ceiling(b);
            int bi = (int)bCeil;
            if (bi <= ai + 1)
            {
                float xmf = 0.5f * (a + b) - aFloor;
                acc[line + ai] += d - d * xmf;
                acc[line + ai + 1] += d * xmf;
            }
            else
            {
                float s = 1f / (b - a);
                float af = a - aFloor;
                float a0 = 0.5f * s * (1 - af) * (1 - af);
                float bf = b - bCeil + 1;
                float am = 0.5f * s * bf * bf;
                acc[line + ai] += d * a0;
                if (bi == ai + 2) acc[line + ai + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - af);
                    acc[line + ai + 1] += d * (a1 - a0);
                    for (int xi = ai + 2; xi < bi - 1; xi++) acc[line + xi] += d * s;
                    float a2 = a1 + (bi - ai - 3) * s;
                    acc[line + bi - 1] += d * (1 - a2 - am);
                }
                acc[line + bi] += d * am;
            }
            x = xnext;
        }
    }
}
