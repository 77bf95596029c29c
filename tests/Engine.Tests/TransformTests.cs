/*
 * Pins down the geometry of Transform: reparenting, turning about a pivot, and Euler angles. Each
 * test builds objects in its own Sandbox, changes a transform and compares poses through SamePose
 * and Near, which allow for float rounding. The classes share one xUnit collection, so their tests
 * do not run in parallel with each other.
 */
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class TransformTests
{
    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped. The dot is the cosine of half the angle between the poses: a tolerance of 1e-4 lets
    /// through about 1.6 degrees, and 1e-6 about 0.16.
    /// </summary>
    static void SamePose(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) < tolerance,
            $"expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void SetParentKeepsTheWorldPoseOnlyWhenAsked()
    {
        var s = new Sandbox();
        var parent = s.Make("Parent");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = s.Make("Child");
        child.transform.position = new Vector3(4, 0, -1);
        child.transform.localEulerAngles = new Vector3(10, 20, 30);
        var worldRot = child.transform.rotation;

        child.transform.SetParent(parent.transform, worldPositionStays: true);
        Near(new Vector3(4, 0, -1), child.transform.position);
        SamePose(worldRot, child.transform.rotation);
        // The parent is scaled by 2, so the child's local scale has to become 0.5 for its world
        // scale to stay at one.
        Near(Vector3.One, child.transform.lossyScale);
        Assert.Same(parent.transform, child.transform.Parent);
        Assert.DoesNotContain(child, s.World.Roots);

        var other = s.Make("Other");
        other.transform.localPosition = new Vector3(0, 1, 0);
        other.transform.SetParent(parent.transform, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 1, 0), other.transform.localPosition);
        // The local offset is now read in the parent's space: the turn about y leaves (0, 1, 0)
        // alone, the scale doubles it, and adding (1, 2, 3) gives (1, 4, 3).
        Near(new Vector3(1, 4, 3), other.transform.position);

        // Moving the parent carries the child with it.
        parent.transform.position += new Vector3(0, 0, 10);
        Near(new Vector3(4, 0, 9), child.transform.position);

        child.transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(4, 0, 9), child.transform.position);
        SamePose(worldRot, child.transform.rotation);
        Assert.Contains(child, s.World.Roots);
    }

    /// <summary>
    /// The third row worked through: the centre (0, 0.5) lies at (-0.5, 1) from the pivot (0.5,
    /// -0.5). A turn of -90 about z makes that (1, 0.5), and adding the pivot back gives (1.5, 0).
    /// </summary>
    [Theory]
    // pivot, point, axis, degrees, expected point, expected up axis afterwards
    [InlineData(1f, 0f, 0f, 2f, 0f, 0f, 'z', 90f, 1f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 2f, 0f, 0f, 'z', -90f, 1f, -1f, 0f)]
    [InlineData(0.5f, -0.5f, 0f, 0f, 0.5f, 0f, 'z', -90f, 1.5f, 0f, 0f)] // a block tipping over its right bottom edge
    [InlineData(0f, -0.5f, 0.5f, 0f, 0.5f, 0f, 'x', 90f, 0f, 0f, 1.5f)]   // ... and over its far edge
    public void RotateAroundAPivotMovesAndTurns(float px, float py, float pz, float x, float y, float z, char axis, float degrees, float ex, float ey, float ez)
    {
        var s = new Sandbox();
        var o = s.Make("Block");
        o.transform.position = new Vector3(x, y, z);
        var ax = axis == 'x' ? Vector3.UnitX : Vector3.UnitZ;
        o.transform.RotateAround(new Vector3(px, py, pz), ax, degrees);
        Near(new Vector3(ex, ey, ez), o.transform.position);
        SamePose(Quaternion.CreateFromAxisAngle(ax, degrees * MathUtil.Deg2Rad), o.transform.rotation);

        // Nine turns of 10 degrees land where one turn of 90 does.
        var p = s.Make("Steps");
        p.transform.position = new Vector3(x, y, z);
        for (int i = 0; i < 9; i++) p.transform.RotateAround(new Vector3(px, py, pz), ax, degrees / 9f);
        Near(o.transform.position, p.transform.position);
        SamePose(o.transform.rotation, p.transform.rotation);
    }

    /// <summary>
    /// With x at 90 or 270, y and z turn about the same line, so only their combination survives
    /// and z is read back as 0. At 90 it is y - z, so (90, 0, 30) returns y = 330; at 270 it is y +
    /// z, so (270, 0, 45) returns y = 45. The rows at 89.9 and 89.99 must still keep y and z apart.
    /// </summary>
    [Theory]
    // angles set, and the angles read back when they differ (a pose has more than one set of angles)
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 0f, -90f, 0f, 0f, 270f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 15f, 180f)]
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 0f, 30f, 90f, 330f, 0f)]
    [InlineData(270f, 0f, 45f, 270f, 45f, 0f)]
    [InlineData(89.9f, 20f, 30f)]
    [InlineData(89.99f, 0f, 90f)]
    [InlineData(0f, 0f, 360f, 0f, 0f, 0f)]
    public void LocalEulerAnglesRoundTrip(float x, float y, float z, float? rx = null, float? ry = null, float? rz = null)
    {
        var s = new Sandbox();
        var o = s.Make("O");
        o.transform.localEulerAngles = new Vector3(x, y, z);
        var back = o.transform.localEulerAngles;

        SamePose(MathUtil.Euler(x, y, z), MathUtil.Euler(back), 1e-6f);
        SamePose(o.transform.localRotation, MathUtil.Euler(back), 1e-6f);
        var expected = new Vector3(rx ?? x, ry ?? y, rz ?? z);
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(expected[i] - back[i]) < 0.01f, $"angles {back}, expected {expected}");
        // Angles come back wrapped into one turn, which is why -90 is expected as 270 and 360 as
        // 0.
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.999f));

        // The convention: z first, then x, then y, about fixed axes.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad)
              * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)
              * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        // Built without MathUtil.Euler, since comparing that method only with itself would not
        // notice a wrong axis order. In a quaternion product the right-hand factor acts first.
        SamePose(q, o.transform.localRotation, 1e-6f);
    }
}
