using System.Collections;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Board;

/// <summary>
/// Turns the colour gradient of an interface image: every 0.01 s the gradient's angle grows by 5
/// degrees, and from 180 on it starts again at -180.
/// </summary>
public sealed class GradientAni : Component
{
    public const float Step = 5f;
    public const float StepSeconds = 0.01f;

    /// <summary>The gradient effect on this object (the image that draws the gradient).</summary>
    public UiImage? uIGradient;

    protected override void Awake()
    {
        uIGradient = GetComponent<UiImage>();
    }

    protected override void OnEnable()
    {
        StartRoutine("StartAni", StartAni());
    }

    IEnumerator StartAni()
    {
        while (enabled)
        {
            yield return Wait.Seconds(StepSeconds);
            if (!enabled || uIGradient == null) yield break;
            uIGradient.gradientAngle = Advance(uIGradient.gradientAngle);
        }
    }

    /// <summary>One step of the turn: +5 degrees, and -180 once 180 is reached.</summary>
    public static float Advance(float angle)
    {
        angle += Step;
        if (angle >= 180f) angle = -180f;
        return angle;
    }
}
