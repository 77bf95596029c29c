using System.Numerics;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// A frame's interface as the quads it draws, in order: its shapes (through the shapes' shader) and
/// its glyphs (through the default one), each already moved and scaled as a pressed or clicked
/// button scales its contents. The list is made first and drawn after the 3D picture, whole or only
/// within a region. Each window cell keeps a hash of every quad over it, in order, so the cells
/// whose interface differs from the last frame's (a quad came, went, moved or changed its colour or
/// texture) are known before anything is drawn: a window that keeps its last frame lays the picture
/// and the interface again only there and where the picture changed. Nothing is allocated per frame
/// once the list has grown.
/// </summary>
public sealed class InterfaceQuads
{
    /// <summary>One corner: position (window pixels, y down; z carries what the shapes' shader reads), texture position and colour.</summary>
    public struct Corner
    {
        public float X, Y, Z, U, V;
        public byte R, G, B, A;

        public Corner(float x, float y, float z, float u, float v, byte r, byte g, byte b, byte a)
        {
            X = x; Y = y; Z = z; U = u; V = v; R = r; G = g; B = b; A = a;
        }
    }

    struct Quad
    {
        public bool Shape;
        public uint Texture;
        public Corner C0, C1, C2, C3;
        public float X0, Y0, X1, Y1;
    }

    /// <summary>As deep as the interface nests buttons that scale their contents.</summary>
    const int MostScales = 32;

    Quad[] quads = new Quad[256];
    int count;
    ulong[] hashes = Array.Empty<ulong>(), lastHashes = Array.Empty<ulong>();
    int width, height, cols, rows, lastCols, lastRows;
    readonly float[] scales = new float[MostScales + 1];
    readonly Vector2[] offsets = new Vector2[MostScales + 1];
    int depth;

    /// <summary>The cells whose quads differ from the last frame's (all of them after a new window size).</summary>
    public RedrawRegion Changed { get; } = new();

    public int Count => count;

    /// <summary>Starts a frame's list for a window of this size.</summary>
    public void Begin(int w, int h)
    {
        const int cell = ScreenCells.CellSize;
        width = Math.Max(0, w);
        height = Math.Max(0, h);
        (hashes, lastHashes) = (lastHashes, hashes);
        lastCols = cols;
        lastRows = rows;
        cols = (width + cell - 1) / cell;
        rows = (height + cell - 1) / cell;
        if (hashes.Length < cols * rows) hashes = new ulong[cols * rows];
        else Array.Clear(hashes, 0, cols * rows);
        count = 0;
        depth = 0;
        scales[0] = 1f;
        offsets[0] = Vector2.Zero;
    }

    /// <summary>What follows is scaled by <paramref name="scale"/> about <paramref name="centre"/>, until <see cref="PopScale"/>.</summary>
    public void PushScale(float scale, Vector2 centre)
    {
        float s = scales[depth];
        var o = offsets[depth];
        int next = Math.Min(depth + 1, MostScales);
        // p -> centre + scale (p - centre), then the scale already in force.
        scales[next] = s * scale;
        offsets[next] = o + s * centre * (1f - scale);
        depth = next;
    }

    public void PopScale()
    {
        if (depth > 0) depth--;
    }

    /// <summary>
    /// Adds a quad, corners in drawing order. <paramref name="stamp"/> tells apart what the same
    /// texture showed at other times (a texture's version), so that a repainted texture counts as a change.
    /// </summary>
    public void Add(bool shape, uint texture, long stamp, Corner c0, Corner c1, Corner c2, Corner c3)
    {
        float s = scales[depth];
        var o = offsets[depth];
        if (s != 1f || o != Vector2.Zero)
        {
            Move(ref c0, s, o); Move(ref c1, s, o); Move(ref c2, s, o); Move(ref c3, s, o);
        }
        if (count == quads.Length) Array.Resize(ref quads, count * 2);
        ref var q = ref quads[count++];
        q.Shape = shape;
        q.Texture = texture;
        q.C0 = c0; q.C1 = c1; q.C2 = c2; q.C3 = c3;
        q.X0 = MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X));
        q.Y0 = MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y));
        q.X1 = MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X));
        q.Y1 = MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y));
        if (!(q.X0 <= q.X1 && q.Y0 <= q.Y1) || q.X1 < 0 || q.Y1 < 0 || q.X0 >= width || q.Y0 >= height) return;
        ulong h = Hash(q, stamp);
        const int cell = ScreenCells.CellSize;
        int cx0 = Math.Clamp((int)MathF.Floor(q.X0 / cell), 0, cols - 1), cx1 = Math.Clamp((int)MathF.Floor(q.X1 / cell), 0, cols - 1);
        int cy0 = Math.Clamp((int)MathF.Floor(q.Y0 / cell), 0, rows - 1), cy1 = Math.Clamp((int)MathF.Floor(q.Y1 / cell), 0, rows - 1);
        for (int r = cy0; r <= cy1; r++)
            for (int c = cx0; c <= cx1; c++)
            {
                ref ulong x = ref hashes[r * cols + c];
                x = (x ^ h) * 0x100000001B3UL + 0x9E3779B97F4A7C15UL;
            }
    }

    /// <summary>Any depth within the interface's view for a glyph: nothing tests it.</summary>
    const float GlyphDepth = -0.5f;

    /// <summary>Adds a glyph: an upright quad from (x0, y0) to (x1, y1) showing the texture from (u0, v0) to (u1, v1), in one colour.</summary>
    public void AddGlyph(uint texture, long stamp, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, byte r, byte g, byte b, byte a) =>
        Add(false, texture, stamp,
            new(x0, y0, GlyphDepth, u0, v0, r, g, b, a),
            new(x0, y1, GlyphDepth, u0, v1, r, g, b, a),
            new(x1, y1, GlyphDepth, u1, v1, r, g, b, a),
            new(x1, y0, GlyphDepth, u1, v0, r, g, b, a));

    static void Move(ref Corner c, float s, Vector2 o)
    {
        c.X = c.X * s + o.X;
        c.Y = c.Y * s + o.Y;
    }

    static ulong Hash(in Quad q, long stamp)
    {
        var h = new HashCode();
        h.Add(q.Shape);
        h.Add(q.Texture);
        h.Add(stamp);
        Mix(ref h, q.C0); Mix(ref h, q.C1); Mix(ref h, q.C2); Mix(ref h, q.C3);
        // HashCode is 32 bits; spread it and keep the quad's place in the second half.
        ulong a = (uint)h.ToHashCode();
        return a * 0x9E3779B97F4A7C15UL ^ ((ulong)BitConverter.SingleToUInt32Bits(q.X0 + 3 * q.Y1) << 32);
    }

    static void Mix(ref HashCode h, in Corner c)
    {
        h.Add(c.X); h.Add(c.Y); h.Add(c.Z); h.Add(c.U); h.Add(c.V);
        h.Add(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));
    }

    /// <summary>Ends the list: works out <see cref="Changed"/>.</summary>
    public void End()
    {
        Changed.Reset(width, height);
        if (cols != lastCols || rows != lastRows)
        {
            Changed.All();
            return;
        }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (hashes[r * cols + c] != lastHashes[r * cols + c]) Changed.AddCell(c, r);
    }

    /// <summary>Draws the quads in order: all of them, or only within the region's rectangles (each a clipped pass over the quads that reach it).</summary>
    public void Draw(Shader shapes, RedrawRegion? within)
    {
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (within == null || within.Whole) DrawQuads(shapes, null);
        else
        {
            var rects = within.Rects;
            if (rects.Count > 0)
            {
                Rlgl.EnableScissorTest();
                for (int i = 0; i < rects.Count; i++)
                {
                    var r = rects[i];
                    Rlgl.Scissor(r.X, height - (r.Y + r.Height), r.Width, r.Height);
                    DrawQuads(shapes, r);
                }
                Rlgl.DisableScissorTest();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    void DrawQuads(Shader shapes, PixelRect? only)
    {
        bool shaderOn = false;
        for (int i = 0; i < count; i++)
        {
            ref var q = ref quads[i];
            if (only is { } r && (q.X1 < r.X || q.X0 > r.X + r.Width || q.Y1 < r.Y || q.Y0 > r.Y + r.Height)) continue;
            if (q.Shape != shaderOn)
            {
                if (q.Shape) Raylib.BeginShaderMode(shapes);
                else Raylib.EndShaderMode();
                shaderOn = q.Shape;
            }
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            // rlBegin resets the batch texture when the primitive kind changes, so the texture is set after it.
            Rlgl.SetTexture(q.Texture);
            Emit(q.C0); Emit(q.C1); Emit(q.C2); Emit(q.C3);
            Rlgl.End();
        }
        if (shaderOn) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    static void Emit(in Corner c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(c.U, c.V);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
    }
}
