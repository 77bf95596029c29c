namespace FlipBox.Core;

/// <summary>Counters of progress (levels, stars, plays, gold) stop at the top of their range instead of wrapping.</summary>
public static class Counter
{
    /// <summary><paramref name="value"/> + <paramref name="delta"/>, held within the range of an int.</summary>
    public static int Add(int value, int delta) => (int)Math.Clamp((long)value + delta, int.MinValue, int.MaxValue);
}
