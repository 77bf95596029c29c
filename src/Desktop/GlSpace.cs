using System.Numerics;
using FlipBox.Engine.Core;
using RlColor = Raylib_cs.Color;

namespace FlipBox.Desktop;

/// <summary>
/// The engine's world is left-handed (x right, y up, z forward); Raylib draws in right-handed GL
/// space. Mirroring z maps one onto the other: positions (x, y, -z), matrices S·M·S with S = diag(1, 1, -1).
/// Raylib takes matrices in the column-vector convention, the transpose of System.Numerics' row vectors.
/// </summary>
static class GlSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Engine world matrix (row vectors) to a Raylib model matrix in GL space.</summary>
    public static Matrix4x4 Model(in Matrix4x4 m)
    {
        // S·M·S flips the sign of the entries that mix z with x, y or w exactly once.
        var g = m;
        g.M13 = -g.M13; g.M23 = -g.M23; g.M43 = -g.M43;
        g.M31 = -g.M31; g.M32 = -g.M32; g.M34 = -g.M34;
        return Matrix4x4.Transpose(g);
    }

    public static RlColor ToRl(Engine.Core.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public static RlColor ToRl(Engine.Core.Color c, float alphaScale)
    {
        c.a *= alphaScale;
        return ToRl(c);
    }

    public static Vector3 Rgb(Engine.Core.Color c) => new(c.r, c.g, c.b);
}
