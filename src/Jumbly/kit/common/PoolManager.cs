using Jumbly.Engine;
using Orvik.Common;

namespace Orvik;

/// <summary>
/// Object pools keyed by template. Idle copies hang switched off under the manager's object, which lives
/// for the whole run; handed-out copies are remembered with their template until they are recycled.
/// A template has a pool exactly when it is a key of <c>pooledObjects</c>; a pool, once made, stays.
/// </summary>
public sealed class PoolManager : SingletonFreeAlive<PoolManager>
{
    public enum StartupPoolMode { AtCreation = 0, AtStart = 1, CallManually = 2 }

    public class StartupPool
    {
        public int size;
        public GameObject? template;
    }

    public StartupPoolMode startupPoolMode = StartupPoolMode.AtCreation;
    public List<StartupPool> startupPools = new();

    readonly Dictionary<GameObject, List<GameObject>> pooledObjects = new();
    readonly Dictionary<GameObject, GameObject> spawnedObjects = new();
    bool startupPoolsCreated;
    // Scratch list of the recycle-all calls; per manager, so each running game has its own.
    readonly List<GameObject> tempList = new();

    protected override void Awake()
    {
        var stored = instance;
        if (IsAlive(stored) && stored != this)
        {
            if (startupPools.Count > 0)
            {
                // The newcomer hands its startup pools to the stored manager before it goes.
                if (startupPoolMode == StartupPoolMode.AtCreation) CreateStartupPools(this);
                else stored.startupPools.AddRange(startupPools);
            }
            Destroy(gameObject);
            return;
        }
        base.Awake();
        if (startupPoolMode == StartupPoolMode.AtCreation) CreateStartupPools(Instance);
    }

    protected override void Start()
    {
        if (startupPoolMode == StartupPoolMode.AtStart) CreateStartupPools(Instance);
    }

    /// <summary>Makes the manager's startup pools, once per manager.</summary>
    public static void CreateStartupPools(PoolManager manager)
    {
        if (manager.startupPoolsCreated) return;
        manager.startupPoolsCreated = true;
        foreach (var pool in manager.startupPools.ToArray())
            if (pool.template != null) CreatePool(pool.template, pool.size);
    }

    // ------------------------------------------------------------ pools

    /// <summary>Makes the template's pool with that many idle, switched-off copies; nothing if it has one.</summary>
    public static void CreatePool(GameObject? template, int initialPoolSize)
    {
        if (template == null) return;
        var m = Instance;
        if (m.pooledObjects.ContainsKey(template)) return;
        var list = new List<GameObject>();
        m.pooledObjects.Add(template, list);
        if (initialPoolSize < 1) return;
        var wasActive = template.activeSelf;
        template.SetActive(false);
        while (list.Count < initialPoolSize)
            list.Add(Instantiate(template, m.transform, worldPositionStays: true));
        template.SetActive(wasActive);
    }

    public static void CreatePool<T>(T? template, int initialPoolSize) where T : Component =>
        CreatePool(template?.gameObject, initialPoolSize);

    // ------------------------------------------------------------ spawning

    /// <summary>
    /// An idle copy from the template's pool (switched on), else a new copy; position and rotation are local to
    /// the parent. Copies of a template without a pool are not remembered: Recycle destroys them.
    /// </summary>
    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var m = Instance;
        if (m.pooledObjects.TryGetValue(template, out var list))
        {
            while (list.Count > 0)
            {
                var obj = list[0];
                list.RemoveAt(0);
                if (!IsAlive(obj)) continue;
                obj.transform.SetParent(parent, true);
                Place(obj, position, rotation);
                obj.SetActive(true);
                m.spawnedObjects.Add(obj, template);
                return obj;
            }
            var made = Copy(template, parent, position, rotation);
            m.spawnedObjects.Add(made, template);
            return made;
        }
        return Copy(template, parent, position, rotation);
    }

    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position) =>
        Spawn(template, parent, position, Quaternion.Identity);

    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation) =>
        Spawn(template, null, position, rotation);

    public static GameObject Spawn(GameObject template, Transform? parent) =>
        Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public static GameObject Spawn(GameObject template, Vector3 position) =>
        Spawn(template, null, position, Quaternion.Identity);

    public static GameObject Spawn(GameObject template) =>
        Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    public static T Spawn<T>(T template, Transform? parent, Vector3 position, Quaternion rotation) where T : Component =>
        Spawn(template.gameObject, parent, position, rotation).GetComponent<T>()!;

    public static T Spawn<T>(T template, Transform? parent, Vector3 position) where T : Component =>
        Spawn(template, parent, position, Quaternion.Identity);

    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Component =>
        Spawn(template, null, position, rotation);

    public static T Spawn<T>(T template, Transform? parent) where T : Component =>
        Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public static T Spawn<T>(T template, Vector3 position) where T : Component =>
        Spawn(template, null, position, Quaternion.Identity);

    public static T Spawn<T>(T template) where T : Component =>
        Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    static GameObject Copy(GameObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var copy = Instantiate(template, parent);
        Place(copy, position, rotation);
        return copy;
    }

    static void Place(GameObject obj, Vector3 position, Quaternion rotation)
    {
        obj.transform.localPosition = position;
        obj.transform.localRotation = rotation;
    }

    // ------------------------------------------------------------ returning

    /// <summary>Back to its pool, switched off under the manager; an object the pool did not hand out is destroyed.</summary>
    public static void Recycle(GameObject obj)
    {
        var m = Instance;
        if (!m.spawnedObjects.Remove(obj, out var template))
        {
            Destroy(obj);
            return;
        }
        // A copy destroyed while handed out (say, with its scene) is simply forgotten.
        if (!IsAlive(obj)) return;
        m.pooledObjects[template].Add(obj);
        obj.transform.SetParent(m.transform, true);
        obj.SetActive(false);
    }

    public static void Recycle<T>(T obj) where T : Component => Recycle(obj.gameObject);

    /// <summary>Every handed-out copy of the template goes back to its pool.</summary>
    public static void RecycleAll(GameObject template)
    {
        var m = Instance;
        foreach (var (obj, t) in m.spawnedObjects)
            if (t == template) m.tempList.Add(obj);
        m.RecycleTempList();
    }

    public static void RecycleAll<T>(T template) where T : Component => RecycleAll(template.gameObject);

    /// <summary>Every handed-out copy of every template goes back to its pool.</summary>
    public static void RecycleAll()
    {
        var m = Instance;
        m.tempList.AddRange(m.spawnedObjects.Keys);
        m.RecycleTempList();
    }

    void RecycleTempList()
    {
        try
        {
            foreach (var obj in tempList) Recycle(obj);
        }
        finally { tempList.Clear(); }
    }

    // ------------------------------------------------------------ queries

    public static bool IsSpawned(GameObject obj) => Instance.spawnedObjects.ContainsKey(obj);

    /// <summary>Idle copies of the template; 0 when it has no pool.</summary>
    public static int CountPooled(GameObject template) =>
        Instance.pooledObjects.TryGetValue(template, out var list) ? list.Count : 0;

    public static int CountPooled<T>(T template) where T : Component => CountPooled(template.gameObject);

    public static int CountSpawned(GameObject template)
    {
        var count = 0;
        foreach (var t in Instance.spawnedObjects.Values)
            if (t == template) count++;
        return count;
    }

    public static int CountSpawned<T>(T template) where T : Component => CountSpawned(template.gameObject);

    public static int CountAllPooled()
    {
        var count = 0;
        foreach (var list in Instance.pooledObjects.Values) count += list.Count;
        return count;
    }

    /// <summary>The template's idle copies, into the list (made when absent; emptied first unless appending).</summary>
    public static List<GameObject> GetPooled(GameObject template, List<GameObject>? list, bool appendList)
    {
        list = Prepare(list, appendList);
        if (Instance.pooledObjects.TryGetValue(template, out var pooled)) list.AddRange(pooled);
        return list;
    }

    public static List<T> GetPooled<T>(T template, List<T>? list, bool appendList) where T : Component
    {
        list = Prepare(list, appendList);
        foreach (var obj in GetPooled(template.gameObject, null, false)) AddComponentOf(obj, list);
        return list;
    }

    /// <summary>The template's handed-out copies, into the list (made when absent; emptied first unless appending).</summary>
    public static List<GameObject> GetSpawned(GameObject template, List<GameObject>? list, bool appendList)
    {
        list = Prepare(list, appendList);
        foreach (var (obj, t) in Instance.spawnedObjects)
            if (t == template) list.Add(obj);
        return list;
    }

    public static List<T> GetSpawned<T>(T template, List<T>? list, bool appendList) where T : Component
    {
        list = Prepare(list, appendList);
        foreach (var obj in GetSpawned(template.gameObject, null, false)) AddComponentOf(obj, list);
        return list;
    }

    static List<TItem> Prepare<TItem>(List<TItem>? list, bool appendList)
    {
        if (list == null) return new List<TItem>();
        if (!appendList) list.Clear();
        return list;
    }

    static void AddComponentOf<T>(GameObject obj, List<T> list) where T : Component
    {
        var component = obj.GetComponent<T>();
        if (component != null) list.Add(component);
    }

    // ------------------------------------------------------------ destroying

    /// <summary>Destroys the template's idle copies; the (now empty) pool stays.</summary>
    public static void DestroyPooled(GameObject template)
    {
        if (!Instance.pooledObjects.TryGetValue(template, out var pooled)) return;
        foreach (var obj in pooled) Destroy(obj);
        pooled.Clear();
    }

    public static void DestroyPooled<T>(T template) where T : Component => DestroyPooled(template.gameObject);

    public static void DestroyAll(GameObject template)
    {
        RecycleAll(template);
        DestroyPooled(template);
    }

    public static void DestroyAll<T>(T template) where T : Component => DestroyAll(template.gameObject);
}
