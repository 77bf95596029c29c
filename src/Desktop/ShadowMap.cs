using System.Numerics;
using FlipBox.Engine.Core;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>A depth texture seen from the directional light, fitted around the shadow casters.</summary>
sealed class ShadowMap : IDisposable
{
    public const int Size = 2048;
    RenderTexture2D target;

    ShadowMap(RenderTexture2D target, Texture2D depth, bool compare)
    {
        this.target = target;
        Depth = depth;
        Compare = compare;
    }

    public Texture2D Depth { get; }

    /// <summary>
    /// Whether the map is 16-bit depth read through depth compare (a shadow sampler); otherwise it is
    /// the window library's 32-bit depth texture, read as plain values and compared in the shader.
    /// </summary>
    public bool Compare { get; }

    public static ShadowMap? TryCreate()
    {
        // Half the memory of the window library's 32-bit depth, and the compare done by the sampler.
        uint depth = GlCalls.CreateCompareDepthTexture(Size);
        if (depth != 0 && Attach(depth) is { } fbo) return Wrap(fbo, depth, true);
        if (depth != 0) Rlgl.UnloadTexture(depth);
        Log.Info("Shadow map: no 16-bit depth compare here; using plain depth reads");
        depth = Rlgl.LoadTextureDepth(Size, Size, false);
        if (Attach(depth) is { } plain) return Wrap(plain, depth, false);
        Rlgl.UnloadTexture(depth);
        Log.Warning("Shadow map unavailable; drawing without shadows");
        return null;
    }

    /// <summary>A framebuffer drawing into <paramref name="depth"/>, or null when the driver cannot draw into it.</summary>
    static uint? Attach(uint depth)
    {
        if (depth == 0) return null;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (ok) return fbo;
        Rlgl.UnloadFramebuffer(fbo);
        return null;
    }

    static ShadowMap Wrap(uint fbo, uint depth, bool compare)
    {
        var tex = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = (PixelFormat)19 };
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
            Depth = tex,
        };
        return new ShadowMap(rt, tex, compare);
    }

    /// <summary>Starts drawing depth from the light around the given bounds (GL space); returns the light's view-projection.</summary>
    public Matrix4x4 Begin(Vector3 towardsLight, Vector3 boundsMin, Vector3 boundsMax)
    {
        var (centre, radius) = Fit(boundsMin, boundsMax);
        return Begin(towardsLight, centre, radius, null);
    }

    /// <summary>The centre and radius of the light's view around the given bounds.</summary>
    public static (Vector3 Centre, float Radius) Fit(Vector3 boundsMin, Vector3 boundsMax) =>
        ((boundsMin + boundsMax) * 0.5f, MathF.Max(1f, (boundsMax - boundsMin).Length() * 0.5f));

    /// <summary>
    /// Starts drawing depth from the light around a sphere (GL space); returns the light's
    /// view-projection. With <paramref name="only"/>, only those texels (x, y from the map's first
    /// row) are cleared and drawn, the rest of the map is kept.
    /// </summary>
    public Matrix4x4 Begin(Vector3 towardsLight, Vector3 centre, float radius, PixelRect? only)
    {
        var up = MathF.Abs(towardsLight.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var cam = new Camera3D
        {
            Position = centre + towardsLight * (radius + 5f),
            Target = centre,
            Up = up,
            FovY = radius * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(target);
        if (only is { } r)
        {
            scissored = true;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        }
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(0.5, radius * 2f + 10f);
        Raylib.BeginMode3D(cam);
        return Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
    }

    bool scissored;

    public void End()
    {
        Raylib.EndMode3D();
        if (scissored)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            scissored = false;
        }
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(Depth.Id);
    }
}
