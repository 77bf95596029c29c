using System.Collections;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Routines;

/// <summary>A running routine: a stack of iterators, the innermost one running.</summary>
public sealed class Routine : IWaitable
{
    internal readonly Stack<IEnumerator> stack = new(4);
    internal Component owner = null!;
    internal string? name;
    internal double resumeAt = -1;
    internal IWaitable? waitingOn;
    internal bool waitOneFrame;
    internal long startedFrame;
    /// <summary>Frame of the last yield; a routine never resumes in the frame it yielded.</summary>
    internal int yieldFrame = -1;
    /// <summary>Started without a handle: the runner reuses this object once the routine has ended.</summary>
    internal bool pooled;

    public string? Name => name;
    public Component Owner => owner;
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;

    public void Stop() => IsDone = true;
}
