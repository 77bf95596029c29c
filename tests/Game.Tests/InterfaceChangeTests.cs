using System.Numerics;
using FlipBox.Desktop;

namespace FlipBox.Tests;

/// <summary>
/// A window that keeps its last frame lays the interface again only in the cells where its quads
/// changed (and where the picture under it did). A change missed here would leave the old interface
/// on screen; the real window compares every frame with a whole draw (`--redraw-check`).
/// </summary>
public class InterfaceChangeTests
{
    const int W = 640, H = 480, Cell = ScreenCells.CellSize;

    static InterfaceQuads.Corner C(float x, float y, byte alpha = 255) => new(x, y, 0, 0, 0, 200, 100, 50, alpha);

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1).</summary>
    static void Quad(InterfaceQuads q, float x0, float y0, float x1, float y1, byte alpha = 255, uint texture = 7, long stamp = 0) =>
        q.Add(false, texture, stamp, C(x0, y0, alpha), C(x0, y1, alpha), C(x1, y1, alpha), C(x1, y0, alpha));

    /// <summary>Whether the point's cell changed (the rectangles drawn may join cells around it).</summary>
    static bool Changed(InterfaceQuads q, float x, float y)
    {
        bool marked = q.Changed.Marks(x, y);
        if (marked) Assert.Contains(q.Changed.Rects, r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);
        return marked;
    }

    static InterfaceQuads Frame(InterfaceQuads q, int w, int h, Action<InterfaceQuads> draw)
    {
        q.Begin(w, h);
        draw(q);
        q.End();
        return q;
    }

    static void Hud(InterfaceQuads q)
    {
        Quad(q, 20, 20, 100, 60);        // a button
        Quad(q, 300, 20, 340, 40);       // a glyph
        Quad(q, 0, 440, 640, 480, 180);  // a banner along the bottom
    }

    [Theory]
    // What changes in the second frame, then a point that must be laid again and one that must not.
    [InlineData("nothing", -1f, -1f, 60f, 30f)]
    [InlineData("moved", 420f, 30f, 200f, 100f)]      // the button moved to x = 400: new place and old
    [InlineData("moved", 60f, 30f, 320f, 30f)]
    [InlineData("colour", 320f, 30f, 60f, 30f)]       // the glyph fades
    [InlineData("gone", 60f, 30f, 320f, 30f)]         // the button is hidden
    [InlineData("repainted", 320f, 30f, 320f, 460f)]  // the glyph's texture has new pixels
    [InlineData("under", 200f, 460f, 60f, 30f)]       // a new quad under the banner, drawn first
    public void Only_the_cells_whose_quads_changed_are_laid_again(string change, float xIn, float yIn, float xOut, float yOut)
    {
        var q = Frame(new InterfaceQuads(), W, H, Hud);
        Assert.True(q.Changed.Whole, "the first frame lays everything");
        Frame(q, W, H, q =>
        {
            if (change == "under") Quad(q, 180, 450, 220, 470);
            if (change == "moved") Quad(q, 400, 20, 480, 60);
            else if (change != "gone") Quad(q, 20, 20, 100, 60);
            Quad(q, 300, 20, 340, 40, change == "colour" ? (byte)128 : (byte)255, stamp: change == "repainted" ? 1 : 0);
            Quad(q, 0, 440, 640, 480, 180);
        });
        if (xIn < 0) Assert.True(q.Changed.IsEmpty, "an unchanged interface lays nothing");
        else Assert.True(Changed(q, xIn, yIn), $"{change}: ({xIn}, {yIn}) is not laid again");
        Assert.False(Changed(q, xOut, yOut), $"{change}: ({xOut}, {yOut}) is laid again");
    }

    [Fact]
    public void A_new_window_size_lays_everything()
    {
        var q = Frame(new InterfaceQuads(), W, H, Hud);
        Frame(q, W, H, Hud);
        Frame(q, 800, 600, Hud);
        Assert.True(q.Changed.Whole);
    }

    [Fact]
    public void A_button_scaling_its_contents_moves_their_quads_as_the_view_would()
    {
        // A button centred at (200, 200) pulses to 1.5 times its size; a label inside it shrinks to
        // half about its own centre (230, 200). Their quads, as the view would place them:
        //   a corner piece 150..160 under the button's scale: 200 + 1.5 (p - 200) = 125..140;
        //   the label 220..240 (y 190..210): 230 + 0.5 (p - 230) = 225..235, then 237.5..252.5.
        var q = Frame(new InterfaceQuads(), W, H, _ => { });
        Frame(q, W, H, q =>
        {
            q.PushScale(1.5f, new Vector2(200, 200));
            Quad(q, 150, 150, 160, 160);
            q.PushScale(0.5f, new Vector2(230, 200));
            Quad(q, 220, 190, 240, 210);
            q.PopScale();
            q.PopScale();
            Quad(q, 400, 400, 410, 410);
        });
        foreach (var (x, y) in new[] { (126f, 126f), (139f, 139f), (245f, 200f), (404f, 404f) }) Assert.True(Changed(q, x, y), $"({x}, {y}) is not laid again");
        foreach (var (x, y) in new[] { (150f, 150f), (185f, 200f), (215f, 200f), (300f, 200f) }) Assert.False(Changed(q, x, y), $"({x}, {y}) is laid again");
        Assert.Equal(3, q.Count);
    }

    [Fact]
    public void Regions_add_up_cell_by_cell()
    {
        var a = new RedrawRegion();
        var b = new RedrawRegion();
        a.Reset(W, H);
        b.Reset(W, H);
        a.AddCell(1, 1);
        b.AddCell(20, 15);
        b.AddCell(39, 29);   // the last cell of the window
        b.AddCell(40, 30);   // past it: nothing
        a.Add(b);
        Assert.Equal(3L * Cell * Cell, a.Area);
        var other = new RedrawRegion();
        other.Reset(800, 600);
        other.AddCell(0, 0);
        a.Add(other);
        Assert.True(a.Whole, "cells of a window of another size can only mean all of it");
    }
}
