/*
 * Holds a colour as four floats and converts it to and from bytes, HSV and Vector4. Channels are
 * stored as given, without clamping. HSVToRGB and RGBToHSV are inverses for ordinary colours, with
 * hue as a 0 to 1 fraction of the colour circle, but greys lose their hue.
 */
using System.Numerics;

namespace FlipBox.Engine.Core;

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color yellow => new(1, 235f / 255f, 4f / 255f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0.2 to 0.6 at 1.5 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Standard HSV to RGB conversion; all inputs in [0, 1].</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Wraps the hue, so -0.25 becomes 0.75.
        h = h - MathF.Floor(h);
        // A tiny negative hue can round up to exactly 1, which would give sector 6 and turn red
        // into magenta.
        if (h >= 1f) h = 0f;
        float hh = h * 6f;
        int sector = (int)hh;
        float f = hh - sector;
        // A hue of 0.25 gives hh 1.5, sector 1 and f 0.5. At full s and v, p is 0 and q is 0.5, so
        // the result is (0.5, 1, 0).
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        v = max;
        float d = max - min;
        // Black would divide by zero, so its saturation is 0.
        s = max <= 0 ? 0 : d / max;
        // Greys have no hue, and dividing by d would fail, so 0 is reported.
        if (d <= 0) { h = 0; return; }
        // Adding 6 keeps the hue from going negative: (1, 0, 0.5) gives 5.5, then about 0.917.
        if (max == c.r) h = (c.g - c.b) / d + (c.g < c.b ? 6 : 0);
        else if (max == c.g) h = (c.b - c.r) / d + 2;
        else h = (c.r - c.g) / d + 4;
        h /= 6f;
    }

    public Vector4 ToVector4() => new(r, g, b, a);
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
