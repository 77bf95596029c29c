using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FlipBox.Desktop;

/// <summary>
/// Tessellates interface shapes into Raylib's batch: rounded rectangles and ellipses, filled with a
/// colour, a rotated two-colour gradient or a texture, with a feathered one-pixel rim for smooth edges,
/// inner outlines and soft drop shadows. Scratch buffers are reused; nothing is allocated per shape.
/// </summary>
sealed class UiShapes
{
    Vector2[] pts = new Vector2[128];
    Vector2[] nrm = new Vector2[128];
    int count;
    Vector2 centre;

    /// <summary>How a shape is coloured at a point.</summary>
    public struct Paint
    {
        public Vector4 Top, Bottom;       // colours 0..1
        public Vector2 Dir;               // gradient direction (unit), from top colour to bottom colour
        public float Extent;              // half length of the gradient along Dir
        public Vector2 Origin;            // gradient centre
        public bool Gradient;
        public uint TextureId;
        public float U0, V0, USpan, VSpan; // texture rectangle in pixels: x, y, width, height

        public static Paint Solid(Vector4 c) => new() { Top = c, Bottom = c };
    }

    public void RoundedRect(float x, float y, float w, float h, float radius)
    {
        count = 0;
        centre = new Vector2(x + w / 2, y + h / 2);
        float r = MathF.Min(MathF.Max(0, radius), MathF.Min(w, h) / 2);
        if (r < 0.5f)
        {
            Add(new(x, y), new(-1, -1));
            Add(new(x + w, y), new(1, -1));
            Add(new(x + w, y + h), new(1, 1));
            Add(new(x, y + h), new(-1, 1));
            return;
        }
        int seg = Math.Clamp(SegmentsFor(r, MathF.PI / 2), 2, 16);
        Corner(x + r, y + r, r, MathF.PI, seg);
        Corner(x + w - r, y + r, r, MathF.PI * 1.5f, seg);
        Corner(x + w - r, y + h - r, r, 0, seg);
        Corner(x + r, y + h - r, r, MathF.PI * 0.5f, seg);
    }

    void Corner(float cx, float cy, float r, float a0, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = a0 + i * (MathF.PI / 2) / seg;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Add(new Vector2(cx, cy) + n * r, n);
        }
    }

    public void Ellipse(float x, float y, float w, float h)
    {
        count = 0;
        float rx = w / 2, ry = h / 2;
        centre = new Vector2(x + rx, y + ry);
        if (rx <= 0 || ry <= 0) return;
        int seg = Math.Clamp(SegmentsFor(MathF.Max(rx, ry), MathF.PI * 2), 12, 120);
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.PI * 2 / seg;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var n = Vector2.Normalize(new Vector2(c / rx, s / ry));
            Add(centre + new Vector2(c * rx, s * ry), n);
        }
    }

    // The outline may stray this far inside the true curve; the one-pixel feathered rim hides it.
    const float MaxCurveError = 0.2f;

    /// <summary>
    /// Segments for an arc of <paramref name="angle"/> radians and radius <paramref name="r"/> pixels,
    /// so that no chord lies more than <see cref="MaxCurveError"/> inside the arc. Each segment costs
    /// three triangles (fill and rim), and a software rasterizer pays per triangle.
    /// </summary>
    static int SegmentsFor(float r, float angle)
    {
        if (r <= MaxCurveError) return 1;
        float step = 2f * MathF.Acos(1f - MaxCurveError / r);
        return (int)MathF.Ceiling(angle / step);
    }

    void Add(Vector2 p, Vector2 n)
    {
        if (count == pts.Length)
        {
            Array.Resize(ref pts, count * 2);
            Array.Resize(ref nrm, count * 2);
        }
        pts[count] = p; nrm[count] = n; count++;
    }

    /// <summary>Fills the current outline, shrunk by <paramref name="inset"/>, with a soft rim of <paramref name="feather"/> pixels.</summary>
    public void Fill(in Paint paint, float alpha, float inset = 0, float feather = 1f, Vector2 offset = default)
    {
        if (count < 3 || alpha <= 0) return;
        float half = feather * 0.5f;
        Rlgl.CheckRenderBatchLimit(count * 9 + 3);
        // rlBegin resets the batch texture when the primitive kind changes, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(paint.TextureId == 0 ? Rlgl.GetTextureIdDefault() : paint.TextureId);
        var c = centre + offset;
        for (int i = 0; i < count; i++)
        {
            int j = i + 1 == count ? 0 : i + 1;
            var a = pts[i] + offset - nrm[i] * (inset + half);
            var b = pts[j] + offset - nrm[j] * (inset + half);
            Vertex(paint, c, alpha);
            Vertex(paint, b, alpha);
            Vertex(paint, a, alpha);
        }
        if (feather > 0)
        {
            for (int i = 0; i < count; i++)
            {
                int j = i + 1 == count ? 0 : i + 1;
                var ai = pts[i] + offset - nrm[i] * (inset + half);
                var bi = pts[j] + offset - nrm[j] * (inset + half);
                var ao = pts[i] + offset - nrm[i] * (inset - half);
                var bo = pts[j] + offset - nrm[j] * (inset - half);
                Vertex(paint, ai, alpha); Vertex(paint, bi, alpha); Vertex(paint, bo, 0);
                Vertex(paint, ai, alpha); Vertex(paint, bo, 0); Vertex(paint, ao, 0);
            }
        }
        Rlgl.End();
    }

    /// <summary>A band just inside the outline, <paramref name="width"/> pixels wide, with soft edges.</summary>
    public void Ring(Vector4 color, float width, float alpha = 1f)
    {
        if (count < 3 || width <= 0) return;
        float f = MathF.Min(1f, width * 0.5f);
        var paint = Paint.Solid(color);
        Rlgl.CheckRenderBatchLimit(count * 18);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i < count; i++)
        {
            int j = i + 1 == count ? 0 : i + 1;
            // Outer soft edge, solid middle, inner soft edge.
            Band(paint, i, j, -f * 0.5f, f * 0.5f, 0, alpha);
            Band(paint, i, j, f * 0.5f, width - f * 0.5f, alpha, alpha);
            Band(paint, i, j, width - f * 0.5f, width + f * 0.5f, alpha, 0);
        }
        Rlgl.End();
    }

    /// <summary>A blurred copy of the outline, offset, for drop shadows.</summary>
    public void Shadow(Vector4 color, Vector2 offset, float blur)
    {
        if (count < 3 || color.W <= 0) return;
        var paint = Paint.Solid(color);
        Rlgl.CheckRenderBatchLimit(count * 9 + 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var c = centre + offset;
        float inner = blur * 0.5f, outer = -blur * 0.5f;
        for (int i = 0; i < count; i++)
        {
            int j = i + 1 == count ? 0 : i + 1;
            var a = pts[i] + offset - nrm[i] * inner;
            var b = pts[j] + offset - nrm[j] * inner;
            Vertex(paint, c, 1); Vertex(paint, b, 1); Vertex(paint, a, 1);
            var ao = pts[i] + offset - nrm[i] * outer;
            var bo = pts[j] + offset - nrm[j] * outer;
            Vertex(paint, a, 1); Vertex(paint, b, 1); Vertex(paint, bo, 0);
            Vertex(paint, a, 1); Vertex(paint, bo, 0); Vertex(paint, ao, 0);
        }
        Rlgl.End();
    }

    void Band(in Paint paint, int i, int j, float d0, float d1, float a0, float a1)
    {
        var p0 = pts[i] - nrm[i] * d0;
        var q0 = pts[j] - nrm[j] * d0;
        var p1 = pts[i] - nrm[i] * d1;
        var q1 = pts[j] - nrm[j] * d1;
        Vertex(paint, p0, a0); Vertex(paint, q0, a0); Vertex(paint, q1, a1);
        Vertex(paint, p0, a0); Vertex(paint, q1, a1); Vertex(paint, p1, a1);
    }

    static void Vertex(in Paint paint, Vector2 p, float alpha)
    {
        Vector4 c = paint.Top;
        if (paint.Gradient && paint.Extent > 0)
        {
            float t = Math.Clamp(Vector2.Dot(p - paint.Origin, paint.Dir) / paint.Extent * 0.5f + 0.5f, 0, 1);
            c = Vector4.Lerp(paint.Top, paint.Bottom, t);
        }
        Rlgl.Color4ub(B(c.X), B(c.Y), B(c.Z), B(c.W * alpha));
        if (paint.TextureId != 0 && paint.USpan > 0 && paint.VSpan > 0)
            Rlgl.TexCoord2f((p.X - paint.U0) / paint.USpan, (p.Y - paint.V0) / paint.VSpan);
        else Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static RlColor ToRl(Vector4 c) => new(B(c.X), B(c.Y), B(c.Z), B(c.W));
}
