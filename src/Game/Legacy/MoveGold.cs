using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;

namespace FlipBox.Legacy;

/// <summary>A coin that drifts when it shows: over 2 s to its local position plus a random step of
/// -3 to 2 along x and z, the sum taken as a world position.</summary>
public sealed class MoveGold : Component
{
    public const float Duration = 2f;

    protected override void OnEnable()
    {
        int dx = GameRandom.Range(-3, 3);
        int dz = GameRandom.Range(-3, 3);
        transform.TweenMove(transform.localPosition + new Vector3(dx, 0, dz), Duration);
    }
}
