namespace FlipBox.LevelGen;

/// <summary>Small deterministic generator (SplitMix64), independent of the runtime's Random so that a
/// seed gives the same level set on every machine and runtime version.</summary>
internal sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed;

    public static Rng For(ulong seed, int a, int b) =>
        new(Mix(seed ^ Mix((ulong)(uint)a * 0x9E3779B97F4A7C15UL) ^ Mix(((ulong)(uint)b << 32) | 0x5bd1e995UL)));

    public ulong NextULong()
    {
        state += 0x9E3779B97F4A7C15UL;
        return Mix(state);
    }

    /// <summary>Uniform integer in [min, max).</summary>
    public int Next(int min, int max) => min + (int)(NextULong() % (ulong)(max - min));

    public int Next(int max) => Next(0, max);

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => NextDouble() < p;

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
