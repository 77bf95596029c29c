using System.Collections;
using System.Diagnostics.CodeAnalysis;
using FlipBox.Engine.Core;

namespace FlipBox.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Life: Awake, OnEnable, Start (before its first frame),
/// then FixedUpdate / Update / LateUpdate each frame; OnDisable when hidden; OnDestroy.
/// </summary>
/// <remarks>
/// The type-level annotation keeps the methods and fields of every derived class through trimming
/// and ahead-of-time compilation: the override check below looks up methods, and the cloner copies
/// and redirects fields.
/// </remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    bool enabledFlag = true;
    internal bool awoken, started, enabledCalled, destroyed;
    internal int registeredIndex = -1;

    public SceneObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!awoken || destroyed || !gameObject.activeInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    /// <summary>Active in hierarchy, enabled and not destroyed.</summary>
    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject.activeInHierarchy;

    internal void Attach(SceneObject owner) => gameObject = owner;

    internal void Created()
    {
        // An interface rectangle made, shown or hidden is told to the world's followers.
        if (this is Ui.UiRect) gameObject.world?.NoteInterfaceChange();
        var w = gameObject.world;
        if (w != null && w.IsBuilding) { w.DeferAwake(this); return; }
        if (gameObject.activeInHierarchy) RunAwakeAndEnable();
    }

    internal void RunAwakeAndEnable()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            RunAwakeSafely();
        }
        if (enabledFlag && gameObject.activeInHierarchy && !enabledCalled) CallEnable();
    }

    internal void HierarchyActivated()
    {
        if (this is Ui.UiRect) gameObject.world?.NoteInterfaceChange();
        var w = gameObject.world;
        // Shown inside a build before it ever woke: it wakes with the build's own objects at its end.
        if (w != null && w.IsBuilding && !awoken) { w.DeferAwake(this); return; }
        RunAwakeAndEnable();
    }

    internal void HierarchyDeactivated()
    {
        if (this is Ui.UiRect) gameObject.world?.NoteInterfaceChange();
        gameObject.world?.StopRoutinesOf(this);
        if (enabledCalled) CallDisable();
    }

    // The life methods are called directly inside try/catch: a method-group delegate per call would
    // allocate on every show and hide (pooled objects are shown and hidden all through play).
    void CallEnable()
    {
        enabledCalled = true;
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    void CallDisable()
    {
        enabledCalled = false;
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void DestroyedNow()
    {
        if (destroyed) return;
        destroyed = true;
        gameObject.world?.StopRoutinesOf(this);
        if (!awoken) return;
        try { OnDestroy(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Runs Start, logging what it throws (called directly, so no delegate is made).</summary>
    internal void RunStartSafely()
    {
        try { Start(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Runs Awake, logging what it throws.</summary>
    internal void RunAwakeSafely()
    {
        try { Awake(); }
        catch (Exception e) { Log.Exception(e); }
    }


    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Physics.BoxCollider other) { }
    protected internal virtual void OnTriggerExit(Physics.BoxCollider other) { }

    /// <summary>True when the derived class overrides the named per-frame method, so the world skips the rest.</summary>
    internal readonly bool wantsFixed, wantsUpdate, wantsLate;

    protected Component()
    {
        var t = GetType();
        wantsFixed = OverrideCheck.Overrides(t, nameof(FixedUpdate));
        wantsUpdate = OverrideCheck.Overrides(t, nameof(Update));
        wantsLate = OverrideCheck.Overrides(t, nameof(LateUpdate));
    }

    /// <summary>A field-for-field copy of this component, for the cloner.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    // Routines

    /// <summary>Starts a named routine; its first step runs inside this call.</summary>
    public Routines.Routine? StartRoutine(string name, IEnumerator routine) =>
        gameObject.world?.Routines.Start(this, name, routine);

    public Routines.Routine? StartRoutine(IEnumerator routine) =>
        gameObject.world?.Routines.Start(this, null, routine);

    /// <summary>
    /// Starts a routine like <see cref="StartRoutine(string, IEnumerator)"/> but hands out no handle,
    /// so its bookkeeping is reused after it ends and starting it allocates nothing in steady play.
    /// Stop it by name. True when it started (its first step has run inside this call).
    /// </summary>
    public bool StartPooledRoutine(string? name, IEnumerator routine) =>
        gameObject.world?.Routines.StartPooled(this, name, routine) ?? false;

    /// <summary>Stops every running instance of the named routine on this component.</summary>
    public void StopRoutine(string name) => gameObject.world?.Routines.Stop(this, name);

    public void StopRoutine(Routines.Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => gameObject.world?.Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => gameObject.world?.Routines.IsRunning(this, name) ?? false;

    // Shorthands

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);
}

/// <summary>
/// Whether a component class overrides a per-frame method. Kept outside <see cref="Component"/> so
/// that the methods reflection keeps on components do not include this annotated one.
/// </summary>
internal static class OverrideCheck
{
    static readonly Dictionary<(Type, string), bool> overrideCache = new();

    internal static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string method)
    {
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            v = m != null && m.DeclaringType != typeof(Component);
            overrideCache[(t, method)] = v;
            return v;
        }
    }
}
