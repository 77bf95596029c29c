using FlipBox.Engine.Scene;

namespace FlipBox.Core;

/// <summary>The scene's colour grading; the renderer warms and saturates the picture while it is on.</summary>
public sealed class ColorGradingEffect : Component
{
    public float saturation = 1.08f;
    public float warmth = 0.03f;
}
