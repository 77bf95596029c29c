using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace FlipBox.Engine.Scene;

/// <summary>
/// Copies an object tree. Component fields are copied one to one; fields that point at an object,
/// transform or component inside the copied tree are redirected to its copy.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject template, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        var world = template.world ?? World.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        // The source tree is listed before anything is copied, so a copy placed inside its own template is not copied again.
        var sources = new List<SceneObject>();
        var parentIndex = new List<int>();
        ListTree(template, -1, sources, parentIndex);
        SceneObject root = null!;
        world!.Build(() =>
        {
            var copies = new SceneObject[sources.Count];
            for (int i = 0; i < sources.Count; i++)
                copies[i] = CopyObject(sources[i], i == 0 ? parent : copies[parentIndex[i]].transform, map, pairs, world);
            root = copies[0];
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
            foreach (var (_, dst) in pairs) Remap(dst, map);
        });
        return root;
    }

    static void ListTree(SceneObject o, int parent, List<SceneObject> sources, List<int> parentIndex)
    {
        sources.Add(o);
        parentIndex.Add(parent);
        int me = sources.Count - 1;
        var ch = o.transform.Children;
        for (int i = 0; i < ch.Count; i++) ListTree(ch[i].gameObject, me, sources, parentIndex);
    }

    static SceneObject CopyObject(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs, World world)
    {
        var dst = new SceneObject(src.name, null, world) { layer = src.layer, tag = src.tag };
        dst.SetActiveSelfSilently(src.activeSelf);
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        if (parent != null) dst.transform.SetParent(parent, false);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.Components)
        {
            var copy = c.ShallowCopy();
            copy.awoken = false; copy.started = false; copy.enabledCalled = false; copy.destroyed = false;
            if (copy is Rendering.MeshRenderer mr) mr.ResetOwnAfterClone();
            map[c] = copy;
            pairs.Add((c, copy));
            dst.AttachClonedComponent(copy);
        }
        return dst;
    }

    // Lists are copied through their own type's constructor. The dependency keeps the public
    // constructors of every List<T> the program makes, and the warning below is about exactly that
    // call, which only ever sees a List<T> (checked just before it).
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Only List<T> reaches the constructor call; the dependency above keeps its constructors.")]
    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (map.TryGetValue(v, out var repl)) { f.SetValue(c, repl); continue; }
            // Arrays and lists are the copy's own, as a scene file would give them; their entries are redirected too.
            if (v is Array arr && arr.Rank == 1)
            {
                var copy = (Array)arr.Clone();
                if (!f.FieldType.GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var r)) copy.SetValue(r, i);
                    }
                f.SetValue(c, copy);
            }
            else if (v is IList list && v.GetType() is { IsGenericType: true } lt && lt.GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(lt, list.Count)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var r) ? r : e);
                f.SetValue(c, copy);
            }
        }
    }

    // The walk up the base classes stays below Component, so every class it meets derives from
    // Component, whose type-level annotation keeps the fields of all its derived classes.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base class visited derives from Component, which keeps its fields.")]
    static FieldInfo[] Fields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsValueType && !f.FieldType.IsArray) continue;
                    if (f.FieldType == typeof(string)) continue;
                    list.Add(f);
                }
            fs = list.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }
}
