using System.Numerics;
using FlipBox.Desktop;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;

namespace FlipBox.Tests;

/// <summary>
/// The kept picture of the 3D layer is drawn again only where something changed. What the region
/// leaves out keeps last frame's pixels, so it must hold every changed pixel and what the edge
/// filter reads around it. The real window compares the kept picture with a whole draw in every
/// frame (`--redraw-check`, run by the window checks); these pin the bookkeeping down.
/// </summary>
public class KeptPictureTests
{
    static bool[] Covered(int w, int h, IReadOnlyList<PixelRect> rects, out bool overlap)
    {
        var count = new int[w * h];
        foreach (var r in rects)
            for (int y = r.Y; y < r.Y + r.Height; y++)
                for (int x = r.X; x < r.X + r.Width; x++) count[y * w + x]++;
        overlap = count.Any(c => c > 1);
        return count.Select(c => c > 0).ToArray();
    }

    /// <summary>Every pixel of the outline, widened by the filter's reach and clipped to the window, is in the region.</summary>
    static void AssertHolds(RedrawRegion region, bool[] covered, ScreenBox b)
    {
        int w = region.Width, h = region.Height;
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0 - RedrawRegion.Reach)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0 - RedrawRegion.Reach));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(b.X1 + RedrawRegion.Reach)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(b.Y1 + RedrawRegion.Reach));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) Assert.True(covered[y * w + x], $"pixel {x},{y} of {b} is not drawn again");
    }

    [Theory]
    // window, then outlines as x0, y0, x1, y1 in pixels
    [InlineData(1280, 800, new float[] { 100, 200, 300.5f, 260 })]
    [InlineData(1280, 800, new float[] { 10, 10, 20, 20, 30, 12, 40, 18 })] // close together: one rectangle
    [InlineData(1917, 1079, new float[] { -50, -50, 10, 10, 1900, 1070, 2500, 1200, 600, 400, 601, 401 })]
    // More separate parts than the limit: the closest are joined until the limit holds.
    [InlineData(1280, 800, new float[] { 0, 0, 5, 5, 200, 0, 205, 5, 400, 0, 405, 5, 600, 0, 605, 5, 800, 0, 805, 5, 1000, 0, 1005, 5, 1200, 0, 1205, 5, 0, 700, 5, 705 })]
    [InlineData(640, 480, new float[] { float.NaN, 0, 10, 10, 50, 50, 40, 60, -90, -90, -20, -20, 700, 10, 800, 20 })] // NaN, turned-over and off-screen outlines add nothing
    public void The_region_holds_every_outline_and_what_the_filter_reads_around_it_in_a_few_rectangles_that_do_not_overlap(int w, int h, float[] outlines)
    {
        var region = new RedrawRegion();
        region.Reset(w, h);
        for (int i = 0; i < outlines.Length; i += 4)
            region.Add(new ScreenBox(outlines[i], outlines[i + 1], outlines[i + 2], outlines[i + 3]));
        var covered = Covered(w, h, region.Rects, out bool overlap);
        Assert.False(overlap);
        Assert.InRange(region.Rects.Count, 0, RedrawRegion.MostRects);
        foreach (var r in region.Rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{r} leaves the window");
            // Whole cells, so that the filter's window cells split them cleanly.
            Assert.Equal(0, r.X % ScreenCells.CellSize);
            Assert.Equal(0, r.Y % ScreenCells.CellSize);
        }
        bool any = false;
        for (int i = 0; i < outlines.Length; i += 4)
        {
            var b = new ScreenBox(outlines[i], outlines[i + 1], outlines[i + 2], outlines[i + 3]);
            if (!(b.X0 <= b.X1 && b.Y0 <= b.Y1) || b.X1 + RedrawRegion.Reach < 0 || b.X0 - RedrawRegion.Reach >= w) continue;
            AssertHolds(region, covered, b);
            any = true;
        }
        if (!any) Assert.True(region.IsEmpty);
        // Far from every outline nothing is drawn again, unless the parts were merged into one.
        if (outlines.Length == 4) Assert.False(covered[(h - 1) * w + (w - 1)]);
    }

    /// <summary>Whether a pixel lies in an outline widened by the filter's reach and rounded out to whole cells.</summary>
    static bool InWidenedCells(ScreenBox b, int x, int y)
    {
        const int c = ScreenCells.CellSize;
        int cx = x / c, cy = y / c;
        return cx >= (int)MathF.Floor((b.X0 - RedrawRegion.Reach) / c) && cx <= (int)MathF.Floor((b.X1 + RedrawRegion.Reach) / c)
            && cy >= (int)MathF.Floor((b.Y0 - RedrawRegion.Reach) / c) && cy <= (int)MathF.Floor((b.Y1 + RedrawRegion.Reach) / c);
    }

    [Theory]
    // An L of two touching outlines, a ring of four, and a diagonal row of steps: joined into the
    // rectangles around them, each would take in many cells far from every change.
    [InlineData(new float[] { 100, 100, 400, 140, 100, 100, 140, 500 })]
    [InlineData(new float[] { 200, 200, 700, 230, 200, 600, 700, 630, 200, 200, 230, 630, 670, 200, 700, 630 })]
    [InlineData(new float[] { 0, 0, 120, 120, 160, 160, 280, 280, 320, 320, 440, 440, 480, 480, 600, 600, 640, 640, 760, 760 })]
    public void Within_the_limit_of_rectangles_the_region_is_just_the_cells_of_the_outlines(float[] outlines)
    {
        const int w = 1280, h = 800;
        var region = new RedrawRegion();
        region.Reset(w, h);
        var boxes = new List<ScreenBox>();
        for (int i = 0; i < outlines.Length; i += 4)
        {
            boxes.Add(new ScreenBox(outlines[i], outlines[i + 1], outlines[i + 2], outlines[i + 3]));
            region.Add(boxes[^1]);
        }
        var covered = Covered(w, h, region.Rects, out bool overlap);
        Assert.False(overlap);
        Assert.InRange(region.Rects.Count, 1, RedrawRegion.MostRects);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.True(covered[y * w + x] == boxes.Any(b => InWidenedCells(b, x, y)), $"pixel {x},{y}");
    }

    [Theory]
    // Two small outlines a step apart diagonally: joined, they add a few cells, cheaper than a
    // rectangle of their own; far apart, they stay two.
    [InlineData(60, 1)]
    [InlineData(600, 2)]
    public void Small_parts_close_together_are_drawn_as_one_rectangle(float gap, int rects)
    {
        var region = new RedrawRegion();
        region.Reset(1280, 800);
        region.Add(new ScreenBox(100, 100, 150, 150));
        region.Add(new ScreenBox(100 + gap, 156, 150 + gap, 206));
        Assert.Equal(rects, region.Rects.Count);
        // Each outline with the filter's reach takes 5 x 5 cells of 16 pixels; joined, 9 x 9.
        Assert.True(region.Area <= (rects == 1 ? 81 : 50) * 256, $"{region.Area} pixels drawn again");
    }

    [Fact]
    public void Past_the_limit_the_closest_parts_are_joined_and_far_parts_stay_apart()
    {
        const int w = 1920, h = 1080;
        var region = new RedrawRegion();
        region.Reset(w, h);
        // Ten pairs of small outlines, the two of each pair 40 pixels apart, the pairs down a
        // diagonal, 180 apart across and 90 down.
        var boxes = new List<ScreenBox>();
        for (int i = 0; i < 10; i++)
            foreach (int dx in new[] { 0, 40 })
            {
                boxes.Add(new ScreenBox(40 + i * 180 + dx, 100 + i * 90, 50 + i * 180 + dx, 110 + i * 90));
                region.Add(boxes[^1]);
            }
        var covered = Covered(w, h, region.Rects, out bool overlap);
        Assert.False(overlap);
        Assert.InRange(region.Rects.Count, 1, RedrawRegion.MostRects);
        foreach (var b in boxes) AssertHolds(region, covered, b);
        // The gaps between pairs stay out, and so do the rows far from the outlines.
        Assert.False(covered[105 * w + 40 + 180 - 70], "the gap between the first two pairs is drawn again");
        Assert.False(covered[100 * w + 400]);
        Assert.True(region.Area < 0.05 * w * h, $"{region.Area} pixels drawn again for twenty small outlines");
    }

    [Fact]
    public void The_filter_runs_cover_the_region_once_split_by_the_marked_cells_and_nothing_outside_it()
    {
        const int w = 300, h = 200;
        var cells = new ScreenCells();
        cells.Reset(w, h);
        cells.Mark(40, 40, 60, 60);
        var region = new RedrawRegion();
        region.Reset(w, h);
        region.Add(new ScreenBox(50, 50, 120, 70));
        region.Add(new ScreenBox(250, 150, 299, 199));
        cells.Collect(region.Rects);
        var inRegion = Covered(w, h, region.Rects, out _);
        var filtered = Covered(w, h, cells.Covered, out bool o1);
        var plain = Covered(w, h, cells.Background, out bool o2);
        Assert.False(o1 || o2);
        for (int p = 0; p < w * h; p++)
        {
            Assert.False(filtered[p] && plain[p]);
            Assert.Equal(inRegion[p], filtered[p] || plain[p]);
        }
        // A marked pixel in the region goes through the filter; the one far from the mark does not.
        Assert.True(filtered[50 * w + 50]);
        Assert.True(plain[60 * w + 110]);
    }

    static readonly Material Grey = new("grey", Color.white);

    static FrameLook View(float eyeX = 0) => new(Matrix4x4.Identity, new Vector3(eyeX, 5, -5), Vector3.UnitY, Vector3.UnitZ, Vector3.One, 0.45f,
        Vector3.One, Vector3.One, Vector3.One, Vector3.One, new ColorGrading(1, 0), true, Matrix4x4.Identity);

    static SurfaceLook At(float x, Material? m = null) => new(Matrix4x4.CreateTranslation(x, 0, 0), MeshKind.Box, m ?? Grey);

    static ScreenBox Box(float x) => new(x, 100, x + 40, 140);

    static bool Drawn(KeptFrame kept, float x, float y)
    {
        var r = kept.Region;
        foreach (var q in r.Rects)
            if (x >= q.X && x < q.X + q.Width && y >= q.Y && y < q.Y + q.Height) return true;
        return false;
    }

    [Fact]
    public void A_frame_draws_again_where_surfaces_came_went_moved_or_changed_their_look_and_all_of_it_after_a_new_view()
    {
        var kept = new KeptFrame();
        object still = new(), mover = new(), leaver = new(), comer = new(), painted = new();
        var paint = new Material("paint", Color.white) { mainTexture = new Texture("t", 2, 2) };

        void Frame(FrameLook view, bool lost, params (object Key, float X, SurfaceLook Look)[] surfaces)
        {
            kept.Begin(1280, 800, view, lost);
            foreach (var s in surfaces) kept.Surface(s.Key, s.Look, OutlineKind.Part, Box(s.X));
            kept.End();
        }

        // The first frame draws everything.
        Frame(View(), false, (still, 100, At(100)), (mover, 300, At(300)), (leaver, 500, At(500)), (painted, 900, At(900, paint)));
        Assert.True(kept.Region.Whole);

        // Nothing changed: nothing is drawn again.
        Frame(View(), false, (still, 100, At(100)), (mover, 300, At(300)), (leaver, 500, At(500)), (painted, 900, At(900, paint)));
        Assert.True(kept.Region.IsEmpty);

        // One moved, one went, one came, one's texture changed in place.
        paint.mainTexture!.MarkChanged();
        Frame(View(), false, (still, 100, At(100)), (mover, 360, At(360)), (comer, 700, At(700)), (painted, 900, At(900, paint)));
        Assert.False(kept.Region.Whole);
        foreach (var (x, why) in new[] { (320f, "where the mover was"), (380f, "where the mover is"), (520f, "where the leaver was"), (720f, "where the newcomer is"), (920f, "the repainted one") })
            Assert.True(Drawn(kept, x, 120), why);
        Assert.False(Drawn(kept, 120, 120), "the still surface");

        // A trail changes every frame: drawn where it is, and in the next frame where it was.
        kept.Begin(1280, 800, View(), false);
        kept.Moving(OutlineKind.Part, Box(1100));
        kept.End();
        Assert.True(Drawn(kept, 1120, 120));
        kept.Begin(1280, 800, View(), false);
        kept.End();
        Assert.True(Drawn(kept, 1120, 120), "where the trail was");
        kept.Begin(1280, 800, View(), false);
        kept.End();
        Assert.True(kept.Region.IsEmpty);

        // Another view, or targets made anew: all of it.
        Assert.False(kept.Holds(View(0.5f)));
        Frame(View(0.5f), false);
        Assert.True(kept.Region.Whole);
        Frame(View(0.5f), true);
        Assert.True(kept.Region.Whole);
        Frame(View(0.5f), false);
        Assert.True(kept.Region.IsEmpty);

        // A frame drawn past the kept picture leaves it stale: the next still frame draws all of it.
        Assert.True(kept.Holds(View(0.5f)));
        kept.Skip(View(1f));
        Assert.True(kept.Holds(View(1f)));
        Frame(View(1f), false);
        Assert.True(kept.Region.Whole);
    }
}
