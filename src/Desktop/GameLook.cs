using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;

namespace FlipBox.Desktop;

/// <summary>Colour grading of the 3D picture: saturation (1 unchanged) and warmth (0 unchanged, positive warmer).</summary>
public readonly record struct ColorGrading(float Saturation, float Warmth)
{
    public static readonly ColorGrading Neutral = new(1f, 0f);

    public Engine.Core.Color Apply(Engine.Core.Color c)
    {
        float l = c.r * 0.299f + c.g * 0.587f + c.b * 0.114f;
        return new Engine.Core.Color(
            Math.Clamp(l + (c.r - l) * Saturation + Warmth, 0, 1),
            Math.Clamp(l + (c.g - l) * Saturation + Warmth * 0.3f, 0, 1),
            Math.Clamp(l + (c.b - l) * Saturation - Warmth, 0, 1),
            c.a);
    }
}

/// <summary>Reads the game's look settings off the scene for the renderer.</summary>
static class GameLook
{
    /// <summary>The grading of the camera's <c>ColorGradingEffect</c> while it is switched on, else neutral.</summary>
    public static ColorGrading GradingOf(Camera? camera)
    {
        if (camera == null) return ColorGrading.Neutral;
        var effect = camera.gameObject.GetComponent<ColorGradingEffect>();
        if (effect == null || !effect.isActiveAndEnabled) return ColorGrading.Neutral;
        return new ColorGrading(effect.saturation, effect.warmth);
    }
}
