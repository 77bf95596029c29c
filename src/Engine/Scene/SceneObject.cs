/*
 * Holds one scene node's components and own active flag, while its transform holds the links to
 * parent and children. SetActive and Transform.SetParent both read the effective active state,
 * make their change, then pass any difference down the tree to the components. Destroying has two
 * stages: the tree is marked at once, and the world unlinks it when it next empties its destroy
 * queue. The public constructor joins the object to World.Current, which may be null.
 */
using System.Numerics;

namespace FlipBox.Engine.Scene;

/// <summary>An object of the scene: a name, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool selfActive = true;

    public SceneObject(string name, Transform? parent = null) : this(name, parent, World.Current) { }

    internal SceneObject(string name, Transform? parent, World? world)
    {
        this.name = name;
        this.world = world;
        transform = new Transform(this);
        // Must come before SetParent, which takes a parentless object off the root list; the other
        // way round a child would stay listed as a root.
        world?.AddRoot(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public string name { get; set; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public World? world { get; }
    public bool isDestroyed { get; internal set; }
    /// <summary>Marked to survive scene loads.</summary>
    public bool survivesLoad { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            if (isDestroyed) return false;
            for (var t = transform; t != null; t = t.Parent)
                if (!t.gameObject.selfActive || t.gameObject.isDestroyed) return false;
            return true;
        }
    }

    /// <summary>
    /// Components are told only if the effective state changes. Under an inactive parent,
    /// SetActive(true) finds false before and false after, so the flag is stored and nothing else
    /// happens until the parent is switched on.
    /// </summary>
    public void SetActive(bool value)
    {
        if (selfActive == value || isDestroyed) return;
        bool was = activeInHierarchy;
        selfActive = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    // Runs for the object whose state changed and for every descendant that follows it.
    void PropagateActive(bool nowActive)
    {
        // Indexed against the live Count, so a hook that adds a component does not break the loop
        // as it would a foreach.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (nowActive) c.HierarchyActivated();
            else c.HierarchyDeactivated();
        }
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            // Children whose own flag is off were already inactive and stay so.
            var child = ch[i].gameObject;
            if (child.selfActive && !child.isDestroyed) child.PropagateActive(nowActive);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Created comes last, when the component has been attached, put in the list and registered
    /// with the world.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        if (isDestroyed) throw new InvalidOperationException("object destroyed");
        c.Attach(this);
        components.Add(c);
        world?.Register(c);
        c.Created();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Depth-first search of this object and its children (inactive ones only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.children)
        {
            if (!includeInactive && !ch.gameObject.activeSelf) continue;
            var f = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests the own flag alone, so an inactive ancestor of the starting object does not empty
        // the list. An inactive child cuts off its whole branch.
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components) if (c is T t) list.Add(t);
        foreach (var ch in transform.children) ch.gameObject.Collect(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Destroys the object and its children at the end of the frame; it goes inert at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.isDestroyed) return;
        // Taken before marking, because activeInHierarchy is false for a destroyed object.
        bool was = obj.activeInHierarchy;
        obj.MarkDestroyed(was);
        obj.world?.QueueDestroy(obj);
    }

    /// <summary>
    /// Works from the leaves up. A child counts as active only if its parent did and its own flag
    /// is on, so branches that were already inactive are not deactivated again.
    /// </summary>
    void MarkDestroyed(bool wasActive)
    {
        foreach (var ch in transform.children) ch.gameObject.MarkDestroyed(wasActive && ch.gameObject.activeSelf);
        if (wasActive && activeSelf) foreach (var c in components) c.HierarchyDeactivated();
        // Set between the two loops: deactivation hooks still find this object unmarked, destroy
        // hooks find it marked.
        isDestroyed = true;
        foreach (var c in components) c.DestroyedNow();
    }

    /// <summary>
    /// A scene load tests the flag on roots only, so it goes on the topmost ancestor and keeps that
    /// whole tree, siblings included.
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.transform;
        while (root.Parent != null) root = root.Parent;
        root.gameObject.survivesLoad = true;
    }

    /// <summary>Copies an object with its children and components; references inside the copied tree point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Cloner.Clone(template, parent);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = Cloner.Clone(template, parent, position, rotation);
        return o;
    }

    internal void AttachClonedComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        world?.Register(c);
        c.Created();
    }

    /// <summary>
    /// Unlike SetActive, tells no component, even if the effective state changes.
    /// </summary>
    internal void SetActiveSelfSilently(bool v) => selfActive = v;

    public override string ToString() => name;
}
