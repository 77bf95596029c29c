using System.Collections;

namespace FlipBox.Engine.Routines;

/// <summary>
/// A reusable routine body: waits a number of seconds of game time, then runs <see cref="Run"/>
/// once. It owns its wait, so re-arming it for any delay allocates nothing. A subclass keeps its own
/// free list and puts itself back at the end of <see cref="Run"/>; a body whose routine was stopped
/// before it ran is simply dropped, so it is never reused while a routine could still step it.
/// </summary>
public abstract class DelayedStep : IEnumerator
{
    readonly WaitSeconds wait = new(0f);
    float delay;
    int step;

    /// <summary>Readies the body to wait <paramref name="seconds"/> when its routine starts.</summary>
    protected void ArmDelay(float seconds)
    {
        delay = seconds;
        step = 0;
        Current = null;
    }

    /// <summary>The step after the wait; runs once per arming.</summary>
    protected abstract void Run();

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (step == 0)
        {
            step = 1;
            wait.Rearm(delay);
            Current = wait;
            return true;
        }
        if (step != 1) return false;
        step = 2;
        Current = null;
        Run();
        return false;
    }

    public void Reset() => step = 0;
}
