using System.Numerics;
using System.Reflection;

namespace FlipBox.Engine;

/// <summary>
/// Copies an object tree. Component fields are copied one to one; fields that point at an object,
/// transform or component inside the copied tree are redirected to its copy.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject template, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        var world = template.world ?? World.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        SceneObject root = null!;
        world!.Build(() =>
        {
            root = CopyTree(template, parent, map, pairs, world);
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
            foreach (var (_, dst) in pairs) Remap(dst, map);
        });
        return root;
    }

    static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs, World world)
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
            var copy = (Component)memberwise.Invoke(c, null)!;
            copy.awoken = false; copy.started = false; copy.enabledCalled = false; copy.destroyed = false;
            if (copy is Rendering.MeshRenderer mr) mr.ResetOwnAfterClone();
            map[c] = copy;
            pairs.Add((c, copy));
            dst.AttachClonedComponent(copy);
        }
        foreach (var ch in src.transform.Children)
            CopyTree(ch.gameObject, dst.transform, map, pairs, world);
        return dst;
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (map.TryGetValue(v, out var repl)) { f.SetValue(c, repl); continue; }
            if (v is Array arr && (f.FieldType.GetElementType() is { } et) && (typeof(Component).IsAssignableFrom(et) || et == typeof(SceneObject) || et == typeof(Transform)))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var r)) copy.SetValue(r, i);
                }
                f.SetValue(c, copy);
            }
        }
    }

    static FieldInfo[] Fields(Type t)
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
