using System.Numerics;
using FlipBox.Engine.Rendering;

namespace FlipBox.Desktop;

/// <summary>How much of the shadow map a frame draws.</summary>
public enum ShadowPlan { Nothing, Parts, Whole }

/// <summary>
/// Decides how much of the shadow map a frame draws. The light's view stays fitted as it was while
/// the casters stay inside it and fill most of it; then only the texels around the casters that
/// moved, turned or changed (where they were and where they are, one rectangle for each group of
/// casters close together) are drawn again, and a still board
/// draws nothing. A new fit, a new light or a caster come or gone draws the whole map.
/// Nothing is allocated per frame once the caster list has grown.
/// </summary>
public sealed class ShadowUpdate
{
    /// <summary>One shadow caster as the map sees it: its mesh, model matrix (GL side) and a sphere that holds it.</summary>
    public readonly record struct Caster(MeshKind Mesh, Matrix4x4 Model, Vector3 Centre, float Extent);

    /// <summary>The light's view is fitted again once the casters' bounds shrink below this share of the fitted ones.</summary>
    public const float KeptFitShare = 0.95f;
    /// <summary>A change over more than this share of the map draws all of it (the rectangle saves nothing then).</summary>
    const float MostOfTheMap = 0.5f;

    readonly int size;
    readonly List<Caster> drawn = new(256);
    readonly List<PixelRect> parts = new(MostParts);
    Vector3 light, fitMin, fitMax;
    Matrix4x4 viewProjection;
    bool valid, haveView;

    public ShadowUpdate(int mapSize) => size = mapSize;

    /// <summary>Centre and radius of the light's view the last <see cref="Plan"/> settled on.</summary>
    public Vector3 FitCentre { get; private set; }
    public float FitRadius { get; private set; }

    /// <summary>Forgets the map: the next frame draws all of it.</summary>
    public void Invalidate() => valid = false;

    /// <summary>
    /// What the frame must draw, given the casters and their bounds (GL space): the whole map,
    /// nothing, or the <see cref="Parts"/> (texel rectangles, x and y from the first row) to clear
    /// and draw. Afterwards <see cref="FitCentre"/> and <see cref="FitRadius"/> give the view to draw with.
    /// </summary>
    public ShadowPlan Plan(Vector3 towardsLight, Vector3 boundsMin, Vector3 boundsMax, IReadOnlyList<Caster> casters)
    {
        bool sameLight = valid && haveView && towardsLight == light;
        bool keepFit = sameLight
            && Vector3.Min(boundsMin, fitMin) == fitMin && Vector3.Max(boundsMax, fitMax) == fitMax
            && (boundsMax - boundsMin).Length() >= KeptFitShare * (fitMax - fitMin).Length();
        var plan = ShadowPlan.Whole;
        parts.Clear();
        if (keepFit && casters.Count == drawn.Count)
        {
            plan = ShadowPlan.Parts;
            for (int i = 0; i < casters.Count && plan == ShadowPlan.Parts; i++)
            {
                var was = drawn[i];
                var now = casters[i];
                if (was.Mesh == now.Mesh && was.Model == now.Model) continue;
                int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
                TexelBounds(was.Centre, was.Extent, ref x0, ref y0, ref x1, ref y1);
                TexelBounds(now.Centre, now.Extent, ref x0, ref y0, ref x1, ref y1);
                x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
                x1 = Math.Min(size, x1); y1 = Math.Min(size, y1);
                if (x1 > x0 && y1 > y0 && !PixelRects.TryMerge(parts, MostParts, x0, y0, x1, y1)) plan = ShadowPlan.Whole;
            }
            if (plan == ShadowPlan.Parts)
            {
                double area = 0;
                for (int i = 0; i < parts.Count; i++) area += (double)parts[i].Width * parts[i].Height;
                if (parts.Count == 0) plan = ShadowPlan.Nothing;
                else if (area > MostOfTheMap * size * size) plan = ShadowPlan.Whole;
            }
            if (plan == ShadowPlan.Whole) parts.Clear();
        }
        if (!keepFit)
        {
            // Grown to take in the last fit as well while that keeps it tight enough: a block
            // rolling about the board's edges then settles the fit instead of moving it every roll.
            var grownMin = Vector3.Min(boundsMin, fitMin);
            var grownMax = Vector3.Max(boundsMax, fitMax);
            bool grow = sameLight && (boundsMax - boundsMin).Length() >= KeptFitShare * (grownMax - grownMin).Length();
            fitMin = grow ? grownMin : boundsMin;
            fitMax = grow ? grownMax : boundsMax;
            (var centre, float radius) = ShadowMap.Fit(fitMin, fitMax);
            FitCentre = centre;
            FitRadius = radius;
            light = towardsLight;
            haveView = false;
        }
        valid = true;
        drawn.Clear();
        for (int i = 0; i < casters.Count; i++) drawn.Add(casters[i]);
        return plan;
    }

    /// <summary>The rectangles of the map a <see cref="ShadowPlan.Parts"/> frame draws; they do not overlap.</summary>
    public IReadOnlyList<PixelRect> Parts => parts;

    /// <summary>More separate parts than this draw the whole map (each part is a pass of its own).</summary>
    const int MostParts = 8;

    /// <summary>The light's view-projection (column vectors) the map was drawn with for the current fit.</summary>
    public void Drew(in Matrix4x4 lightViewProjection)
    {
        viewProjection = lightViewProjection;
        haveView = true;
    }

    /// <summary>
    /// Whether a caster can reach into a part of the map being drawn again (casters wholly outside
    /// it would only be cut away there; leaving them out spares their draws).
    /// </summary>
    public bool Reaches(in Caster c, PixelRect part) => Reaches(c.Centre, c.Extent, part, 0);

    /// <summary>
    /// Whether a sphere (GL space) seen from the light comes within <paramref name="margin"/> texels
    /// of a part of the map: a surface inside it that reads the map that far around its own texel may
    /// read the part.
    /// </summary>
    public bool Reaches(Vector3 centre, float extent, PixelRect part, int margin)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        TexelBounds(centre, extent, ref x0, ref y0, ref x1, ref y1);
        return x0 < part.X + part.Width + margin && x1 > part.X - margin && y0 < part.Y + part.Height + margin && y1 > part.Y - margin;
    }

    /// <summary>
    /// Whether something inside one sphere (GL space) can cast a shadow on something inside another,
    /// under a light shining from <paramref name="towardsLight"/> (unit length): seen along the light
    /// the spheres overlap, with a margin for the soft edge's taps, and the receiver is not wholly
    /// nearer the light than the caster.
    /// </summary>
    public static bool CanShadow(Vector3 caster, float casterExtent, Vector3 receiver, float receiverExtent, Vector3 towardsLight)
    {
        var d = receiver - caster;
        float along = Vector3.Dot(d, towardsLight);
        float reach = casterExtent + receiverExtent;
        if (along > reach) return false;
        float across = reach * 1.1f + 0.25f;
        return (d - along * towardsLight).LengthSquared() < across * across;
    }

    /// <summary>Widens a texel rectangle of the map by a sphere's outline, seen from the light.</summary>
    void TexelBounds(Vector3 centre, float extent, ref int x0, ref int y0, ref int x1, ref int y1)
    {
        var m = viewProjection;
        float u = (m.M11 * centre.X + m.M12 * centre.Y + m.M13 * centre.Z + m.M14) * 0.5f + 0.5f;
        float v = (m.M21 * centre.X + m.M22 * centre.Y + m.M23 * centre.Z + m.M24) * 0.5f + 0.5f;
        // The view is 2 * radius across; two texels more for the rasterizer's rounding.
        float r = extent / (2f * FitRadius) * size + 2f;
        x0 = Math.Min(x0, (int)MathF.Floor(u * size - r));
        y0 = Math.Min(y0, (int)MathF.Floor(v * size - r));
        x1 = Math.Max(x1, (int)MathF.Ceiling(u * size + r));
        y1 = Math.Max(y1, (int)MathF.Ceiling(v * size + r));
    }
}
