using System.Numerics;
using FlipBox.Engine.Core;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>A depth texture seen from the directional light, fitted around the shadow casters.</summary>
sealed class ShadowMap : IDisposable
{
    public const int Size = 2048;
    RenderTexture2D target;

    ShadowMap(RenderTexture2D target, Texture2D depth)
    {
        this.target = target;
        Depth = depth;
    }

    public Texture2D Depth { get; }

    public static ShadowMap? TryCreate()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            Log.Warning("Shadow map unavailable; drawing without shadows");
            return null;
        }
        var tex = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = (PixelFormat)19 };
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
            Depth = tex,
        };
        return new ShadowMap(rt, tex);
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
