/*
 * Checks that MipChain.Length gives the level count and total bytes at four bytes a pixel, and
 * that Fill writes the levels one after another, full size first, each averaged from the one
 * before.
 */
using FlipBox.Desktop;

namespace FlipBox.Tests;

public class MipChainTests
{
    /// <summary>
    /// Sides halve rounding down and stop at one: 300x17 goes 150x8, 75x4, 37x2, 18x1, 9x1, 4x1,
    /// 2x1, 1x1, nine levels with the first.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 2, 3, (8 + 2 + 1) * 4)]
    [InlineData(256, 256, 9, 87381 * 4)]
    [InlineData(300, 17, 9, (300 * 17 + 150 * 8 + 75 * 4 + 37 * 2 + 18 + 9 + 4 + 2 + 1) * 4)]
    public void Levels_halve_down_to_one_by_one(int w, int h, int levels, int bytes)
    {
        Assert.Equal(bytes, MipChain.Length(w, h, out int n));
        Assert.Equal(levels, n);
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_pixels_under_it()
    {
        // 4 x 2: the left square grey values 0, 40, 80, 120; the right square all 200 and clear.
        byte[] px = new byte[4 * 2 * 4];
        void Set(int x, int y, byte v, byte a) { int i = (y * 4 + x) * 4; px[i] = px[i + 1] = px[i + 2] = v; px[i + 3] = a; }
        Set(0, 0, 0, 255); Set(1, 0, 40, 255); Set(0, 1, 80, 255); Set(1, 1, 120, 255);
        Set(2, 0, 200, 0); Set(3, 0, 200, 0); Set(2, 1, 200, 0); Set(3, 1, 200, 0);
        var chain = new byte[MipChain.Length(4, 2, out _)];
        MipChain.Fill(px, 4, 2, chain);
        Assert.Equal(px, chain[..32]);
        Assert.Equal(new byte[] { 60, 60, 60, 255, 200, 200, 200, 0 }, chain[32..40]); // 2 x 1
        // (60 + 200) / 2 is 130, so clear pixels weigh as much as solid ones. Alpha is 127.5,
        // rounded up to 128.
        Assert.Equal(new byte[] { 130, 130, 130, 128 }, chain[40..44]);                // 1 x 1, rounded
    }

    [Fact]
    public void An_odd_side_halves_down_and_a_one_pixel_side_stays_one()
    {
        // 3 x 1: the next level is 1 x 1 from the first two pixels; the third is left out.
        byte[] px = { 10, 10, 10, 255, 30, 30, 30, 255, 250, 250, 250, 255 };
        var chain = new byte[MipChain.Length(3, 1, out int levels)];
        MipChain.Fill(px, 3, 1, chain);
        Assert.Equal(2, levels);
        // The full-size level fills bytes 0 to 11; then (10 + 30) / 2 = 20.
        Assert.Equal(new byte[] { 20, 20, 20, 255 }, chain[12..16]);
    }
}
