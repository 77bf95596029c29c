using FlipBox.Engine.Input;

namespace FlipBox.Block;

/// <summary>
/// One held-back roll per input device: a press that came while the block was still rolling or
/// wobbling waits here and is played the moment the block is free, so a steady rhythm of presses
/// never loses one. A newer press of the same device replaces its older one; the oldest press of
/// all is played first.
/// </summary>
internal sealed class HeldRolls
{
    readonly SwipeDirection[] roll = new SwipeDirection[SwipeInput.DeviceCount];
    readonly long[] order = new long[SwipeInput.DeviceCount];
    long count;

    /// <summary>A press waits.</summary>
    public bool Any
    {
        get
        {
            for (int i = 0; i < roll.Length; i++) if (roll[i] != SwipeDirection.None) return true;
            return false;
        }
    }

    /// <summary>Holds <paramref name="swipe"/> for <paramref name="device"/>, in place of what that device held.</summary>
    public void Hold(InputDevice device, SwipeDirection swipe)
    {
        roll[(int)device] = swipe;
        order[(int)device] = ++count;
    }

    /// <summary>Forgets every held press.</summary>
    public void Clear()
    {
        for (int i = 0; i < roll.Length; i++) roll[i] = SwipeDirection.None;
    }

    /// <summary>Takes out the oldest held press; None when nothing is held.</summary>
    public SwipeDirection TakeOldest()
    {
        int next = -1;
        for (int i = 0; i < roll.Length; i++)
            if (roll[i] != SwipeDirection.None && (next < 0 || order[i] < order[next])) next = i;
        if (next < 0) return SwipeDirection.None;
        var held = roll[next];
        roll[next] = SwipeDirection.None;
        return held;
    }
}
