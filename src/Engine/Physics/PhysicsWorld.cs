/*
 * Keeps a list of box colliders, fed by the component added and removed hooks, and answers two
 * questions from it: what a ray hits first, and which trigger pairs began or stopped overlapping.
 * Ray casts scan the list and keep no state. DetectTriggers rebuilds the set of overlapping pairs
 * on each call and compares it with the set from the call before; the difference becomes enter and
 * exit callbacks on the components of both objects.
 */
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Physics;

/// <summary>Ray casts against box colliders and trigger enter/exit detection after each fixed step.</summary>
public sealed class PhysicsWorld
{
    readonly World world;
    readonly List<BoxCollider> colliders = new();
    readonly List<BoxCollider> bodies = new();
    /// <summary>
    /// Keys of the pairs that overlapped at the last DetectTriggers; a key here raises no second
    /// enter.
    /// </summary>
    HashSet<long> inside = new();
    HashSet<long> insideNext = new();
    /// <summary>
    /// Finds the two colliders again from a key when the pair parts; filled on enter, removed on
    /// exit.
    /// </summary>
    readonly Dictionary<long, (BoxCollider a, BoxCollider b)> pairOf = new();
    readonly List<long> scratch = new();

    internal PhysicsWorld(World world) { this.world = world; }

    public int ColliderCount => colliders.Count;

    internal void OnComponentAdded(Component c)
    {
        if (c is BoxCollider bc) colliders.Add(bc);
    }

    /// <summary>
    /// Pair state is left alone here: a removed collider's pairs drop out at the next
    /// DetectTriggers, which no longer finds it in the list.
    /// </summary>
    internal void OnComponentRemoved(Component c)
    {
        if (c is BoxCollider bc) colliders.Remove(bc);
    }

    static bool Usable(BoxCollider c) => c.isActiveAndEnabled;

    /// <summary>Nearest hit of a ray against the active colliders on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = ~0)
    {
        hit = default;
        float len = direction.Length();
        // A direction of almost no length cannot be normalised, so it counts as a miss.
        if (len < 1e-9f) return false;
        var dir = direction / len;
        float best = float.MaxValue;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (((1 << c.gameObject.layer) & layerMask) == 0 || !Usable(c)) continue;
            // A matrix without an inverse, such as one with a zero scale, has no local space to
            // test in.
            if (!Matrix4x4.Invert(c.transform.localToWorldMatrix, out var inv)) continue;
            var lo = Vector3.Transform(origin, inv);
            // Not normalised again, so t stays a world distance: with a box scaled by 2, local
            // origin and direction both shrink by half and t is unchanged.
            var ld = Vector3.TransformNormal(dir, inv);
            var min = c.center - c.size * 0.5f;
            var max = c.center + c.size * 0.5f;
            // Of two hits at equal distance the collider earlier in the list wins.
            if (!Slab(lo, ld, min, max, out float t) || t > maxDistance || t >= best) continue;
            best = t;
            hit.collider = c;
            hit.distance = t;
            hit.point = origin + dir * t;
        }
        return hit.collider != null;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = ~0) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// Narrows the stretch of the ray that lies between each pair of faces, axis by axis; an empty
    /// stretch is a miss. From x = -5 along +x, a box from -0.5 to 0.5 gives 4.5 to 5.5, so tHit is
    /// 4.5.
    /// </summary>
    static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tHit)
    {
        // Starting at 0 rejects boxes behind the origin and gives distance 0 when the ray starts
        // inside.
        float tmin = 0f, tmax = float.MaxValue;
        tHit = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // Parallel to these faces: dividing would blow up, and the ray can only hit if it
            // already lies between them.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx) return false;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        tHit = tmin;
        return true;
    }

    /// <summary>True when two colliders' boxes overlap by more than a hair (touching faces do not count).</summary>
    public static bool Overlaps(BoxCollider a, BoxCollider b)
    {
        a.GetWorldBox(out var ca, out var ax, out var ay, out var az);
        b.GetWorldBox(out var cb, out var bx, out var by, out var bz);
        var d = cb - ca;
        // Separating axis test: six face directions plus up to nine edge cross products; one axis
        // with a gap proves the boxes apart.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = ax; axes[1] = ay; axes[2] = az; axes[3] = bx; axes[4] = by; axes[5] = bz;
        int n = 6;
        Span<Vector3> aa = stackalloc Vector3[3] { ax, ay, az };
        Span<Vector3> bb = stackalloc Vector3[3] { bx, by, bz };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(aa[i], bb[j]);
                // Parallel edges give a cross product near zero, which is no usable axis.
                if (c.LengthSquared() > 1e-10f) axes[n++] = c;
            }
        const float eps = 1e-3f;
        for (int k = 0; k < n; k++)
        {
            var L = axes[k];
            float l = L.Length();
            if (l < 1e-8f) continue;
            L /= l;
            float ra = MathF.Abs(Vector3.Dot(ax, L)) + MathF.Abs(Vector3.Dot(ay, L)) + MathF.Abs(Vector3.Dot(az, L));
            float rb = MathF.Abs(Vector3.Dot(bx, L)) + MathF.Abs(Vector3.Dot(by, L)) + MathF.Abs(Vector3.Dot(bz, L));
            // Unit cubes with centres 1 apart have ra + rb = 1, and 1 >= 0.999 separates them; at
            // 0.99 apart they overlap.
            if (MathF.Abs(Vector3.Dot(d, L)) >= ra + rb - eps) return false;
        }
        return true;
    }

    internal void DetectTriggers()
    {
        bodies.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Usable(c) && c.gameObject.GetComponent<Rigidbody>() != null) bodies.Add(c);
        }
        insideNext.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            for (int j = 0; j < colliders.Count; j++)
            {
                var other = colliders[j];
                if (other == body || !(body.isTrigger || other.isTrigger) || !Usable(other)) continue;
                if (other.gameObject == body.gameObject) continue;
                // For bodies with ids 3 and 7, the pass for 7 skips 3 and the pass for 3 handles
                // the pair.
                if (bodies.Contains(other) && other.id < body.id) continue; // pair seen from the other body
                if (!Overlaps(body, other)) continue;
                long key = Key(body, other);
                insideNext.Add(key);
                if (!inside.Contains(key))
                {
                    pairOf[key] = (body, other);
                    Notify(body, other, true);
                }
            }
        }
        // Ended pairs are gathered first, so exit callbacks run after the enumeration of the set
        // is over.
        scratch.Clear();
        foreach (var key in inside)
        {
            if (insideNext.Contains(key)) continue;
            scratch.Add(key);
        }
        for (int i = 0; i < scratch.Count; i++)
        {
            var key = scratch[i];
            if (pairOf.TryGetValue(key, out var p))
            {
                // A collider that was hidden or destroyed leaves silently.
                if (Usable(p.a) && Usable(p.b)) Notify(p.a, p.b, false);
                pairOf.Remove(key);
            }
        }
        (inside, insideNext) = (insideNext, inside);
    }

    /// <summary>
    /// The smaller id goes in the high half, so both argument orders give the same key: ids 3 and 7
    /// give (3 &lt;&lt; 32) | 7 either way.
    /// </summary>
    static long Key(BoxCollider a, BoxCollider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    static void Notify(BoxCollider a, BoxCollider b, bool enter)
    {
        Send(a.gameObject, b, enter);
        Send(b.gameObject, a, enter);
    }

    /// <summary>
    /// Exceptions are caught per component, so one failing handler does not keep the rest from
    /// being told.
    /// </summary>
    static void Send(SceneObject target, BoxCollider other, bool enter)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
