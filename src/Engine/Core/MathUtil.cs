using System.Numerics;

namespace FlipBox.Engine.Core;

/// <summary>Angles in degrees and Euler conventions shared by transforms and tweens.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees: z first, then x, then y (about fixed axes).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees in [0, 360) that <see cref="Euler(float,float,float)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Worked in doubles, with x from atan2 rather than asin, so poses close to x = ±90 keep their y and z.
        double n = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (n < 1e-12) return Vector3.Zero;
        double qx = q.X / n, qy = q.Y / n, qz = q.Z / n, qw = q.W / n;
        double sinX = -2.0 * (qy * qz - qw * qx);
        double cosXsinY = 2.0 * (qx * qz + qw * qy);
        double cosXcosY = 1.0 - 2.0 * (qx * qx + qy * qy);
        double cosX = Math.Sqrt(cosXsinY * cosXsinY + cosXcosY * cosXcosY);
        double x = Math.Atan2(sinX, cosX), y, z;
        if (cosX > 1e-6)
        {
            y = Math.Atan2(cosXsinY, cosXcosY);
            z = Math.Atan2(2.0 * (qx * qy + qw * qz), 1.0 - 2.0 * (qx * qx + qz * qz));
        }
        else
        {
            // Looking straight up or down: y and z turn about the same axis, so all of it goes to y.
            y = Math.Atan2(-2.0 * (qx * qz - qw * qy), 1.0 - 2.0 * (qy * qy + qz * qz));
            z = 0.0;
        }
        return new Vector3(Wrap((float)(x * (180.0 / Math.PI))), Wrap((float)(y * (180.0 / Math.PI))), Wrap((float)(z * (180.0 / Math.PI))));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9995f) a = 0f;
        return a;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
}
