namespace FlipBox.Engine.Routines;

/// <summary>Things a routine can yield.</summary>
public static class Wait
{
    static readonly Dictionary<float, WaitSeconds> cache = new();

    /// <summary>Resumes at the first frame at which <paramref name="seconds"/> of game time have passed.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        if (!cache.TryGetValue(seconds, out var w))
        {
            w = new WaitSeconds(seconds);
            if (cache.Count < 256) cache[seconds] = w;
        }
        return w;
    }

    /// <summary>Resumes at the first frame at which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { this.seconds = seconds; }
    public float seconds { get; }
}

public sealed class WaitUntil : IWaitable
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => !condition();
}
