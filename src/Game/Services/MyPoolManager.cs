using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Services;

/// <summary>
/// A name-keyed object pool. It hands out hidden copies of template objects and takes them back,
/// and makes a new copy whenever its stock for a template is empty. Stock is keyed by the
/// template's name: every copy carries that name and a returned object goes to the list under its
/// own name. A list, once made, is never removed; copies in stock are hidden and parented under the
/// pool's own transform.
/// </summary>
public sealed class MyPoolManager : Component
{
    /// <summary>One preload entry: what to copy, how many copies, and how long to wait first.</summary>
    public sealed class MyPreloadPrefab
    {
        public SceneObject? Prefab;
        public int Amount = 5;
        /// <summary>Whole seconds to wait before the copies are made.</summary>
        public int delay;
    }

    /// <summary>The first pool of the running scene; read it through <see cref="Instance"/>.</summary>
    public static MyPoolManager? instance;

    public List<MyPreloadPrefab> PreloadPrefabsList = new();
    public List<SceneObject> IgnoredPrefabsList = new();
    public Dictionary<string, List<SceneObject>> objectsInPoolDic = new();
    public Dictionary<SceneObject, bool> ignoredPrefabsDic = new();
    public Transform? myTransform;

    /// <summary>The live pool, or none.</summary>
    public static MyPoolManager? Instance => IsLive(instance) ? instance : null;

    /// <summary>A pool counts only while its object exists in the running world.</summary>
    static bool IsLive(MyPoolManager? p) =>
        p != null && !p.gameObject.isDestroyed && p.gameObject.world == World.Current;

    protected override void Awake()
    {
        if (!IsLive(instance) || instance == this) instance = this;
        else Destroy(gameObject);
        myTransform = transform;
        // A few deferred-return jobs up front: a burst of sounds then reuses them from its first play.
        for (int i = freeDespawns.Count; i < 16; i++) freeDespawns.Push(new DespawnAfter(this));
    }

    // ---------------------------------------------------------------- spawn

    public static SceneObject? Spawn(SceneObject template) =>
        Instance?.SpawnInternal(template, Vector3.Zero, Quaternion.Identity, null, false);

    public static SceneObject? Spawn(SceneObject template, Vector3 position) =>
        Instance?.SpawnInternal(template, position, Quaternion.Identity, null, false);

    public static SceneObject? Spawn(SceneObject template, Vector3 position, Quaternion rotation) =>
        Instance?.SpawnInternal(template, position, rotation, null, false);

    public static SceneObject? Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent) =>
        Instance?.SpawnInternal(template, position, rotation, parent, false);

    public static SceneObject? Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent, bool isSpawnBullet) =>
        Instance?.SpawnInternal(template, position, rotation, parent, isSpawnBullet);

    /// <summary>Hands out a copy from stock, or makes one when the stock is empty or the template is ignored.</summary>
    public SceneObject? SpawnInternal(SceneObject? template, Vector3 position, Quaternion rotation, Transform? parent, bool isSpawnBullet)
    {
        if (template == null) return null;
        bool ignored = ignoredPrefabsDic.ContainsKey(template);
        if (!ignored && objectsInPoolDic.TryGetValue(template.name, out var list))
        {
            while (list.Count > 0)
            {
                var obj = list[0];
                list.RemoveAt(0);
                if (obj == null || obj.isDestroyed) continue;
                if (isSpawnBullet) obj.SetActive(true);
                obj.transform.position = position;
                obj.transform.rotation = rotation;
                obj.transform.SetParent(parent, true);
                if (!isSpawnBullet) obj.SetActive(true);
                return obj;
            }
        }

        var copy = SceneObject.Instantiate(template, position, rotation, parent);
        copy.name = template.name;
        if (!ignored && !objectsInPoolDic.ContainsKey(template.name))
            objectsInPoolDic[template.name] = new List<SceneObject>(StockCapacity);
        return copy;
    }

    // ---------------------------------------------------------------- despawn

    /// <summary>Returns the object through the deferred step, at the next frame at the earliest.</summary>
    public static void Despawn(SceneObject? obj) => Instance?.DespawnInternal(obj, 0f);

    /// <summary>Moves the object at once and returns it through the deferred step.</summary>
    public static void Despawn(SceneObject? obj, Vector3 pos)
    {
        var pool = Instance;
        if (pool == null || obj == null) return;
        obj.transform.position = pos;
        pool.DespawnInternal(obj, 0f);
    }

    /// <summary>Returns the object after <paramref name="delay"/> seconds.</summary>
    public static void Despawn(SceneObject? obj, float delay) => Instance?.DespawnInternal(obj, delay);

    /// <summary>Returns the object at once: moved, parented under <paramref name="parent"/>, hidden and put in stock.</summary>
    public static void Despawn(SceneObject? obj, Vector3 pos, Transform? parent)
    {
        var pool = Instance;
        if (pool == null || obj == null) return;
        if (pool.ignoredPrefabsDic.ContainsKey(obj) || !pool.objectsInPoolDic.TryGetValue(obj.name, out var list))
        {
            Destroy(obj);
            return;
        }
        obj.transform.position = pos;
        obj.transform.SetParent(parent, true);
        obj.SetActive(false);
        list.Add(obj);
    }

    /// <summary>The deferred return: the hub runs it after the delay, so it survives a scene reload of the caller.</summary>
    public void DespawnInternal(SceneObject? obj, float delay)
    {
        if (obj == null) return;
        var hub = ZOVA.instance;
        if (hub != null && !hub.gameObject.isDestroyed && hub.gameObject.activeInHierarchy && hub.gameObject.world == gameObject.world)
            hub.StartPooledRoutine(null, RentDespawn(obj, delay, false));
        else
            StartPooledRoutine(null, RentDespawn(obj, delay, true));
    }

    // ---------------------------------------------------------------- deferred returns without garbage

    readonly Stack<DespawnAfter> freeDespawns = new();

    // Room for the usual number of copies of one template in stock, so handing copies back in play does not grow the list.
    const int StockCapacity = 32;

    DespawnAfter RentDespawn(SceneObject obj, float delay, bool clampDelay)
    {
        var job = freeDespawns.Count > 0 ? freeDespawns.Pop() : new DespawnAfter(this);
        job.Arm(obj, clampDelay && !(delay > 0f) ? 0f : delay);
        return job;
    }

    /// <summary>
    /// The routine of one deferred return: waits the delay, then hands the object back. It goes back
    /// to its pool's free list when it has run; one whose routine was stopped first (its runner was
    /// hidden) is simply dropped, so a job is never reused while a routine still steps it.
    /// </summary>
    sealed class DespawnAfter : FlipBox.Engine.Routines.DelayedStep
    {
        readonly MyPoolManager pool;
        SceneObject? obj;

        public DespawnAfter(MyPoolManager pool) => this.pool = pool;

        public void Arm(SceneObject o, float seconds)
        {
            obj = o;
            ArmDelay(seconds);
        }

        protected override void Run()
        {
            var o = obj;
            obj = null;
            try { pool.DoDespawnInternal(o); }
            finally
            {
                if (pool.freeDespawns.Count < 256) pool.freeDespawns.Push(this);
            }
        }
    }

    public void DoDespawnInternal(SceneObject? obj)
    {
        if (obj == null || obj.isDestroyed) return;
        if (gameObject.isDestroyed || ignoredPrefabsDic.ContainsKey(obj) || !objectsInPoolDic.TryGetValue(obj.name, out var list))
        {
            Destroy(obj);
            return;
        }
        obj.SetActive(false);
        obj.transform.SetParent(myTransform, true);
        list.Add(obj);
    }

    // ---------------------------------------------------------------- preload

    public static void CreatePoolObj(MyPreloadPrefab? entry)
    {
        if (entry == null) return;
        Instance?.CreatePoolObj(entry, entry.Amount, entry.delay);
    }

    public static void CreatePoolObj(MyPreloadPrefab? entry, int amount)
    {
        if (entry == null) return;
        Instance?.CreatePoolObj(entry, amount, entry.delay);
    }

    /// <summary>Waits <paramref name="delay"/> seconds on the pool, then fills the stock for the entry's template.</summary>
    public void CreatePoolObj(MyPreloadPrefab? entry, int amount, float delay)
    {
        if (entry?.Prefab == null) return;
        var template = entry.Prefab;
        StartRoutine(DelayToInvoke.DelayToInvokeDo(() => CreateObjAddToPool(template, Vector3.Zero, Quaternion.Identity, amount), delay));
    }

    /// <summary>Fills the ignored set from <see cref="IgnoredPrefabsList"/>, then starts every preload entry.</summary>
    public void CreatePoolObjFromPreloadPrefabsList()
    {
        foreach (var t in IgnoredPrefabsList)
        {
            if (t != null && !ignoredPrefabsDic.ContainsKey(t)) ignoredPrefabsDic.Add(t, false);
        }
        foreach (var entry in PreloadPrefabsList)
        {
            if (entry?.Prefab == null) continue;
            CreatePoolObj(entry, entry.Amount, entry.delay);
        }
    }

    /// <summary>Makes <paramref name="amount"/> hidden copies in stock, unless a list for the template's name exists already.</summary>
    public void CreateObjAddToPool(SceneObject? template, Vector3 position, Quaternion rotation, int amount)
    {
        if (template == null || objectsInPoolDic.ContainsKey(template.name)) return;
        var list = new List<SceneObject>(Math.Max(amount, StockCapacity));
        objectsInPoolDic[template.name] = list;
        for (int i = 0; i < amount; i++)
        {
            var copy = SceneObject.Instantiate(template, position, rotation, null);
            copy.SetActive(false);
            copy.name = template.name;
            copy.transform.SetParent(myTransform, true);
            list.Add(copy);
        }
    }

    /// <summary>Copies in stock under a name (0 when there is no list).</summary>
    public int StockCount(string name) => objectsInPoolDic.TryGetValue(name, out var l) ? l.Count : 0;
}
