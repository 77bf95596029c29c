using FlipBox.Advertising;
using FlipBox.Desktop;

namespace FlipBox.Tests;

public class IconImageTests
{
    static DecodedPicture Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new DecodedPicture(w, h, px);
    }

    static byte[] At(DecodedPicture p, int x, int y) => p.Rgba.AsSpan((y * p.Width + x) * 4, 4).ToArray();

    [Fact]
    public void Rounded_square_is_the_centred_square_clear_at_the_corners_and_whole_inside()
    {
        // A wide picture: the left and right thirds are red, the centre square is green.
        var src = Solid(300, 100, 0, 200, 0);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 300; x++)
                if (x < 100 || x >= 200) { int i = (y * 300 + x) * 4; src.Rgba[i] = 255; src.Rgba[i + 1] = 0; }
        var icon = IconImage.RoundedSquare(src, 0.2f);
        Assert.Equal((100, 100), (icon.Width, icon.Height));
        Assert.Equal(new byte[] { 0, 200, 0, 255 }, At(icon, 50, 50));
        Assert.Equal(new byte[] { 0, 200, 0, 255 }, At(icon, 50, 0));   // edge middle: inside
        Assert.Equal(new byte[] { 0, 200, 0, 255 }, At(icon, 0, 50));
        Assert.Equal(0, At(icon, 0, 0)[3]);                            // corners: outside
        Assert.Equal(0, At(icon, 99, 99)[3]);
        Assert.Equal(0, At(icon, 99, 0)[3]);
        // Along the corner's arc the edge is smoothed: some pixels are partly covered.
        Assert.Contains(Enumerable.Range(0, 400), i => At(icon, i % 20, i / 20)[3] is > 0 and < 255);
    }

    [Fact]
    public void Resize_keeps_colour_and_clear_pixels_lend_no_colour()
    {
        var small = IconImage.Resize(Solid(512, 512, 10, 120, 240), 48);
        Assert.Equal((48, 48), (small.Width, small.Height));
        Assert.All(Enumerable.Range(0, 48 * 48), i => Assert.Equal(new byte[] { 10, 120, 240, 255 }, small.Rgba[(i * 4)..(i * 4 + 4)]));

        // Left half white and opaque, right half black and clear: a pixel across the border is
        // white at half cover, not grey.
        var src = Solid(4, 4, 255, 255, 255);
        for (int y = 0; y < 4; y++)
            for (int x = 2; x < 4; x++) { int i = (y * 4 + x) * 4; src.Rgba[i] = src.Rgba[i + 1] = src.Rgba[i + 2] = 0; src.Rgba[i + 3] = 0; }
        var one = IconImage.Resize(src, 1);
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, one.Rgba);

        // A size that does not divide the source: every pixel still averages its whole area.
        var odd = IconImage.Resize(Solid(640, 640, 50, 60, 70, 200), 22);
        Assert.All(Enumerable.Range(0, 22 * 22), i => Assert.Equal(new byte[] { 50, 60, 70, 200 }, odd.Rgba[(i * 4)..(i * 4 + 4)]));
    }
}
