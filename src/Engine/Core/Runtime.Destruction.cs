/*
 * Destroy flags an object as destroyed at once, a game object with its whole subtree, and queues
 * it. ProcessDestroys later feeds due delayed requests into the same queue, then unlinks each
 * queued object and runs its components' final callbacks. DontDestroyOnLoad moves the whole root,
 * even when it is given a nested object.
 */
namespace Jumbly.Engine;

// Destruction is deferred to the end of the frame; objects kept across scene loads move to the persistent scene.
public sealed partial class Runtime
{
    readonly List<EngineObject> pendingDestroy = new();
    readonly List<(EngineObject obj, float at)> delayedDestroy = new();

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            // Not flagged yet: the object stays alive until ProcessDestroys finds it due.
            delayedDestroy.Add((obj, Clock.time + delay));
            return;
        }
        if (obj is Transform)
        {
            Log.Error($"Cannot destroy the transform of '{obj.Name}'; destroy its game object instead");
            return;
        }
        if (obj is GameObject go) MarkDestroyed(go);
        else obj.IsDestroyed = true;
        pendingDestroy.Add(obj);
    }

    static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.components) c.IsDestroyed = true;
        foreach (var child in go.transform.children) MarkDestroyed(child.gameObject);
    }

    void ProcessDestroys()
    {
        // Runs backwards so that RemoveAt leaves the indices still to visit unchanged.
        for (var i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroy[i];
            if (obj.IsDestroyed) { delayedDestroy.RemoveAt(i); continue; }
            if (Clock.time < at) continue;
            delayedDestroy.RemoveAt(i);
            Destroy(obj, 0f);
        }
        // Callbacks may destroy further objects; those fill the list again and are handled in
        // another round of the same call.
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var obj in batch) TearDown(obj);
        }
    }

    void TearDown(EngineObject obj)
    {
        if (obj is GameObject go)
        {
            if (go.transform.parent == null) RemoveRoot(go);
            else go.transform.DetachFromParentForDestroy();
            TearDownSubtree(go);
            return;
        }
        var c = (Component)obj;
        // Removed before its callbacks, so a game object queued after it does not tear the
        // component down twice.
        c.gameObject.components.Remove(c);
        TearDownComponent(c);
    }

    void TearDownSubtree(GameObject go)
    {
        foreach (var c in go.components) TearDownComponent(c);
        foreach (var child in go.transform.children.ToArray()) TearDownSubtree(child.gameObject);
    }

    void TearDownComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.enabledCalled)
            {
                // Cleared before OnDisable runs. A behaviour that is not enabled at this point
                // gets no OnDisable, and one that never awoke gets no OnDestroy.
                b.enabledCalled = false;
                RemoveUpdating(b);
                Routines.StopAll(b);
                Call(b, static x => x.OnDisable());
            }
            if (b.awoken) Call(b, static x => x.OnDestroy());
        }
        try { c.OnRemoved(); }
        catch (Exception e) { ReportException(e); }
    }

    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var root = EngineObject.GameObjectOf(obj).transform.root.gameObject;
        if (root.scene == persistentScene || root.scene == templateStore) return;
        RemoveRoot(root);
        AddRoot(root, persistentScene);
    }
}
