using System.Numerics;
using FlipBox.Engine.Core;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// Edge smoothing for the 3D layer: the scene is drawn into an offscreen target over a transparent
/// clear, and one pass copies it to the window through an FXAA filter, laying the background gradient
/// under it on the way (so the background costs no pass of its own). Pixels whose neighbourhood has
/// little contrast (most of the picture) are copied after five exact texel reads; only edges take the
/// four filtered reads along the edge. The filter runs only over the cells of the window the scene's
/// boxes were marked in (<see cref="Cells"/>); the rest shows only the background, which a pass
/// without a texture read lays there, to the same values. The filtered picture goes either straight
/// into the window (<see cref="End"/>) or into a kept target that only the frame's changed region is
/// filtered into, which is then copied into the window (<see cref="Keep"/>), or, in a window that
/// still holds its last frame, straight into the window over only the changed region (<see cref="FilterInto"/>).
/// </summary>
sealed unsafe class PostAntialias : IDisposable
{
    const string FragmentSource = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec3 backTop;
        uniform vec3 backBottom;
        uniform ivec2 shift;
        out vec4 finalColor;

        // The scene's colour is premultiplied by its coverage; what it leaves shows the background.
        vec3 over(vec4 c, float y) { return c.rgb + mix(backBottom, backTop, y) * (1.0 - c.a); }
        vec3 at(ivec2 q, ivec2 size)
        {
            q = clamp(q, ivec2(0), size - 1);
            return over(texelFetch(texture0, q, 0), (float(q.y) + 0.5) * texel.y);
        }
        vec3 filtered(vec2 uv) { return over(texture(texture0, uv), uv.y); }

        void main()
        {
            // The window's pixel shows the picture's pixel the shake moved onto it; the edge moved
            // in repeats the picture's edge.
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = clamp(ivec2(gl_FragCoord.xy) - shift, ivec2(0), size - 1);
            vec2 frag = vec2(p) + 0.5;
            vec4 cm = texelFetch(texture0, p, 0);
            vec3 m = over(cm, frag.y * texel.y);
            vec3 nw = at(p + ivec2(-1,  1), size);
            vec3 ne = at(p + ivec2( 1,  1), size);
            vec3 sw = at(p + ivec2(-1, -1), size);
            vec3 se = at(p + ivec2( 1, -1), size);
            vec3 luma = vec3(0.299, 0.587, 0.114);
            float lNW = dot(nw, luma), lNE = dot(ne, luma), lSW = dot(sw, luma), lSE = dot(se, luma), lM = dot(m, luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(1.0 / 32.0, lMax * 0.0625)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * texel;
            vec2 uv = frag * texel;
            vec3 a = 0.5 * (filtered(uv + dir * (1.0 / 3.0 - 0.5)) + filtered(uv + dir * (2.0 / 3.0 - 0.5)));
            vec3 b = a * 0.5 + 0.25 * (filtered(uv - dir * 0.5) + filtered(uv + dir * 0.5));
            float lB = dot(b, luma);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    const string BackgroundSource = """
        #version 330
        uniform vec2 texel;
        uniform vec3 backTop;
        uniform vec3 backBottom;
        uniform ivec2 shift;
        out vec4 finalColor;
        void main()
        {
            float y = clamp(floor(gl_FragCoord.y) - float(shift.y), 0.0, floor(1.0 / texel.y + 0.5) - 1.0) + 0.5;
            finalColor = vec4(mix(backBottom, backTop, y * texel.y), 1.0);
        }
        """;

    // GL blend factors and equation: colour over with its alpha, coverage added up (so colours stay
    // premultiplied over the transparent clear and an opaque surface stays opaque under a glass one).
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>A pass's shader with the places of the uniforms both passes share.</summary>
    readonly struct Pass
    {
        public readonly Shader Shader;
        readonly int texel, top, bottom, shift;

        public Pass(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory((string?)null, fragment);
            texel = Raylib.GetShaderLocation(Shader, "texel");
            top = Raylib.GetShaderLocation(Shader, "backTop");
            bottom = Raylib.GetShaderLocation(Shader, "backBottom");
            shift = Raylib.GetShaderLocation(Shader, "shift");
        }

        public void Set(Vector2 texelSize, Vector3 backTop, Vector3 backBottom, int shiftX, int shiftY)
        {
            Raylib.SetShaderValue(Shader, texel, &texelSize, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, top, &backTop, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, bottom, &backBottom, ShaderUniformDataType.Vec3);
            // GL counts rows up from the bottom.
            int* s = stackalloc int[2] { shiftX, -shiftY };
            Raylib.SetShaderValue(Shader, shift, s, ShaderUniformDataType.IVec2);
        }
    }

    const string CopySource = """
        #version 330
        uniform sampler2D texture0;
        uniform ivec2 shift;
        out vec4 finalColor;
        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            finalColor = texelFetch(texture0, clamp(ivec2(gl_FragCoord.xy) - shift, ivec2(0), size - 1), 0);
        }
        """;

    readonly Pass filter, background;
    readonly Shader copy;
    readonly int copyShift;
    RenderTexture2D target, kept;
    int width, height;
    readonly PixelRect[] wholeWindow = new PixelRect[1];

    public PostAntialias()
    {
        filter = new Pass(FragmentSource);
        background = new Pass(BackgroundSource);
        copy = Raylib.LoadShaderFromMemory((string?)null, CopySource);
        copyShift = Raylib.GetShaderLocation(copy, "shift");
    }

    /// <summary>Where this frame's scene may have drawn: mark every box drawn between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public ScreenCells Cells { get; } = new();

    /// <summary>
    /// Makes the offscreen targets for a window of this size, and starts the frame's cells. True when
    /// they were made anew, so that what they held (the kept picture) is lost.
    /// </summary>
    public bool Prepare(int w, int h)
    {
        bool made = false;
        if (w != width || h != height || target.Id == 0)
        {
            Unload();
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            // The filter's reads along an edge stay on the window's own side: repeating, they would
            // take in the far side's pixels at the window's edges.
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            width = w; height = h;
            wholeWindow[0] = new PixelRect(0, 0, w, h);
            made = true;
        }
        Cells.Reset(w, h);
        return made;
    }

    /// <summary>A framebuffer with only a colour texture: the kept picture is never depth-tested.</summary>
    static RenderTexture2D LoadColourTarget(int w, int h)
    {
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>Starts drawing into the offscreen target as it is (the caller clears what it draws again).</summary>
    public void BeginScene()
    {
        Raylib.BeginTextureMode(target);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Finishes drawing into the offscreen target.</summary>
    public static void EndScene()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
    }

    /// <summary>Starts drawing into the offscreen target (resized to the window as needed), all of it cleared to transparent.</summary>
    public void Begin(int w, int h)
    {
        Prepare(w, h);
        BeginScene();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
    }

    /// <summary>Clips what follows to a rectangle of the window (y down), or lifts the clip.</summary>
    public void Clip(PixelRect? rect)
    {
        Rlgl.DrawRenderBatchActive();
        if (rect is { } r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, height - (r.Y + r.Height), r.Width, r.Height);
        }
        else Rlgl.DisableScissorTest();
    }

    /// <summary>Finishes the offscreen frame and draws it into the window, filtered, over a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void End(Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        EndScene();
        Cells.Collect();
        DrawPasses(top, bottom, 0, 0);
    }

    /// <summary>
    /// Finishes the offscreen frame, filters only the region into the kept picture (the rest of it
    /// stays as the last frames left it), and copies the kept picture into the window.
    /// </summary>
    public void Keep(Raylib_cs.Color top, Raylib_cs.Color bottom, RedrawRegion region, int shiftX = 0, int shiftY = 0)
    {
        Filter(top, bottom, region);
        Show(shiftX, shiftY);
    }

    /// <summary>Finishes the offscreen frame and filters only the region into the kept picture.</summary>
    public void Filter(Raylib_cs.Color top, Raylib_cs.Color bottom, RedrawRegion region)
    {
        EndScene();
        // Made at its first use: a window that keeps its last frame never needs it.
        if (kept.Id == 0) kept = LoadColourTarget(width, height);
        if (region.IsEmpty) return;
        Cells.Collect(region.Rects);
        Raylib.BeginTextureMode(kept);
        DrawPasses(top, bottom, 0, 0);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Filters only the region of the scene's target straight into the framebuffer being drawn (a
    /// window that still holds its last frame elsewhere), moved by whole pixels (y down; a camera's
    /// shake). Call <see cref="EndScene"/> first.
    /// </summary>
    public void FilterInto(Raylib_cs.Color top, Raylib_cs.Color bottom, RedrawRegion region, int shiftX = 0, int shiftY = 0)
    {
        if (region.IsEmpty) return;
        Cells.Collect(region.Rects);
        DrawPasses(top, bottom, shiftX, shiftY);
    }

    /// <summary>
    /// Copies the kept picture into the window, every pixel whole, moved by whole pixels (y down; a
    /// camera's shake); the edge moved in repeats the picture's edge.
    /// </summary>
    public void Show(int shiftX = 0, int shiftY = 0)
    {
        Rlgl.DisableColorBlend();
        // GL counts rows up from the bottom.
        int* s = stackalloc int[2] { shiftX, -shiftY };
        Raylib.SetShaderValue(copy, copyShift, s, ShaderUniformDataType.IVec2);
        Raylib.BeginShaderMode(copy);
        DrawRects(wholeWindow, kept.Texture.Id);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The kept picture's texture (for comparing it with another).</summary>
    public Texture2D KeptPicture => kept.Texture;

    /// <summary>The filter over the covered runs of <see cref="Cells"/>, the background over the others.</summary>
    void DrawPasses(Raylib_cs.Color top, Raylib_cs.Color bottom, int shiftX, int shiftY)
    {
        var texel = new Vector2(1f / width, 1f / height);
        var t = new Vector3(top.R, top.G, top.B) / 255f;
        var b = new Vector3(bottom.R, bottom.G, bottom.B) / 255f;
        // Every pixel is written whole: nothing under the passes needs reading.
        Rlgl.DisableColorBlend();
        if (Cells.Covered.Count > 0)
        {
            filter.Set(texel, t, b, shiftX, shiftY);
            Raylib.BeginShaderMode(filter.Shader);
            DrawRects(Cells.Covered, target.Texture.Id);
            Raylib.EndShaderMode();
        }
        if (Cells.Background.Count > 0)
        {
            background.Set(texel, t, b, shiftX, shiftY);
            Raylib.BeginShaderMode(background.Shader);
            DrawRects(Cells.Background, Rlgl.GetTextureIdDefault());
            Raylib.EndShaderMode();
        }
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws the rectangles as one batch of quads (the shaders place everything by the pixel's own position).</summary>
    static void DrawRects(IReadOnlyList<PixelRect> rects, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, y0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    void Unload()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (kept.Id != 0)
        {
            Rlgl.UnloadFramebuffer(kept.Id);
            Rlgl.UnloadTexture(kept.Texture.Id);
        }
        target = default;
        kept = default;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(filter.Shader);
        Raylib.UnloadShader(background.Shader);
        Raylib.UnloadShader(copy);
    }
}
