using System.Globalization;

namespace FlipBox.Engine.Core;

/// <summary>
/// The invariant decimal text of small whole numbers, made once and kept, for counters that change
/// every second or so while the game plays (a countdown, a step count).
/// </summary>
public static class NumberText
{
    const int Kept = 1024;
    static readonly string?[] texts = new string?[Kept];

    /// <summary>The text of <paramref name="n"/>; the same string each time for 0 to 1023.</summary>
    public static string Of(int n)
    {
        if ((uint)n >= Kept) return n.ToString(CultureInfo.InvariantCulture);
        return texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
