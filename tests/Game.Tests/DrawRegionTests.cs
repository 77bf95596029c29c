using System.Numerics;
using FlipBox.Desktop;
using FlipBox.Engine.Rendering;

namespace FlipBox.Tests;

/// <summary>
/// The parts of a frame the renderer draws again: the window cells the edge filter runs over, and
/// the texels of the shadow map drawn again when only some casters moved. Both must never leave out
/// a pixel that changed, since what they leave out keeps an old or a background value.
/// </summary>
public class DrawRegionTests
{
    static int[] Coverage(ScreenCells cells, IReadOnlyList<PixelRect> rects)
    {
        var count = new int[cells.Width * cells.Height];
        foreach (var r in rects)
            for (int y = r.Y; y < r.Y + r.Height; y++)
                for (int x = r.X; x < r.X + r.Width; x++) count[y * cells.Width + x]++;
        return count;
    }

    [Theory]
    // window, then the marked rectangles as x0, y0, x1, y1 in pixels
    [InlineData(64, 48, new float[0])]
    [InlineData(1280, 800, new float[] { 100, 200, 300.5f, 260 })]
    [InlineData(1917, 1079, new float[] { -50, -50, 10, 10, 1900, 1070, 2500, 1200, 600, 400, 601, 401 })]
    [InlineData(33, 17, new float[] { 15, 15, 16, 16 })]
    public void The_runs_cover_every_pixel_once_and_every_marked_pixel_with_its_margin_as_filtered(int w, int h, float[] marks)
    {
        var cells = new ScreenCells();
        // A larger window first: the grid it leaves behind must not leak into the smaller one.
        cells.Reset(2000, 1200);
        cells.MarkAll();
        cells.Reset(w, h);
        for (int i = 0; i < marks.Length; i += 4) cells.Mark(marks[i], marks[i + 1], marks[i + 2], marks[i + 3]);
        cells.Collect();
        var filtered = Coverage(cells, cells.Covered);
        var plain = Coverage(cells, cells.Background);
        for (int p = 0; p < w * h; p++) Assert.Equal(1, filtered[p] + plain[p]);
        for (int i = 0; i < marks.Length; i += 4)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(marks[i] - ScreenCells.Margin)), y0 = Math.Max(0, (int)MathF.Floor(marks[i + 1] - ScreenCells.Margin));
            int x1 = Math.Min(w - 1, (int)MathF.Ceiling(marks[i + 2] + ScreenCells.Margin)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(marks[i + 3] + ScreenCells.Margin));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) Assert.True(filtered[y * w + x] == 1, $"pixel {x},{y} of mark {i / 4} is not filtered");
        }
        if (marks.Length == 0) Assert.Empty(cells.Covered);
    }

    [Fact]
    public void A_projected_box_marks_its_outline_on_screen_and_a_cut_with_no_depth_marks_everything()
    {
        var cells = new ScreenCells();
        cells.Reset(800, 600);
        // Identity: the unit box spans the middle half of the window's width and height.
        cells.MarkUnitBox(Matrix4x4.Identity);
        cells.Collect();
        var filtered = Coverage(cells, cells.Covered);
        Assert.Equal(1, filtered[300 * 800 + 200]);
        Assert.Equal(1, filtered[449 * 800 + 599]);
        Assert.Equal(0, filtered[100 * 800 + 100]);
        Assert.Equal(0, filtered[500 * 800 + 700]);

        // A box moved to the window's top left corner by a model matrix (column vectors: translation in the last column).
        cells.Reset(800, 600);
        var model = new Matrix4x4(0.2f, 0, 0, -0.8f, 0, 0.2f, 0, 0.8f, 0, 0, 0.2f, 0, 0, 0, 0, 1);
        cells.MarkBox(Matrix4x4.Identity, new Vector3(-0.9f, 0.7f, -0.1f), new Vector3(-0.7f, 0.9f, 0.1f));
        cells.Collect();
        filtered = Coverage(cells, cells.Covered);
        Assert.Equal(1, filtered[45 * 800 + 60]);
        Assert.Equal(0, filtered[300 * 800 + 400]);
        cells.Reset(800, 600);
        cells.MarkUnitBox(Matrix4x4.Identity * model);
        cells.Collect();
        Assert.Equal(filtered, Coverage(cells, cells.Covered));

        // The near plane's cut falls where w is below zero (no real camera does this): nothing to divide by.
        cells.Reset(800, 600);
        var behind = Matrix4x4.Identity;
        behind.M43 = 1f;
        behind.M44 = -0.2f; // w = z - 0.2: the corners at z = 0.5 are in front, those at -0.5 behind
        cells.MarkUnitBox(behind);
        cells.Collect();
        Assert.All(cells.Covered, r => Assert.Equal(800, r.Width));
        Assert.Empty(cells.Background);
    }

    /// <summary>A GL perspective view (column vectors) from the origin down -z, 90 degrees high, near 0.1, far 200.</summary>
    static Matrix4x4 Perspective(float aspect)
    {
        const float near = 0.1f, far = 200f;
        return new Matrix4x4(1 / aspect, 0, 0, 0, 0, 1, 0, 0, 0, 0, (far + near) / (near - far), 2 * far * near / (near - far), 0, 0, -1, 0);
    }

    [Theory]
    // box centre x, y, z in the eye's space; then the window pixel expected filtered (or -1, -1 for nothing at all)
    [InlineData(0f, 0f, -5f, 640, 400)] // ahead: its outline around the middle
    [InlineData(0f, 0f, 5f, -1, -1)] // wholly behind the eye
    [InlineData(0f, 12f, 0.3f, -1, -1)] // above and a little behind, crossing the near plane off screen
    [InlineData(2f, 0f, 0f, -1, -1)] // beside the eye, reaching past it: what is in front is off screen to the right
    [InlineData(0.9f, 0f, -0.3f, 1279, 400)] // in front of the near plane at one side: the right edge, not the left
    public void A_box_is_cut_at_the_near_plane_before_its_outline_is_marked(float x, float y, float z, int px, int py)
    {
        var cells = new ScreenCells();
        cells.Reset(1280, 800);
        var model = new Matrix4x4(1, 0, 0, x, 0, 1, 0, y, 0, 0, 1, z, 0, 0, 0, 1);
        cells.MarkUnitBox(Perspective(1280f / 800) * model);
        cells.Collect();
        if (px < 0)
        {
            Assert.Empty(cells.Covered);
            return;
        }
        var filtered = Coverage(cells, cells.Covered);
        Assert.Equal(1, filtered[py * 1280 + px]);
        Assert.NotEmpty(cells.Background);
        if (x > 0) Assert.Equal(0, filtered[py * 1280]);
    }

    const int MapSize = 2048;

    /// <summary>A board of casters in a row along x and the light straight above (an orthographic view from +y).</summary>
    static List<ShadowUpdate.Caster> Board(int count)
    {
        var list = new List<ShadowUpdate.Caster>();
        for (int i = 0; i < count; i++)
        {
            var c = new Vector3(i - count / 2f, 0, 0);
            list.Add(new ShadowUpdate.Caster(MeshKind.Box, Translation(c), c, 0.8f));
        }
        return list;
    }

    static Matrix4x4 Translation(Vector3 t) => new(1, 0, 0, t.X, 0, 1, 0, t.Y, 0, 0, 1, t.Z, 0, 0, 0, 1);

    static (Vector3, Vector3) Bounds(List<ShadowUpdate.Caster> casters)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in casters)
        {
            min = Vector3.Min(min, c.Centre - new Vector3(c.Extent));
            max = Vector3.Max(max, c.Centre + new Vector3(c.Extent));
        }
        return (min, max);
    }

    /// <summary>The view the map is drawn with: x across the map, z down it, fitted to the sphere.</summary>
    static Matrix4x4 LightView(ShadowUpdate u) => new(
        1 / u.FitRadius, 0, 0, -u.FitCentre.X / u.FitRadius,
        0, 0, 1 / u.FitRadius, -u.FitCentre.Z / u.FitRadius,
        0, 1 / u.FitRadius, 0, 0,
        0, 0, 0, 1);

    static ShadowPlan Frame(ShadowUpdate u, Vector3 light, List<ShadowUpdate.Caster> casters)
    {
        var (min, max) = Bounds(casters);
        var plan = u.Plan(light, min, max, casters);
        if (plan != ShadowPlan.Nothing) u.Drew(LightView(u));
        return plan;
    }

    static ShadowUpdate.Caster Moved(ShadowUpdate.Caster c, Vector3 by) => c with { Model = Translation(c.Centre + by), Centre = c.Centre + by };

    [Fact]
    public void A_surface_is_drawn_again_only_where_it_reads_a_redrawn_part_of_the_map()
    {
        // Seen through the light's own view on a window the map's size, screen x is the map's texel x.
        var u = new ShadowUpdate(MapSize);
        var board = Board(10);
        Frame(u, Vector3.UnitY, board);
        var view = LightView(u);
        float Texel(float x) => ((x - u.FitCentre.X) / u.FitRadius * 0.5f + 0.5f) * MapSize;
        float TexelZ(float z) => ((z - u.FitCentre.Z) / u.FitRadius * 0.5f + 0.5f) * MapSize;
        const int reach = 5;
        // A part over the left third of the box at x = -2 (it spans -2.5 to -1.5), all along z.
        int x0 = (int)Texel(-2.45f), x1 = (int)Texel(-2.15f), z0 = (int)TexelZ(-0.6f), z1 = (int)TexelZ(0.6f);
        var part = new PixelRect(x0, z0, x1 - x0, z1 - z0);

        Assert.Equal(OutlineKind.Part, u.Reads(board[3].Model, part, reach, view, MapSize, MapSize, out var box));
        Assert.InRange(box.X0, Texel(-2.5f) - 1, x0 - reach + 1);
        Assert.InRange(box.X1, x1 + reach - 1, x1 + reach + 1);
        Assert.True(box.X1 < Texel(-1.5f) - 100, $"{box} takes in all of the box (to {Texel(-1.5f)})");
        // The box beside it reaches into the part's margin only with nothing: it ends at -2.5.
        Assert.True(u.Reads(board[2].Model, part, reach, view, MapSize, MapSize, out var beside) == OutlineKind.Nothing
            || beside.X1 <= Texel(-2.5f) + 1, $"{beside}");
        Assert.Equal(OutlineKind.Nothing, u.Reads(board[7].Model, part, reach, view, MapSize, MapSize, out _));
    }

    [Fact]
    public void The_shadow_map_is_drawn_whole_at_first_then_only_where_casters_moved_and_not_at_all_while_still()
    {
        var up = Vector3.UnitY;
        var u = new ShadowUpdate(MapSize);
        var board = Board(10);
        Assert.Equal(ShadowPlan.Whole, Frame(u, up, board));
        Assert.Equal(ShadowPlan.Nothing, Frame(u, up, board));
        float Texel(float x) => ((x - u.FitCentre.X) / u.FitRadius * 0.5f + 0.5f) * MapSize;

        // One caster moves half a unit along x: one part, holding it where it was and where it is, and little else.
        var next = new List<ShadowUpdate.Caster>(board) { [3] = Moved(board[3], new Vector3(0.5f, 0, 0)) };
        Assert.Equal(ShadowPlan.Parts, Frame(u, up, next));
        var r = Assert.Single(u.Parts);
        Assert.True(r.X <= Texel(board[3].Centre.X - 0.8f) && r.X + r.Width >= Texel(next[3].Centre.X + 0.8f), $"{r} leaves out the caster");
        Assert.True(r.X > Texel(board[2].Centre.X - 0.8f), $"{r} takes in the caster beside it, which did not move");
        Assert.True(r.Y <= ((0 - u.FitCentre.Z - 0.8f) / u.FitRadius * 0.5f + 0.5f) * MapSize);
        Assert.True(u.Reaches(next[3], r) && u.Reaches(board[2], r), "the part's casters, the moved one and the one beside it, are drawn in it");
        Assert.False(u.Reaches(board[7], r), "a caster far from the part is drawn in it");

        // Turned in place (the sphere is the same): still drawn again.
        var turned = new List<ShadowUpdate.Caster>(next) { [5] = next[5] with { Model = Matrix4x4.CreateRotationY(0.3f) * Translation(next[5].Centre) } };
        Assert.Equal(ShadowPlan.Parts, Frame(u, up, turned));
        Assert.Equal(ShadowPlan.Nothing, Frame(u, up, turned));

        // Two casters far apart move: two parts, and the still casters between them are in neither.
        var two = new List<ShadowUpdate.Caster>(turned) { [1] = Moved(turned[1], new Vector3(0.2f, 0, 0)), [8] = Moved(turned[8], new Vector3(-0.2f, 0, 0)) };
        Assert.Equal(ShadowPlan.Parts, Frame(u, up, two));
        Assert.Equal(2, u.Parts.Count);
        Assert.All(u.Parts, p => Assert.False(u.Reaches(two[4], p), $"{p} reaches the still caster in the middle"));
        Assert.Contains(u.Parts, p => p.X <= Texel(two[1].Centre.X - 0.8f) && p.X + p.Width >= Texel(two[1].Centre.X + 0.8f));
        Assert.Contains(u.Parts, p => p.X <= Texel(two[8].Centre.X - 0.8f) && p.X + p.Width >= Texel(two[8].Centre.X + 0.8f));
    }

    [Fact]
    public void A_new_light_a_caster_come_or_gone_or_casters_leaving_the_fit_draw_the_whole_map()
    {
        var up = Vector3.UnitY;
        var u = new ShadowUpdate(MapSize);
        var board = Board(10);
        Frame(u, up, board);

        Assert.Equal(ShadowPlan.Whole, Frame(u, Vector3.Normalize(new Vector3(0.1f, 1, 0)), board));
        Frame(u, up, board);
        Assert.Equal(ShadowPlan.Whole, Frame(u, up, Board(10).Take(9).ToList()));
        Frame(u, up, board);

        // Out past the fitted bounds: a new fit, grown to keep the old one in as it stays tight.
        float radius = u.FitRadius;
        var far = new List<ShadowUpdate.Caster>(board) { [9] = Moved(board[9], new Vector3(0.3f, 0, 0)) };
        Assert.Equal(ShadowPlan.Whole, Frame(u, up, far));
        Assert.True(u.FitRadius > radius);
        // Back inside: the grown fit stays, so only the caster's texels are drawn.
        Assert.Equal(ShadowPlan.Parts, Frame(u, up, board));

        // Most casters gone from one side: the fit shrinks to the rest, and the map is drawn whole.
        var half = new List<ShadowUpdate.Caster>(board);
        for (int i = 0; i < 5; i++) half[i] = half[i] with { Centre = half[5].Centre, Model = half[5].Model };
        radius = u.FitRadius;
        Assert.Equal(ShadowPlan.Whole, Frame(u, up, half));
        Assert.True(u.FitRadius < radius * 0.8f);
    }

    [Fact]
    public void A_caster_rising_out_of_the_fit_moves_the_view_a_few_times_and_a_still_board_keeps_a_tight_fit()
    {
        var light = Vector3.Normalize(new Vector3(0.36f, 0.9f, -0.27f));
        var u = new ShadowUpdate(MapSize);
        var board = Board(10);
        Frame(u, light, board);
        var (min, max) = Bounds(board);
        Assert.Equal((max - min).Length() * 0.5f, u.FitRadius, 4);

        // The block goes up a little more every frame, as it does leaving a passed level: without the
        // room every one of these frames would fit the view again and draw all of the map and the window.
        int whole = 0, frames = 0;
        var rising = new List<ShadowUpdate.Caster>(board);
        for (float y = 0.05f; y < 12f; y += 0.05f + y * 0.08f, frames++)
        {
            rising[4] = Moved(board[4], new Vector3(0, y, 0));
            if (Frame(u, light, rising) == ShadowPlan.Whole) whole++;
            var (rmin, rmax) = Bounds(rising);
            Assert.True(Vector3.Min(rmin, u.FitCentre - new Vector3(u.FitRadius)) == u.FitCentre - new Vector3(u.FitRadius)
                && Vector3.Max(rmax, u.FitCentre + new Vector3(u.FitRadius)) == u.FitCentre + new Vector3(u.FitRadius),
                $"at {y} the casters are outside the view");
        }
        Assert.True(frames > 30);
        Assert.InRange(whole, 1, frames / 4);

        // Back on the board: the view fits the board tightly again.
        Assert.Equal(ShadowPlan.Whole, Frame(u, light, board));
        Assert.Equal((max - min).Length() * 0.5f, u.FitRadius, 4);
        Assert.Equal(ShadowPlan.Nothing, Frame(u, light, board));

        // A little way up and then still: the room goes once nothing moves, and the view is as tight
        // as that board's casters allow.
        rising[4] = Moved(board[4], new Vector3(0, 1.5f, 0));
        Assert.Equal(ShadowPlan.Whole, Frame(u, light, rising));
        float roomy = u.FitRadius;
        Assert.Equal(ShadowPlan.Whole, Frame(u, light, rising));
        var (smin, smax) = Bounds(rising);
        Assert.Equal((smax - smin).Length() * 0.5f, u.FitRadius, 4);
        Assert.True(u.FitRadius < roomy);
        Assert.Equal(ShadowPlan.Nothing, Frame(u, light, rising));
    }

    [Theory]
    // caster centre, receiver centre (extents 0.9 and 0.9), light straight down or slanted as the game's
    [InlineData(0f, 3f, 0f, 0f, 0f, 0f, false, true)]     // above the tile: shadows it
    [InlineData(0f, 3f, 0f, 5f, 0f, 0f, false, false)]    // beside it, far: no
    [InlineData(0f, -3f, 0f, 0f, 0f, 0f, false, false)]   // below it: the shadow goes away from the tile
    [InlineData(0f, 30f, 0f, 0f, 0f, 0f, true, false)]    // launched high: the slanted light puts its shadow far off the board
    [InlineData(12f, 30f, 9f, 0f, 0f, 0f, true, true)]    // ...unless the board lies where that shadow falls
    [InlineData(0f, 0f, 0f, 2.1f, 0f, 0f, true, true)]    // the next tile along: close enough for the soft edge
    public void A_caster_counts_only_where_its_shadow_can_fall_on_another_surface(float cx, float cy, float cz, float rx, float ry, float rz, bool slanted, bool expected)
    {
        // The game's light points along (-0.4, -1, 0.3) in its own axes: in GL axes z turns over.
        var towardsLight = slanted ? -Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)) : Vector3.UnitY;
        Assert.Equal(expected, ShadowUpdate.CanShadow(new Vector3(cx, cy, cz), 0.9f, new Vector3(rx, ry, rz), 0.9f, towardsLight));
    }

    [Theory]
    // ring size, first point, points, pieces asked for, boxes expected
    [InlineData(96, 0, 96, 6, 6)]
    [InlineData(96, 90, 20, 6, 5)]   // the run wraps round the ring; four segments a piece
    [InlineData(96, 5, 4, 6, 3)]     // no more pieces than segments
    [InlineData(96, 0, 2, 6, 1)]
    [InlineData(96, 0, 1, 6, 0)]     // one point draws no ribbon
    [InlineData(96, 0, 50, 1, 1)]
    public void A_trail_comes_in_pieces_that_hold_each_segment_of_its_ribbon(int ring, int start, int count, int pieces, int expected)
    {
        // A trail climbing away on a diagonal, as a block leaving a passed level draws it.
        var points = new Vector3[ring];
        for (int k = 0; k < count; k++) points[(start + k) % ring] = new Vector3(0.3f * k, 0.2f * k, -0.1f * k);
        const float half = 0.25f;
        var boxes = new SceneRenderer.WorldBox[SceneRenderer.TrailPieces];
        int n = SceneRenderer.TrailBoxes(points, start, count, half, pieces, boxes);
        Assert.Equal(expected, n);
        var widen = new Vector3(half);
        for (int k = 0; k + 1 < count; k++)
        {
            var a = points[(start + k) % ring];
            var b = points[(start + k + 1) % ring];
            var min = Vector3.Min(a, b) - widen;
            var max = Vector3.Max(a, b) + widen;
            Assert.True(boxes.Take(n).Any(x => Vector3.Min(x.Min, min) == x.Min && Vector3.Max(x.Max, max) == x.Max),
                $"segment {k} lies in no piece");
        }
        if (n > 1 && count >= 20)
        {
            // Along a long trail the pieces take in far less than the one box around all of it.
            var first = points[start % ring];
            var last = points[(start + count - 1) % ring];
            var whole = Vector3.Abs(last - first) + 2 * widen;
            float pieceArea = boxes.Take(n).Sum(x => (x.Max.X - x.Min.X) * (x.Max.Y - x.Min.Y));
            Assert.True(pieceArea < 0.6f * whole.X * whole.Y, $"pieces {pieceArea:F2} against {whole.X * whole.Y:F2}");
        }
    }
}
