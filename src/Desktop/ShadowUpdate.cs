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
    /// <summary>
    /// A fit grown because a caster went out past it gets this share of its diagonal (or three times
    /// the overshoot, if more) as room beyond that side: a block rising or jumping then moves the
    /// light's view a few times rather than in every frame of its flight, and every frame between
    /// keeps the picture.
    /// </summary>
    public const float GrowthRoom = 0.15f;
    /// <summary>A change over more than this share of the map draws all of it (the rectangle saves nothing then).</summary>
    const float MostOfTheMap = 0.5f;

    readonly int size;
    readonly List<Caster> drawn = new(256);
    readonly List<PixelRect> parts = new(MostParts);
    // The fit as the casters need it (its tightness is judged on this), and with the room a growing
    // fit keeps beyond it (the view is made from this).
    Vector3 light, coreMin, coreMax, fitMin, fitMax;
    Matrix4x4 viewProjection, fromLight;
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
            && (boundsMax - boundsMin).Length() >= KeptFitShare * (coreMax - coreMin).Length();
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
        // Once the casters are still the room goes again, so that a still board is always seen
        // through a view fitted as tightly as its casters allow.
        if (plan == ShadowPlan.Nothing && (fitMin != coreMin || fitMax != coreMax))
        {
            plan = ShadowPlan.Whole;
            fitMin = coreMin;
            fitMax = coreMax;
            Refit(towardsLight);
        }
        if (!keepFit)
        {
            // Grown to take in the last fit as well while that keeps it tight enough: a block
            // rolling about the board's edges then settles the fit instead of moving it every roll.
            var grownMin = Vector3.Min(boundsMin, coreMin);
            var grownMax = Vector3.Max(boundsMax, coreMax);
            bool grow = sameLight && (boundsMax - boundsMin).Length() >= KeptFitShare * (grownMax - grownMin).Length();
            var wasMin = fitMin;
            var wasMax = fitMax;
            coreMin = grow ? grownMin : boundsMin;
            coreMax = grow ? grownMax : boundsMax;
            fitMin = coreMin;
            fitMax = coreMax;
            // Only a caster moving out gets room: casters that come (tiles laid at a level's start)
            // leave the fit as tight as before.
            if (grow && casters.Count == drawn.Count)
            {
                float room = GrowthRoom * (coreMax - coreMin).Length();
                fitMin -= Room(wasMin - boundsMin, room);
                fitMax += Room(boundsMax - wasMax, room);
            }
            Refit(towardsLight);
        }
        valid = true;
        drawn.Clear();
        for (int i = 0; i < casters.Count; i++) drawn.Add(casters[i]);
        return plan;
    }

    void Refit(Vector3 towardsLight)
    {
        (var centre, float radius) = ShadowMap.Fit(fitMin, fitMax);
        FitCentre = centre;
        FitRadius = radius;
        light = towardsLight;
        haveView = false;
    }

    /// <summary>The room kept beyond each side the casters went out past by <paramref name="overshoot"/> (none where they did not).</summary>
    static Vector3 Room(Vector3 overshoot, float room) => new(Room(overshoot.X, room), Room(overshoot.Y, room), Room(overshoot.Z, room));

    static float Room(float overshoot, float room) => overshoot > 0 ? MathF.Max(room, 3 * overshoot) : 0;

    /// <summary>The rectangles of the map a <see cref="ShadowPlan.Parts"/> frame draws; they do not overlap.</summary>
    public IReadOnlyList<PixelRect> Parts => parts;

    /// <summary>More separate parts than this draw the whole map (each part is a pass of its own).</summary>
    const int MostParts = 8;

    /// <summary>The light's view-projection (column vectors) the map was drawn with for the current fit.</summary>
    public void Drew(in Matrix4x4 lightViewProjection)
    {
        viewProjection = lightViewProjection;
        if (!Matrix4x4.Invert(lightViewProjection, out fromLight)) fromLight = default;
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
    /// Where on screen a surface can read a part of the map, widened by <paramref name="margin"/>
    /// texels: its box (<paramref name="model"/> on the unit box, GL space) seen from the light, cut
    /// to the part, as a box in the light's view taken back into the world and seen through the
    /// <paramref name="camera"/>'s view-projection. That box holds every point of the surface whose shadow
    /// lookup lands in the part, and is often much smaller than the surface's own outline (a
    /// block's shadow on the corner of a tile). Nothing when the surface's texels miss the part.
    /// </summary>
    public OutlineKind Reads(in Matrix4x4 model, PixelRect part, int margin, in Matrix4x4 camera, int width, int height, out ScreenBox box)
    {
        box = default;
        if (fromLight == default) return OutlineKind.Whole;
        var toLight = viewProjection * model;
        float x0 = float.MaxValue, y0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            float x = (i & 1) == 0 ? -0.5f : 0.5f, y = (i & 2) == 0 ? -0.5f : 0.5f, z = (i & 4) == 0 ? -0.5f : 0.5f;
            float w = toLight.M41 * x + toLight.M42 * y + toLight.M43 * z + toLight.M44;
            if (!(w > 1e-6f)) return OutlineKind.Whole;
            float lx = (toLight.M11 * x + toLight.M12 * y + toLight.M13 * z + toLight.M14) / w;
            float ly = (toLight.M21 * x + toLight.M22 * y + toLight.M23 * z + toLight.M24) / w;
            float lz = (toLight.M31 * x + toLight.M32 * y + toLight.M33 * z + toLight.M34) / w;
            x0 = MathF.Min(x0, lx); x1 = MathF.Max(x1, lx);
            y0 = MathF.Min(y0, ly); y1 = MathF.Max(y1, ly);
            z0 = MathF.Min(z0, lz); z1 = MathF.Max(z1, lz);
        }
        // The part in the light's view, from texels (x and y from the first row) to -1..1.
        float px0 = (part.X - margin) * 2f / size - 1f, px1 = (part.X + part.Width + margin) * 2f / size - 1f;
        float py0 = (part.Y - margin) * 2f / size - 1f, py1 = (part.Y + part.Height + margin) * 2f / size - 1f;
        x0 = MathF.Max(x0, px0); x1 = MathF.Min(x1, px1);
        y0 = MathF.Max(y0, py0); y1 = MathF.Min(y1, py1);
        if (!(x0 <= x1 && y0 <= y1)) return OutlineKind.Nothing;
        // The unit box onto the cut box in the light's view, back into the world, onto the screen.
        var cut = new Matrix4x4(x1 - x0, 0, 0, (x0 + x1) * 0.5f, 0, y1 - y0, 0, (y0 + y1) * 0.5f, 0, 0, z1 - z0, (z0 + z1) * 0.5f, 0, 0, 0, 1);
        return ScreenCells.Outline(camera * fromLight * cut, width, height, out box);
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
