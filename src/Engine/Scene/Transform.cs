/*
 * Stores only local values and derives world ones through the parent chain. Writes end in the
 * local setters, which raise one stamp shared by all transforms; a matrix is rebuilt on its next
 * read if its own stamp differs. A write anywhere thus makes every cached matrix stale, and no
 * child has to be told. SetParent alone changes the parent link, and moves the object between
 * children lists and the world's root list.
 */
using System.Numerics;
using FlipBox.Engine.Core;

namespace FlipBox.Engine.Scene;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();
    Matrix4x4 worldCache;
    /// <summary>
    /// Differs from the shared stamp's first value, 0, so the first read builds the matrix.
    /// </summary>
    int cacheStamp = -1;
    static int globalStamp;

    internal Transform(SceneObject owner) { gameObject = owner; }

    public SceneObject gameObject { get; }
    public string name => gameObject.name;
    public Transform? parentTransform => parent;
    public Transform? Parent => parent;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;

    static void Invalidate() => globalStamp++;

    public Vector3 localPosition { get => localPos; set { localPos = value; Invalidate(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Invalidate(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRot);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (cacheStamp != globalStamp)
            {
                // Row vectors meet the leftmost matrix first: scale, then rotate, then move, then
                // the parent's matrix.
                var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
                worldCache = parent == null ? local : local * parent.localToWorldMatrix;
                cacheStamp = globalStamp;
            }
            return worldCache;
        }
    }

    public Vector3 position
    {
        get => parent == null ? localPos : Vector3.Transform(localPos, parent.localToWorldMatrix);
        set
        {
            if (parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        // Quaternion products apply the right factor first, so the order is the reverse of the
        // matrices': own turn, then the parent's.
        get => parent == null ? localRot : Quaternion.Normalize(parent.rotation * localRot);
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 lossyScale => parent == null ? localScl : parent.lossyScale * localScl;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    /// <summary>Rotates about a world axis through a world point by degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        var pos = position;
        // The offset from the point is turned and added back: (1,0,0) turned 90 degrees about +Y
        // through the origin lands on (0,0,-1).
        position = point + Vector3.Transform(pos - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    /// <summary>
    /// The new turn is the right factor, so it acts about the object's own axes; RotateAround puts
    /// it on the left for world axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * MathUtil.Euler(eulerDegrees);

    public void Translate(Vector3 delta) => position += delta;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Starts at newParent itself, so parenting to oneself is refused too, and throws before
        // anything has changed.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // Read before the link changes, as these values depend on the old parent.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else gameObject.world?.RemoveRoot(gameObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else gameObject.world?.AddRoot(gameObject);
        Invalidate();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = parent?.lossyScale ?? Vector3.One;
            // Divides out the parent's scale: world 6 under a parent of 2 gives local 3. An axis
            // where the parent has 0 takes the world value, avoiding a division by zero.
            localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
        }
        // Comes last, so hooks run with links and placement final; an active object moved under an
        // inactive one is switched off here.
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    /// <summary>
    /// A root gives 0, whatever its place in the world's root list.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;
}
