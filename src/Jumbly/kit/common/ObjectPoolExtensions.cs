/*
 * Lets pool operations be called directly on a template or a copy, and keeps no state: each method
 * passes its arguments to PoolManager, with a size of 0, a null list or no appending filled in
 * where an overload omits them. Recycle is called on the copy that Spawn returned, the other
 * operations on the template. CreatePool has to come before Spawn for copies to be reused, and
 * component overloads act on the component's whole game object.
 */
using Jumbly.Engine;

namespace Orvik;

/// <summary>The pool manager's operations as calls on the template or the object.</summary>
public static class ObjectPoolExtensions
{
    /// <summary>
    /// Size 0 registers an empty pool, which is enough for later copies to be recorded and reused.
    /// Because an existing pool is left as it is, a later CreatePool(5) adds no copies.
    /// </summary>
    public static void CreatePool(this GameObject template) => PoolManager.CreatePool(template, 0);
    public static void CreatePool(this GameObject template, int initialPoolSize) => PoolManager.CreatePool(template, initialPoolSize);
    /// <summary>
    /// The key is the component's game object, so two components on one object share a pool.
    /// </summary>
    public static void CreatePool<T>(this T template) where T : Component => PoolManager.CreatePool(template, 0);
    public static void CreatePool<T>(this T template, int initialPoolSize) where T : Component => PoolManager.CreatePool(template, initialPoolSize);

    public static GameObject Spawn(this GameObject template, Transform? parent, Vector3 position, Quaternion rotation) =>
        PoolManager.Spawn(template, parent, position, rotation);
    /// <summary>
    /// Without a rotation the copy gets the identity, not the template's own rotation; an omitted
    /// position likewise becomes zero.
    /// </summary>
    public static GameObject Spawn(this GameObject template, Transform? parent, Vector3 position) => PoolManager.Spawn(template, parent, position);
    public static GameObject Spawn(this GameObject template, Vector3 position, Quaternion rotation) => PoolManager.Spawn(template, position, rotation);
    public static GameObject Spawn(this GameObject template, Transform? parent) => PoolManager.Spawn(template, parent);
    public static GameObject Spawn(this GameObject template, Vector3 position) => PoolManager.Spawn(template, position);
    public static GameObject Spawn(this GameObject template) => PoolManager.Spawn(template);

    /// <summary>
    /// The result is looked up by type T on the copy's game object.
    /// </summary>
    public static T Spawn<T>(this T template, Transform? parent, Vector3 position, Quaternion rotation) where T : Component =>
        PoolManager.Spawn(template, parent, position, rotation);
    public static T Spawn<T>(this T template, Transform? parent, Vector3 position) where T : Component => PoolManager.Spawn(template, parent, position);
    public static T Spawn<T>(this T template, Vector3 position, Quaternion rotation) where T : Component => PoolManager.Spawn(template, position, rotation);
    public static T Spawn<T>(this T template, Transform? parent) where T : Component => PoolManager.Spawn(template, parent);
    public static T Spawn<T>(this T template, Vector3 position) where T : Component => PoolManager.Spawn(template, position);
    public static T Spawn<T>(this T template) where T : Component => PoolManager.Spawn(template);

    /// <summary>
    /// Call it once per Spawn: the first call removes the copy's record, and an object without a
    /// record is destroyed, the template included.
    /// </summary>
    public static void Recycle(this GameObject obj) => PoolManager.Recycle(obj);
    public static void Recycle<T>(this T obj) where T : Component => PoolManager.Recycle(obj);

    /// <summary>
    /// Reaches only recorded copies; those spawned before the pool existed stay out.
    /// </summary>
    public static void RecycleAll(this GameObject template) => PoolManager.RecycleAll(template);
    public static void RecycleAll<T>(this T template) where T : Component => PoolManager.RecycleAll(template);

    public static int CountPooled(this GameObject template) => PoolManager.CountPooled(template);
    public static int CountPooled<T>(this T template) where T : Component => PoolManager.CountPooled(template);
    /// <summary>
    /// Counts by walking the handed-out copies of all templates, so the cost grows with their
    /// total.
    /// </summary>
    public static int CountSpawned(this GameObject template) => PoolManager.CountSpawned(template);
    public static int CountSpawned<T>(this T template) where T : Component => PoolManager.CountSpawned(template);

    /// <summary>
    /// With 2 items in the list and 3 copies out, appending gives 5 items and not appending gives
    /// 3. The result is separate from the manager's records, so copies can be recycled while
    /// looping over it.
    /// </summary>
    public static List<GameObject> GetSpawned(this GameObject template, List<GameObject>? list, bool appendList) =>
        PoolManager.GetSpawned(template, list, appendList);
    public static List<GameObject> GetSpawned(this GameObject template, List<GameObject>? list) => PoolManager.GetSpawned(template, list, false);
    public static List<GameObject> GetSpawned(this GameObject template) => PoolManager.GetSpawned(template, null, false);
    /// <summary>
    /// Copies that no longer have a T are skipped, so the list can be shorter than CountSpawned.
    /// </summary>
    public static List<T> GetSpawned<T>(this T template, List<T>? list, bool appendList) where T : Component =>
        PoolManager.GetSpawned(template, list, appendList);
    public static List<T> GetSpawned<T>(this T template, List<T>? list) where T : Component => PoolManager.GetSpawned(template, list, false);
    public static List<T> GetSpawned<T>(this T template) where T : Component => PoolManager.GetSpawned(template, null, false);

    public static List<GameObject> GetPooled(this GameObject template, List<GameObject>? list, bool appendList) =>
        PoolManager.GetPooled(template, list, appendList);
    public static List<GameObject> GetPooled(this GameObject template, List<GameObject>? list) => PoolManager.GetPooled(template, list, false);
    public static List<GameObject> GetPooled(this GameObject template) => PoolManager.GetPooled(template, null, false);
    public static List<T> GetPooled<T>(this T template, List<T>? list, bool appendList) where T : Component =>
        PoolManager.GetPooled(template, list, appendList);
    public static List<T> GetPooled<T>(this T template, List<T>? list) where T : Component => PoolManager.GetPooled(template, list, false);
    public static List<T> GetPooled<T>(this T template) where T : Component => PoolManager.GetPooled(template, null, false);

    /// <summary>
    /// Handed-out copies are untouched and can still be recycled into the emptied pool.
    /// </summary>
    public static void DestroyPooled(this GameObject template) => PoolManager.DestroyPooled(template);
    public static void DestroyPooled<T>(this T template) where T : Component => PoolManager.DestroyPooled(template);
    /// <summary>
    /// Recycles first, so handed-out copies join the idle list that is then destroyed: 2 idle and 3
    /// out make 5 destroyed.
    /// </summary>
    public static void DestroyAll(this GameObject template) => PoolManager.DestroyAll(template);
    public static void DestroyAll<T>(this T template) where T : Component => PoolManager.DestroyAll(template);
}
