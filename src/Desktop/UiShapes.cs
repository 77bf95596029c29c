using System.Numerics;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// Draws interface shapes (rounded rectangles and ellipses, filled with a colour, a rotated
/// two-colour gradient or a texture; inner outlines; soft drop shadows) as one quad each, through a
/// shader that works out every pixel's distance to the shape's edge and feathers it by a pixel.
/// A quad with an exact edge costs far less on a software rasterizer than a fan of slivers with a
/// rim, and the edge is smoother. The shape rides on the vertex: the position relative to the
/// shape's box as texture coordinates (-1 to 1 across it), the corner radius, edge width and kind
/// packed into the (otherwise unused) depth. The quads go into the frame's <see cref="InterfaceQuads"/>,
/// which draws them in order with the interface's glyphs. Nothing is allocated per shape.
/// </summary>
sealed class UiShapes : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        flat out vec3 fragParams;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            // The depth carries the shape: flags, then the edge width, then the corner radius.
            float pk = vertexPosition.z;
            float flags = floor(pk / 2097152.0);
            pk -= flags * 2097152.0;
            float width = floor(pk / 4096.0);
            fragParams = vec3((pk - width * 4096.0) / 4.0, width / 8.0, flags);
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            gl_Position.z = 0.0;
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        flat in vec3 fragParams;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // fragUv runs from -1 to 1 across the shape's box, so its rate of change gives the box's
            // half size in window pixels, wherever the quad was moved or scaled to.
            vec2 rate = abs(vec2(dFdx(fragUv.x), dFdy(fragUv.y)));
            vec2 hs = 1.0 / max(rate, vec2(1e-6));
            vec2 p = fragUv * hs;
            int flags = int(fragParams.z + 0.5);
            float width = fragParams.y;
            float d;
            if ((flags & 1) != 0)
            {
                // An ellipse: a close estimate of the distance to its edge.
                vec2 q = p / hs;
                float k0 = length(q);
                float k1 = length(q / hs);
                d = k1 > 0.0 ? k0 * (k0 - 1.0) / k1 : -min(hs.x, hs.y);
            }
            else
            {
                float r = min(fragParams.x, min(hs.x, hs.y));
                vec2 q = abs(p) - hs + r;
                d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            }
            bool ring = (flags & 4) != 0;
            float f = max(ring ? min(1.0, width * 0.5) : width, 0.001);
            float cover = clamp(0.5 - d / f, 0.0, 1.0);
            if (ring) cover *= clamp(0.5 + (d + width) / f, 0.0, 1.0);
            vec4 c = fragColor;
            if ((flags & 2) != 0) c *= texture(texture0, clamp(fragUv * 0.5 + 0.5, 0.0, 1.0));
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    // Radius in quarter pixels (12 bits), edge or outline width in eighth pixels (9 bits) and three
    // flags fill the 24 bits a float holds exactly.
    const float MaxRadius = 4095f / 4f;
    const float MaxWidth = 511f / 8f;
    const int EllipseFlag = 1, TextureFlag = 2, RingFlag = 4;

    readonly Shader shader;
    Vector2 centre, half;
    float radius;
    bool ellipse;

    /// <summary>How a shape is coloured at a point.</summary>
    public struct Paint
    {
        public Vector4 Top, Bottom;       // colours 0..1
        public Vector2 Dir;               // gradient direction (unit), from top colour to bottom colour
        public float Extent;              // half length of the gradient along Dir
        public Vector2 Origin;            // gradient centre
        public bool Gradient;
        public uint TextureId;            // stretched over the shape's rectangle
        public long TextureStamp;         // which version of the texture's pixels (a repainted texture is a change)

        public static Paint Solid(Vector4 c) => new() { Top = c, Bottom = c };
    }

    /// <summary>Where the shapes go, in order with the rest of the interface.</summary>
    public InterfaceQuads? Quads { get; set; }

    /// <summary>The shader the shapes' quads are drawn through.</summary>
    public Shader Shader => shader;

    public UiShapes()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
    }

    public void RoundedRect(float x, float y, float w, float h, float r)
    {
        SetBox(x, y, w, h);
        radius = Math.Clamp(r, 0, MathF.Min(half.X, half.Y));
        ellipse = false;
    }

    public void Ellipse(float x, float y, float w, float h)
    {
        SetBox(x, y, w, h);
        // A circle is a rounded square with the exact distance; only true ellipses take the estimate.
        ellipse = MathF.Abs(half.X - half.Y) > 0.25f;
        radius = MathF.Min(half.X, half.Y);
    }

    void SetBox(float x, float y, float w, float h)
    {
        half = new Vector2(MathF.Max(0, w) / 2, MathF.Max(0, h) / 2);
        centre = new Vector2(x + half.X, y + half.Y);
    }

    bool Empty => half.X <= 0 || half.Y <= 0;

    /// <summary>Fills the current shape, its edge softened over <paramref name="feather"/> pixels (0: hard).</summary>
    public void Fill(in Paint paint, float alpha, float feather = 1f)
    {
        if (Empty || alpha <= 0) return;
        Quad(paint, alpha, Vector2.Zero, feather, false);
    }

    /// <summary>A band just inside the outline, <paramref name="width"/> pixels wide, with soft edges.</summary>
    public void Ring(Vector4 color, float width, float alpha = 1f)
    {
        if (Empty || width <= 0 || alpha <= 0) return;
        Quad(Paint.Solid(color), alpha, Vector2.Zero, width, true);
    }

    /// <summary>A blurred copy of the shape, offset, for drop shadows.</summary>
    public void Shadow(Vector4 color, Vector2 offset, float blur)
    {
        if (Empty || color.W <= 0) return;
        Quad(Paint.Solid(color), 1f, offset, blur, false);
    }

    void Quad(in Paint paint, float alpha, Vector2 offset, float width, bool ring)
    {
        if (Quads == null) return;
        bool textured = paint.TextureId != 0;
        int flags = (ellipse ? EllipseFlag : 0) | (textured ? TextureFlag : 0) | (ring ? RingFlag : 0);
        float pack = MathF.Round(Math.Clamp(radius, 0, MaxRadius) * 4f)
            + 4096f * MathF.Round(Math.Clamp(width, 0, MaxWidth) * 8f)
            + 2097152f * flags;
        // Room for the soft edge outside the shape, and a pixel more.
        float margin = (ring ? 0.5f : width * 0.5f) + 1f;
        var ext = new Vector2(1f + margin / half.X, 1f + margin / half.Y);
        var c = centre + offset;
        Quads.Add(true, textured ? paint.TextureId : Rlgl.GetTextureIdDefault(), paint.TextureStamp,
            Corner(paint, alpha, c, -ext.X, -ext.Y, pack),
            Corner(paint, alpha, c, -ext.X, ext.Y, pack),
            Corner(paint, alpha, c, ext.X, ext.Y, pack),
            Corner(paint, alpha, c, ext.X, -ext.Y, pack));
    }

    InterfaceQuads.Corner Corner(in Paint paint, float alpha, Vector2 c, float u, float v, float pack)
    {
        var p = new Vector2(c.X + u * half.X, c.Y + v * half.Y);
        Vector4 col = paint.Top;
        if (paint.Gradient && paint.Extent > 0)
        {
            float t = Math.Clamp(Vector2.Dot(p - paint.Origin, paint.Dir) / paint.Extent * 0.5f + 0.5f, 0, 1);
            col = Vector4.Lerp(paint.Top, paint.Bottom, t);
        }
        return new InterfaceQuads.Corner(p.X, p.Y, pack, u, v, B(col.X), B(col.Y), B(col.Z), B(col.W * alpha));
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose() => Raylib.UnloadShader(shader);
}
