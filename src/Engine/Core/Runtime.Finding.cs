/*
 * Searches walk the roots of the active scene first and then those of the persistent scene, so a
 * match in the active scene wins. The type and plain-name searches recurse parent before child, in
 * list order, and stop at the first match. Templates sit in a store that LoadedScenes does not
 * yield, so they are not found. A single-object search gives null when nothing matches, FindAll an
 * empty list.
 */
namespace Jumbly.Engine;

// Finding objects and components by type, name and tag in the loaded scenes.
public sealed partial class Runtime
{
    IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return persistentScene;
    }

    internal T? FindFirst<T>() where T : class
    {
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.roots)
            {
                var found = FindIn<T>(root);
                if (found != null) return found;
            }
        return null;
    }

    static T? FindIn<T>(GameObject go) where T : class
    {
        // Stopping here prunes the whole subtree, so what lies below an inactive object is skipped
        // without asking for activeInHierarchy.
        if (go.IsDestroyed || !go.activeSelf) return null;
        foreach (var c in go.components)
            if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.IsEnabledSelf)) return t;
        foreach (var child in go.transform.children)
        {
            var found = FindIn<T>(child.gameObject);
            if (found != null) return found;
        }
        return null;
    }

    internal List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        // Only the enabled switch is tested here; which objects are visited is left to
        // GetComponentsInChildren.
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.roots)
                foreach (var c in root.GetComponentsInChildren<T>())
                    if (c is not Behaviour b || b.IsEnabledSelf) list.Add(c);
        return list;
    }

    internal GameObject? FindObject(string name)
    {
        var slash = name.IndexOf('/');
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.roots)
            {
                if (!root.activeInHierarchy) continue;
                // For "A/B/C" the root must be named "A" and "B/C" is looked up below it.
                // Transform.Find ignores the active state, hence the check on its result.
                if (slash >= 0)
                {
                    if (root.Name != name[..slash]) continue;
                    var t = root.transform.Find(name[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    continue;
                }
                var found = FindByName(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static GameObject? FindByName(GameObject go, string name)
    {
        if (go.IsDestroyed || !go.activeSelf) return null;
        if (go.Name == name) return go;
        foreach (var child in go.transform.children)
        {
            var found = FindByName(child.gameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.roots)
                foreach (var t in root.GetComponentsInChildren<Transform>())
                    if (t.gameObject.CompareTag(tag)) return t.gameObject;
        return null;
    }
}
