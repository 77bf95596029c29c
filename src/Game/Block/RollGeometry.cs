using System.Numerics;
using PlayerState = FlipBox.Block.PlayerControl.PlayerState;

namespace FlipBox.Block;

/// <summary>A direction the block rolls or wobbles in.</summary>
internal enum RollDirection { Right = 0, Left = 1, Up = 2, Down = 3 }

/// <summary>
/// Where the block turns and what pose a roll ends in, for each orientation and direction. Pivots
/// are offsets from the block's centre; the block adds its position when it latches one.
/// </summary>
internal static class RollGeometry
{
    /// <summary>Unit step of each direction: Right +x, Left -x, Up +z, Down -z.</summary>
    static readonly Vector3[] steps = { new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1) };

    /// <summary>The axis about which positive degrees roll the block the way it travels.</summary>
    static readonly Vector3[] forwardAxes = { new(0, 0, -1), new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0) };

    public static Vector3 Step(RollDirection d) => steps[(int)d];

    public static Vector3 ForwardAxis(RollDirection d) => forwardAxes[(int)d];

    static bool AlongX(RollDirection d) => d == RollDirection.Right || d == RollDirection.Left;

    /// <summary>The block's long axis lies along the roll's direction (it lies and rolls onto its end).</summary>
    public static bool LiesAlong(PlayerState s, RollDirection d) =>
        (s == PlayerState.LieLeftRight && AlongX(d)) || (s == PlayerState.LieUpDown && !AlongX(d));

    /// <summary>The orientation a roll in direction <paramref name="d"/> from <paramref name="s"/> ends in.</summary>
    public static PlayerState EndState(PlayerState s, RollDirection d)
    {
        if (s == PlayerState.Stand) return AlongX(d) ? PlayerState.LieLeftRight : PlayerState.LieUpDown;
        if (LiesAlong(s, d)) return PlayerState.Stand;
        return s;
    }

    /// <summary>Pivot A of a roll: the bottom edge the block tips over.</summary>
    public static Vector3 TipPivot(PlayerState s, RollDirection d)
    {
        var step = Step(d);
        if (s == PlayerState.Stand) return step * 0.5f + new Vector3(0, -1f, 0);
        if (LiesAlong(s, d)) return step + new Vector3(0, -0.5f, 0);
        return step * 0.5f + new Vector3(0, -0.5f, 0);
    }

    /// <summary>Pivot B (<paramref name="side"/> 1) or C (-1) of a roll's bounce: the leading or trailing bottom edge of the pose it ends in.</summary>
    public static Vector3 BouncePivot(PlayerState s, RollDirection d, float side) =>
        Step(d) * (0.5f * side) + new Vector3(0, LiesAlong(s, d) ? -1f : -0.5f, 0);

    /// <summary>Pivot of a wobble: the bottom edge on the refused side (<paramref name="side"/> 1) or the opposite one (-1).</summary>
    public static Vector3 WobblePivot(PlayerState s, RollDirection d, float side) =>
        Step(d) * (0.5f * side)
        + new Vector3(0, s == PlayerState.LieLeftRight || s == PlayerState.LieUpDown ? -0.5f : -1f, 0);
}
