using System.Numerics;

namespace FlipBox.Desktop;

/// <summary>
/// The window cells the interface drew into in a frame, taken from every quad it drew (its shapes
/// and its glyphs), moved and scaled as the quad was by a pressed or clicked button. A window that
/// keeps its last frame draws the 3D picture again under them in the next frame, so what the
/// interface showed there does not stay behind. Nothing is allocated per frame.
/// </summary>
public sealed class InterfaceArea
{
    /// <summary>As deep as the interface nests buttons that scale their contents.</summary>
    const int MostScales = 32;

    readonly float[] scales = new float[MostScales + 1];
    readonly Vector2[] offsets = new Vector2[MostScales + 1];
    int depth;

    /// <summary>The cells drawn into since <see cref="Begin"/>.</summary>
    public RedrawRegion Cells { get; } = new();

    /// <summary>Whether quads are being taken in (not while the interface is drawn again in a clipped part).</summary>
    public bool Recording { get; private set; }

    /// <summary>Starts a frame's interface in a window of this size: nothing drawn yet, no scale.</summary>
    public void Begin(int width, int height)
    {
        Cells.Reset(width, height);
        depth = 0;
        scales[0] = 1f;
        offsets[0] = Vector2.Zero;
        Recording = true;
    }

    /// <summary>Stops taking in quads until the next <see cref="Begin"/>.</summary>
    public void Stop() => Recording = false;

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

    /// <summary>A quad from (x0, y0) to (x1, y1) in the interface's pixels, before the scale in force.</summary>
    public void Quad(float x0, float y0, float x1, float y1)
    {
        if (!Recording) return;
        float s = scales[depth];
        var o = offsets[depth];
        float ax = x0 * s + o.X, bx = x1 * s + o.X, ay = y0 * s + o.Y, by = y1 * s + o.Y;
        Cells.AddExact(new ScreenBox(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by)));
    }
}
