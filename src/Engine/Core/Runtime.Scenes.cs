/*
 * Decides which scene's root list an object belongs to and swaps the active scene. New objects go
 * to buildingScene while a builder runs, otherwise to ActiveScene. Both builders run with the
 * lifecycle suspended; a loaded scene is woken afterwards, a template is left dormant in
 * templateStore.
 */
namespace Jumbly.Engine;

// The scenes: where new objects go, loading a registered scene, and building templates apart.
public sealed partial class Runtime
{
    readonly Dictionary<string, Action<Scene>> sceneBuilders = new(StringComparer.Ordinal);
    readonly Scene persistentScene = new("DontDestroyOnLoad");
    readonly Scene templateStore = new("Templates", templateStore: true);
    Scene? buildingScene;
    string? pendingScene;

    internal void Register(GameObject go)
    {
        go.scene = buildingScene ?? ActiveScene;
        go.scene.roots.Add(go);
    }

    internal void AddRoot(GameObject go, Scene? scene)
    {
        // SetParent passes the former scene, so an object detached from its parent stays in the
        // scene it was in.
        go.scene = scene ?? buildingScene ?? ActiveScene;
        go.scene.roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        go.scene?.roots.Remove(go);
    }

    internal int RootIndex(GameObject go) => go.scene?.roots.IndexOf(go) ?? -1;

    internal void SetRootIndex(GameObject go, int index)
    {
        var roots = go.scene?.roots;
        if (roots == null) return;
        // Removed first, so the index counts the other roots: with three roots, int.MaxValue is
        // clamped to 2, the last place.
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Raised after a scene was built and its objects were woken.</summary>
    public event Action<Scene>? SceneLoaded;

    internal void RegisterScene(string name, Action<Scene> build) => sceneBuilders[name] = build;

    /// <summary>
    /// Only the name is kept, so the last request before the frame's end wins.
    /// </summary>
    internal void RequestScene(string name) => pendingScene = name;

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>Unloads the active scene (objects kept across loads stay) and builds and wakes the named one.</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        // Checked before anything is destroyed, so an unknown name leaves the current scene
        // running.
        if (!sceneBuilders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not registered");
            return;
        }
        foreach (var root in ActiveScene.roots.ToArray()) Destroy(root, 0f);
        ProcessDestroys();
        ActiveScene.IsLoaded = false;

        var scene = new Scene(name);
        ActiveScene = scene;
        buildingScene = scene;
        try
        {
            using (SuspendLifecycle()) build(scene);
        }
        finally { buildingScene = null; }
        // Waking waits until the builder has finished, so an Awake can find objects built after
        // its own. The copy allows callbacks to add roots.
        foreach (var root in scene.roots.ToArray()) WakeSubtree(root);
        SceneLoaded?.Invoke(scene);
    }

    internal GameObject BuildTemplate(Func<GameObject> build)
    {
        GameObject root;
        // Restored afterwards, so a template built during a scene build does not divert the
        // scene's later objects.
        var saved = buildingScene;
        buildingScene = templateStore;
        try
        {
            using (SuspendLifecycle()) root = build();
        }
        finally { buildingScene = saved; }
        // The builder may return a nested object; its topmost ancestor is what gets stored and
        // returned.
        root = root.transform.root.gameObject;
        if (root.scene != templateStore)
        {
            RemoveRoot(root);
            AddRoot(root, templateStore);
        }
        return root;
    }
}
