using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;

namespace FlipBox.Board;

/// <summary>Passes a flag to the swipe recognizer's interface-compatibility setting (looser swipe thresholds).</summary>
public sealed class UICompatibility : Component
{
    /// <summary>The swipe recognizer of the scene (set by the builder).</summary>
    public SwipeInput? swipes;

    public void SetCompatibility(bool value)
    {
        var s = swipes ?? gameObject.world?.Swipes;
        if (s != null) s.compatibility = value;
    }
}
