using FlipBox.Engine.Core;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Tweens;

namespace FlipBox.Engine.Scene;

/// <summary>
/// The running scene and its frame loop. One frame: input, as many fixed steps as the elapsed
/// time allows (FixedUpdate, then trigger detection), Update, routines, tweens, LateUpdate.
/// A scene load requested during a frame happens at its end.
/// </summary>
public sealed class World
{
    readonly List<SceneObject> roots = new();
    readonly List<Component> behaviours = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component> deferredAwake = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly Dictionary<string, Action> sceneBuilders = new();
    double fixedAccumulator;
    int buildDepth;
    string? pendingScene;

    public World()
    {
        Routines = new RoutineRunner();
        Tweens = new TweenRunner();
        Physics = new PhysicsWorld(this);
        Keys = new Input.KeyRouter(this);
        Current = this;
        Time.Reset();
    }

    /// <summary>The world new scene objects join.</summary>
    public static World? Current { get; private set; }

    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public Input.SwipeInput Swipes { get; } = new();
    public Ui.UiSystem Ui { get; } = new();
    /// <summary>Keyboard and gamepad keys: to the top panel, else to the board.</summary>
    public Input.KeyRouter Keys { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public string? ActiveScene { get; private set; }
    public int LoadCount { get; private set; }

    /// <summary>An interface rectangle was made, shown or hidden.</summary>
    public event Action? InterfaceChanged;

    internal void NoteInterfaceChange() => InterfaceChanged?.Invoke();
    public bool IsBuilding => buildDepth > 0;
    /// <summary>Longest run of fixed steps per frame, so a long stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    public long FrameIndex { get; private set; }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void Register(Component c)
    {
        c.registeredIndex = behaviours.Count;
        behaviours.Add(c);
        pendingStart.Add(c);
        Physics.OnComponentAdded(c);
        Ui.OnComponentAdded(c);
    }

    internal void DeferAwake(Component c) => deferredAwake.Add(c);

    internal void QueueDestroy(SceneObject o) => destroyQueue.Add(o);

    internal void StopRoutinesOf(Component c) => Routines.StopAll(c);

    /// <summary>Builds objects with Awake and OnEnable held back until the whole build is done, as a scene file would.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try { build(); }
        finally { buildDepth--; }
        if (buildDepth == 0) FlushDeferredAwake();
    }

    void FlushDeferredAwake()
    {
        if (deferredAwake.Count == 0) return;
        // This build's components are taken out first: an Awake that builds again (an Instantiate)
        // flushes only its own objects and cannot enable these before their Awake has returned.
        var batch = deferredAwake.ToArray();
        deferredAwake.Clear();
        // Awake for all first, then OnEnable, in creation order.
        for (int i = 0; i < batch.Length; i++)
        {
            var c = batch[i];
            if (c.destroyed || c.awoken || !c.gameObject.activeInHierarchy) continue;
            c.awoken = true;
            c.RunAwakeSafely();
        }
        for (int i = 0; i < batch.Length; i++)
        {
            var c = batch[i];
            if (c.destroyed || !c.awoken) continue;
            if (c.enabled && c.gameObject.activeInHierarchy && !c.enabledCalled) c.RunAwakeAndEnable();
        }
    }

    public void RegisterScene(string name, Action builder) => sceneBuilders[name] = builder;

    /// <summary>Loads a scene now (outside a frame) or at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) throw new ArgumentException($"unknown scene {name}");
        if (inFrame) { pendingScene = name; return; }
        DoLoad(name);
    }

    bool inFrame, shutdownPending;

    void DoLoad(string name)
    {
        // Everything not marked to survive is destroyed.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (!r.survivesLoad) SceneObject.Destroy(r);
        }
        FlushDestroyed();
        ActiveScene = name;
        LoadCount++;
        Build(sceneBuilders[name]);
    }

    /// <summary>True once <see cref="Shutdown"/> has run; the world then has no objects and runs no frames.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>
    /// Ends the world for good, as the process is about to exit: every live object, those kept
    /// across scene loads included, gets its disable and destroy steps in the order a scene load
    /// uses (roots from the last to the first, each tree from its leaves up). Safe to call twice.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        // Asked from inside a frame, it happens at the frame's end, where a scene load would.
        if (inFrame) { shutdownPending = true; return; }
        IsShutDown = true;
        pendingScene = null;
        for (int i = roots.Count - 1; i >= 0; i--) SceneObject.Destroy(roots[i]);
        FlushDestroyed();
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        if (IsShutDown) return;
        inFrame = true;
        FrameIndex++;
        Time.frameCount++;
        // The frame's time is set first, so Start and everything after the fixed steps see it.
        Time.timeAsDouble += dt;
        SetFrameClock(dt);
        RunPendingStarts();

        // Fixed steps
        fixedAccumulator += dt;
        int steps = 0;
        double fdt = Time.fixedDeltaTime;
        while (fixedAccumulator + 1e-9 >= fdt && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= fdt;
            steps++;
            Time.deltaTime = (float)fdt;
            Time.fixedTimeAsDouble += fdt;
            Time.fixedTime = (float)Time.fixedTimeAsDouble;
            Time.time = Time.fixedTime;
            Time.clock = Time.fixedTimeAsDouble;
            Swipes.BeginFixedStep();
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var c = behaviours[i];
                if (!c.wantsFixed || !c.started || !c.isActiveAndEnabled) continue;
                try { c.FixedUpdate(); } catch (Exception e) { Log.Exception(e); }
            }
            Physics.DetectTriggers();
            Swipes.EndFixedStep();
            RunPendingStarts();
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0;

        SetFrameClock(dt);

        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var c = behaviours[i];
            if (!c.wantsUpdate || !c.started || !c.isActiveAndEnabled) continue;
            try { c.Update(); } catch (Exception e) { Log.Exception(e); }
        }
        Routines.Advance();
        Tweens.Advance(dt);
        count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var c = behaviours[i];
            if (!c.wantsLate || !c.started || !c.isActiveAndEnabled) continue;
            try { c.LateUpdate(); } catch (Exception e) { Log.Exception(e); }
        }
        FlushDestroyed();
        inFrame = false;
        if (shutdownPending)
        {
            Shutdown();
            return;
        }
        if (pendingScene != null)
        {
            var s = pendingScene;
            pendingScene = null;
            DoLoad(s);
        }
    }

    static void SetFrameClock(float dt)
    {
        Time.deltaTime = dt;
        Time.time = (float)Time.timeAsDouble;
        Time.clock = Time.timeAsDouble;
    }

    void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.destroyed) { pendingStart.RemoveAt(i--); continue; }
            if (c.started || !c.awoken || !c.isActiveAndEnabled) continue;
            c.started = true;
            pendingStart.RemoveAt(i--);
            c.RunStartSafely();
        }
    }

    void FlushDestroyed()
    {
        if (destroyQueue.Count == 0) return;
        for (int q = 0; q < destroyQueue.Count; q++)
        {
            var o = destroyQueue[q];
            var parent = o.transform.Parent;
            if (parent != null) parent.children.Remove(o.transform);
            else roots.Remove(o);
            RemoveTree(o);
        }
        destroyQueue.Clear();
        // Compact the behaviour list.
        int w = 0;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var c = behaviours[i];
            if (c.destroyed) continue;
            c.registeredIndex = w;
            behaviours[w++] = c;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
        Tweens.RemoveDead();
    }

    void RemoveTree(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            Physics.OnComponentRemoved(c);
            Ui.OnComponentRemoved(c);
        }
        foreach (var ch in o.transform.children) RemoveTree(ch.gameObject);
    }

    /// <summary>All objects in the scene, depth first, for tools and tests.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.gameObject.isDestroyed) continue;
            yield return t.gameObject;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in AllObjects()) if (o.name == name) return o;
        return null;
    }
}
