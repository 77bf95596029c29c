using System.Numerics;
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Scenes;

/// <summary>
/// Frames the board for the window: the shown tiles, and a block standing on any of them, fit
/// between the interface along the top edge (level label, progress strip, counters) and the one
/// along the bottom edge (side buttons, tips, the ad banner), at any window size and shape. The
/// camera keeps its tilt and field of view and moves closer, farther or sideways; it is worked
/// out again only when the window, the interface bands or the shown tiles change.
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>Height above a tile's centre of a standing block's top (tile top 0.5, block 2).</summary>
    public const float BlockTop = 2.5f;
    /// <summary>Depth below a tile's centre of its lower edge.</summary>
    public const float TileBottom = -0.5f;
    /// <summary>The least area framed (x, z), so that a board of a few tiles is not blown up.</summary>
    public static readonly Vector2 MinExtent = new(5f, 5f);
    /// <summary>Space kept clear between the board and the bands, and at the sides, in window pixels per reference unit.</summary>
    public const float Gap = 14f;

    public Camera? cam;
    public Game? game;
    /// <summary>Interface along the top edge and along the bottom edge; only those shown count.</summary>
    public UiRect[] topBand = Array.Empty<UiRect>();
    public UiRect[] bottomBand = Array.Empty<UiRect>();

    /// <summary>How quickly the camera glides to a new framing (per second); a new window size jumps there.</summary>
    public float glide = 10f;

    // What the last framing was worked out for, and where it puts the camera.
    Vector3 target;
    bool hasTarget;
    int lastW = -1, lastH = -1;
    float lastTop = -1, lastBottom = -1;
    Vector3 lastMin, lastMax;

    /// <summary>How close to its framing the gliding camera jumps there: what moves the board by half a pixel on screen.</summary>
    float settle = 1e-3f;

    /// <summary>The free band of the window the board was framed into, in pixels (top, bottom).</summary>
    public Vector2 FreeBand { get; private set; }

    protected override void LateUpdate()
    {
        bool resized = Screen.width != lastW || Screen.height != lastH;
        Refresh();
        if (!hasTarget || cam == null) return;
        var t = cam.transform;
        if (resized || glide <= 0) { t.position = shown = gliding = target; return; }
        var p = t.position;
        if (p == target) return;
        // The glide goes on from where it was, unless something else moved the camera.
        if (p != shown) gliding = p;
        float k = 1f - MathF.Exp(-glide * Time.deltaTime);
        var next = Vector3.Lerp(gliding, target, k);
        // The glide's tail would move the board by a fraction of a pixel a frame for many frames,
        // each of them drawn whole. So the camera follows the glide in steps that move the board by
        // a quarter of a pixel at least (the frames between keep their picture), and the glide ends
        // once a quarter of a pixel is left: the last step then moves it by less than half a pixel.
        float quarter = settle * 0.5f;
        gliding = Vector3.Distance(next, target) < quarter ? target : next;
        if (gliding == target || Vector3.Distance(gliding, p) >= quarter) t.position = gliding;
        shown = t.position;
    }

    // Where the glide is, and where it last put the camera.
    Vector3 gliding, shown;

    /// <summary>Works the framing out again when anything it depends on changed; the camera then glides there.</summary>
    public void Refresh()
    {
        if (cam == null || game == null || game.Grounds.Length == 0) return;
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        if (!BoardBounds(game, out var min, out var max)) return;
        float scale = PixelScale();
        float top = BandEdge(topBand, true, 0) + Gap * scale;
        float bottom = BandEdge(bottomBand, false, h);
        // The ad banner lives on the hub, which outlasts the scene.
        var banner = SoliqAd.instance?.bannerStrip;
        if (banner != null && !banner.isDestroyed && banner.activeInHierarchy)
        {
            var br = banner.GetComponent<UiRect>();
            if (br != null && br.height > 0) bottom = MathF.Min(bottom, br.y);
        }
        bottom -= Gap * scale;
        if (w == lastW && h == lastH && top == lastTop && bottom == lastBottom && min == lastMin && max == lastMax) return;
        lastW = w; lastH = h; lastTop = top; lastBottom = bottom; lastMin = min; lastMax = max;
        // A band squeezed to nothing (a tiny window) still leaves the middle half of the window.
        if (bottom - top < h * 0.2f)
        {
            top = h * 0.25f;
            bottom = h * 0.85f;
        }
        FreeBand = new Vector2(top, bottom);
        float side = Gap * scale;
        target = Frame(cam.transform.rotation, cam.fieldOfView, w, h, side, w - side, top, bottom, min, max);
        hasTarget = true;
        settle = SettleDistance(cam.fieldOfView, h, NearestCorner(target, min, max));
    }

    /// <summary>
    /// How far the camera may be from where it is going when what is left would move a point at
    /// <paramref name="distance"/> (the board's nearest corner) sideways by half a pixel on screen.
    /// Never less than a thousandth of a unit.
    /// </summary>
    static float SettleDistance(float fovY, int height, float distance)
    {
        float pixelsPerUnit = height / 2f / MathF.Tan(fovY * MathF.PI / 360f) / MathF.Max(distance, 1e-3f);
        return float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 0 ? MathF.Max(1e-3f, 0.5f / pixelsPerUnit) : 1e-3f;
    }

    static float NearestCorner(Vector3 p, Vector3 min, Vector3 max)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < 8; i++)
            nearest = MathF.Min(nearest, Vector3.Distance(p, new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z)));
        return nearest;
    }

    float PixelScale()
    {
        for (int i = 0; i < topBand.Length; i++)
            if (topBand[i] != null && topBand[i].pixelScale > 0) return topBand[i].pixelScale;
        return 1f;
    }

    // The lowest bottom edge of the shown top band, or the highest top edge of the shown bottom band.
    static float BandEdge(UiRect[] band, bool isTop, float none)
    {
        float edge = none;
        for (int i = 0; i < band.Length; i++)
        {
            var r = band[i];
            if (r == null || r.gameObject.isDestroyed || !r.gameObject.activeInHierarchy) continue;
            if (r.width <= 0 || r.height <= 0) continue;
            if (isTop) edge = MathF.Max(edge, r.y + r.height);
            else edge = MathF.Min(edge, r.y);
        }
        return edge;
    }

    /// <summary>The box of the shown tiles with room for a standing block, at least <see cref="MinExtent"/> wide and deep.</summary>
    public static bool BoardBounds(Game game, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        var tiles = game.Grounds;
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            if (t == null || t.gameObject.isDestroyed) continue;
            // The goal hole's tile is hidden but part of the board.
            bool goal = game.passLevelTriggerObj != null && game.passLevelTriggerObj.gameObject.activeSelf
                && Vector3.DistanceSquared(game.passLevelTriggerObj.position, t.transform.position) < 0.01f;
            if (!t.gameObject.activeSelf && !goal) continue;
            var p = t.transform.position;
            min = Vector3.Min(min, p - new Vector3(0.5f, 0, 0.5f));
            max = Vector3.Max(max, p + new Vector3(0.5f, 0, 0.5f));
            any = true;
        }
        if (!any) return false;
        var centre = (min + max) / 2;
        var half = new Vector3(MathF.Max((max.X - min.X) / 2, MinExtent.X / 2), 0, MathF.Max((max.Z - min.Z) / 2, MinExtent.Y / 2));
        min = new Vector3(centre.X - half.X, centre.Y + TileBottom, centre.Z - half.Z);
        max = new Vector3(centre.X + half.X, centre.Y + BlockTop, centre.Z + half.Z);
        return true;
    }

    /// <summary>
    /// The camera position, for a camera of rotation <paramref name="rotation"/> and vertical field of
    /// view <paramref name="fovY"/> degrees in a window of <paramref name="w"/> x <paramref name="h"/>
    /// pixels, that shows the box as large as fits inside the window rectangle (left, right, top,
    /// bottom; y down), centred in it.
    /// </summary>
    public static Vector3 Frame(Quaternion rotation, float fovY, int w, int h, float left, float right, float top, float bottom, Vector3 min, Vector3 max)
    {
        var f = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        var u = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));
        var r = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation));
        float tanV = MathF.Tan(fovY * MathF.PI / 360f);
        float tanH = tanV * w / h;
        // The window rectangle in normalised device units (y up).
        float xl = 2 * left / w - 1, xr = 2 * right / w - 1;
        float yt = 1 - 2 * top / h, yb = 1 - 2 * bottom / h;
        var centre = (min + max) / 2;

        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) - centre;
            corners[i] = new Vector3(Vector3.Dot(p, r), Vector3.Dot(p, u), Vector3.Dot(p, f));
        }

        // The camera sits at centre - f * d + r * a + u * b. A corner (x, y, z) in the camera's axes
        // lands at x' = (x - a) / ((z + d) tanH), y' = (y - b) / ((z + d) tanV): for a distance d each
        // corner bounds a and b on both sides. The least d for which bounds remain is the framing.
        float lo = 0.5f, hi = 200f;
        for (int step = 0; step < 40; step++)
        {
            float mid = (lo + hi) / 2;
            if (Fits(corners, mid, tanH, tanV, xl, xr, yt, yb, out _, out _)) hi = mid;
            else lo = mid;
        }
        Fits(corners, hi, tanH, tanV, xl, xr, yt, yb, out float a, out float b);
        return centre - f * hi + r * a + u * b;
    }

    static bool Fits(ReadOnlySpan<Vector3> corners, float d, float tanH, float tanV, float xl, float xr, float yt, float yb, out float a, out float b)
    {
        float aLo = float.MinValue, aHi = float.MaxValue, bLo = float.MinValue, bHi = float.MaxValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var c = corners[i];
            float depth = c.Z + d;
            if (depth <= 0.05f) { a = b = 0; return false; }
            aLo = MathF.Max(aLo, c.X - xr * depth * tanH);
            aHi = MathF.Min(aHi, c.X - xl * depth * tanH);
            bLo = MathF.Max(bLo, c.Y - yt * depth * tanV);
            bHi = MathF.Min(bHi, c.Y - yb * depth * tanV);
        }
        a = (aLo + aHi) / 2;
        b = (bLo + bHi) / 2;
        return aLo <= aHi && bLo <= bHi;
    }
}
