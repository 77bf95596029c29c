using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Routines;

/// <summary>
/// Runs an action once after a number of seconds of game time, as a routine on a component that
/// stops (without running the action) when the component's object is hidden or destroyed first.
/// The routine body and its bookkeeping are reused, so a delayed call with a kept delegate
/// allocates nothing in steady play. Main thread only.
/// </summary>
public static class DelayedCall
{
    const int MaxFree = 256;
    const int Prewarmed = 8;
    static readonly Stack<Body> free = NewStack();

    static Stack<Body> NewStack()
    {
        var s = new Stack<Body>(Prewarmed);
        for (int i = 0; i < Prewarmed; i++) s.Push(new Body());
        return s;
    }

    /// <summary>Makes the first bodies now (a world does it when it is made), not at the first delayed call in play.</summary>
    internal static void Prewarm() => _ = free.Count;

    /// <summary>
    /// Starts the delayed call on <paramref name="owner"/>: it waits <paramref name="seconds"/> (a
    /// delay of zero or less has already passed, so the action runs at the next frame) and then runs
    /// <paramref name="action"/>. False when the owner is inactive and nothing was started.
    /// </summary>
    public static bool Start(Component owner, Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        var body = free.Count > 0 ? free.Pop() : new Body();
        body.Arm(action, seconds > 0f ? seconds : 0f);
        if (owner.StartPooledRoutine(null, body)) return true;
        body.Arm(null, 0f);
        free.Push(body);
        return false;
    }

    /// <summary>Bodies waiting to be reused (for tests and tools).</summary>
    public static int FreeCount => free.Count;

    /// <summary>
    /// Goes back to the free list only once it has run to its end: a body whose routine was stopped
    /// is dropped, so a body is never reused while a routine could still step it.
    /// </summary>
    sealed class Body : DelayedStep
    {
        Action? action;

        public void Arm(Action? a, float s)
        {
            action = a;
            ArmDelay(s);
        }

        protected override void Run()
        {
            var a = action;
            action = null;
            try { a?.Invoke(); }
            finally
            {
                if (free.Count < MaxFree) free.Push(this);
            }
        }
    }
}
