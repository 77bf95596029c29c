/*
 * Checks the bounds, coverage and repeatability of GameRandom. Its generator state is static, so
 * each test seeds it with InitState before drawing, which makes the statistical checks give the
 * same result on each run.
 */
using FlipBox.Engine.Core;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    [InlineData(0, 54)]
    public void IntegerRangesExcludeTheUpperBound(int min, int max)
    {
        GameRandom.InitState(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int v = GameRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // All draws lie in the range, so this count means that each value came up. With 54 values
        // and 20000 draws, each is expected about 370 times.
        Assert.Equal(max - min, seen.Count);
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, GameRandom.Range(5, 5));
    }

    [Fact]
    public void FloatsStayWithinTheirRangeWithBothEndsIncluded()
    {
        GameRandom.InitState(3);
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 20000; i++)
        {
            float v = GameRandom.value;
            Assert.InRange(v, 0f, 1f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(GameRandom.Range(-2.5f, 4f), -2.5f, 4f);
            Assert.InRange(GameRandom.NextDouble(), 0.0, 0.9999999999);
        }
        Assert.True(lo < 0.001f && hi > 0.999f);
        Assert.Equal(3f, GameRandom.Range(3f, 3f));

        // The upper end is reached: value has 2^24 steps from 0 to 1 inclusive.
        GameRandom.InitState(11);
        bool one = false;
        // If the 2^24 steps are equally likely, the limit allows about 12 hits, and the loop stops
        // at the first.
        for (int i = 0; i < 200_000_000 && !one; i++) one = GameRandom.value == 1f;
        Assert.True(one);
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        static int[] Draw(int seed)
        {
            GameRandom.InitState(seed);
            var a = new int[64];
            // Alternates integer and float draws, so both kinds must advance the seeded state
            // repeatably.
            for (int i = 0; i < a.Length; i++) a[i] = i % 2 == 0 ? GameRandom.Range(0, 1000) : (int)(GameRandom.value * 1e6f);
            return a;
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
        Assert.NotEqual(Draw(0), Draw(1));
    }
}
