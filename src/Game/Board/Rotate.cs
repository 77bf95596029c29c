using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Board;

/// <summary>
/// Keeps an object turning about the vertical axis at 100 degrees per second of game time,
/// whatever other code does to its rotation: every frame it sets the world Euler angles it keeps.
/// </summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    /// <summary>The world Euler angles the object is given every frame.</summary>
    public Vector3 angle;

    protected override void Start()
    {
        angle = transform.eulerAngles;
    }

    protected override void Update()
    {
        angle.Y += Time.deltaTime * DegreesPerSecond;
        transform.eulerAngles = angle;
    }
}
