using System.Collections;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;

namespace FlipBox.Services;

/// <summary>
/// The shared delayed action: a routine that waits a number of seconds of game time and then runs
/// an action once. It runs on one of the caller's own components and stops, without running the
/// action, when that component's object is hidden or destroyed first.
/// </summary>
public static class DelayToInvoke
{
    /// <summary>The routine itself, for a caller that starts it on its own component.</summary>
    public static IEnumerator DelayToInvokeDo(Action action, float delaySeconds)
    {
        // A delay below zero has already passed: the action runs at the next frame.
        yield return Wait.Seconds(delaySeconds > 0f ? delaySeconds : 0f);
        action();
    }

    /// <summary>Starts the delayed action on <paramref name="owner"/>.</summary>
    public static void DelayToInvokeDo(Component owner, Action action, float seconds) =>
        owner.StartRoutine(DelayToInvokeDo(action, seconds));
}
