/*
 * Takes behaviours through Awake, OnEnable and OnDisable, guided by flags kept on each one. Wake
 * and WakeSubtree lead to EnableBehaviour, which queues a behaviour for Start or, if it has
 * started before, returns it to the updating list; DisableBehaviour takes it out. Each flag is set
 * before its callback runs, so a callback that re-enters these methods does not run twice. While
 * suspendDepth is above 0 nothing is woken, and LoadSceneNow calls WakeSubtree once building is
 * over.
 */
namespace Jumbly.Engine;

// Waking, enabling and disabling behaviours as objects are made, switched on and off.
public sealed partial class Runtime
{
    /// <summary>
    /// A count, not a flag: a template built inside a scene build raises it to 2, and ending the
    /// inner one leaves waking suspended.
    /// </summary>
    int suspendDepth;

    internal readonly struct LifecycleSuspension(Runtime runtime) : IDisposable
    {
        public void Dispose() => runtime.suspendDepth--;
    }

    /// <summary>While suspended, new objects and components are not woken (scene and template building).</summary>
    internal LifecycleSuspension SuspendLifecycle()
    {
        suspendDepth++;
        return new LifecycleSuspension(this);
    }

    internal void OnComponentAdded(Component c)
    {
        if (suspendDepth > 0 || c is not Behaviour b || !c.gameObject.activeInHierarchy) return;
        Wake(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (suspendDepth > 0) return;
        if (active) WakeSubtree(go);
        else DisableSubtree(go);
    }

    void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.Awake());
        }
        if (b.IsEnabledSelf) EnableBehaviour(b);
    }

    /// <summary>Awake and OnEnable for every component of an active subtree that has not had them.</summary>
    internal void WakeSubtree(GameObject go)
    {
        if (suspendDepth > 0 || !go.activeInHierarchy) return;
        var comps = go.components;
        var count = comps.Count;
        // Components added by a callback are woken through OnComponentAdded, so the starting count
        // is enough; the second test covers a list that shrank.
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed && go.activeInHierarchy && !b.enabledCalled) Wake(b);
        }
        var children = go.transform.children;
        if (children.Count == 0) return;
        // Copied because callbacks may add, move or remove children during the loop.
        foreach (var child in children.ToArray())
            if (!child.IsDestroyed) WakeSubtree(child.gameObject);
    }

    void DisableSubtree(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b) DisableBehaviour(b);
        var children = go.transform.children;
        if (children.Count == 0) return;
        // Children switched off themselves were already inactive, so their subtrees have nothing
        // to disable.
        foreach (var child in children.ToArray())
            if (child.gameObject.activeSelf) DisableSubtree(child.gameObject);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (suspendDepth > 0 || b.enabledCalled) return;
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.Awake());
        }
        if (!b.isActiveAndEnabled) return;
        b.enabledCalled = true;
        Call(b, static x => x.OnEnable());
        // OnEnable may have disabled or destroyed the behaviour, which must then not be queued.
        if (!b.enabledCalled || b.IsDestroyed) return;
        if (b.started) AddUpdating(b);
        else if (!b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        RemoveUpdating(b);
        Routines.StopAll(b);
        Call(b, static x => x.OnDisable());
    }
}
