/*
 * Turns a tween's linear progress into eased progress: the tween code passes elapsed time as a
 * fraction from 0 to 1 and blends start and end values by the result. The back and elastic curves
 * leave that range on the way, so a tweened value can overshoot.
 */
namespace FlipBox.Engine.Tweens;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
    InBack,
    OutElastic,
    OutBounce,
    InOutSine,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Pins both ends exactly; OutElastic, for one, would give about 1.0005 at t = 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.OutBack: { const float s = 1.70158f; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InBack: { const float s = 1.70158f; return t * t * ((s + 1f) * t - s); }
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * (2f * MathF.PI) / 0.3f) + 1f;
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default: return t;
        }
    }

    static float Bounce(float t)
    {
        // Neighbouring parabolas meet at 1: at t = 2 / 2.75 the second gives 7.5625 * (0.5 /
        // 2.75)^2 + 0.75 = 1, so changing one constant alone makes the curve jump.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
