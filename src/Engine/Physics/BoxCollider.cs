using System.Numerics;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Physics;

/// <summary>A box volume in the object's local space. Triggers report enter and exit; all boxes answer ray casts.</summary>
public sealed class BoxCollider : Component
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    public Vector3 center;
    public Vector3 size = Vector3.One;
    public bool isTrigger;

    /// <summary>World-space centre and half axes of the box.</summary>
    public void GetWorldBox(out Vector3 c, out Vector3 ax, out Vector3 ay, out Vector3 az)
    {
        var m = transform.localToWorldMatrix;
        c = Vector3.Transform(center, m);
        var h = size * 0.5f;
        ax = Vector3.TransformNormal(new Vector3(h.X, 0, 0), m);
        ay = Vector3.TransformNormal(new Vector3(0, h.Y, 0), m);
        az = Vector3.TransformNormal(new Vector3(0, 0, h.Z), m);
    }
}

/// <summary>Marks an object as a moving body: trigger pairs are only tested against bodies.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic = true;
}

public struct RaycastHit
{
    public BoxCollider collider;
    public Vector3 point;
    public float distance;
    public Transform transform => collider.transform;
}
