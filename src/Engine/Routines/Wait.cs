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
            w = new WaitSeconds(seconds) { shared = true };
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
    public float seconds { get; private set; }

    // The waits handed out by Wait.Seconds are kept and shared by every routine that asks for the same time.
    internal bool shared;

    /// <summary>
    /// Sets a new time on a wait its owner made with <c>new</c>, so a reused routine body can wait any
    /// time without making an object each time. A routine reads the time when it yields the wait.
    /// </summary>
    /// <exception cref="InvalidOperationException">The wait came from <see cref="Wait.Seconds"/> and is shared.</exception>
    public void Rearm(float newSeconds)
    {
        if (shared) throw new InvalidOperationException("a wait from Wait.Seconds is shared and cannot be re-armed");
        seconds = newSeconds;
    }
}

public sealed class WaitUntil : IWaitable
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => !condition();
}
