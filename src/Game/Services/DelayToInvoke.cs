using System.Collections;
using FlipBox.Engine;
using FlipBox.Engine.Routines;

namespace FlipBox;

/// <summary>A delayed action started on the caller's own component; it stops if that object is hidden.</summary>
public static class DelayToInvoke
{
    public static void DelayToInvokeDo(Component owner, Action action, float seconds) =>
        owner.StartRoutine(Run(action, seconds));

    static IEnumerator Run(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
