namespace Jumbly.Engine;

/// <summary>Places in the frame where engine systems (physics, UI events, tweens, drawing) run.</summary>
public enum FrameHook { AfterInput, AfterFixedStep, Pointer, Tweens, Draw }

public sealed class RuntimeOptions
{
    public required string DataFolder { get; init; }
    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Headless;
}

/// <summary>
/// The running engine: every object, the clock, input, routines, assets and preferences of one program.
/// One runtime is current per process; hosts (the window, the headless test host) drive it frame by frame.
///
/// One frame, in this order (tests rely on it):
///  1. clock advance, input poll (touches get their phases), AfterInput hooks;
///  2. start for behaviours not started yet, then fixed steps of 0.02 s game time, each: FixedUpdate of every
///     behaviour, then AfterFixedStep hooks (physics, trigger enter/stay/exit);
///  3. Pointer hooks (UI event system: down, up, click, enter, exit, drag);
///  4. start for behaviours enabled since (also objects made this frame before this point), then Update;
///  5. routines (next-frame, game-time, real-time, condition and nested waits);
///  6. Tweens hooks; 7. LateUpdate; 8. Draw hooks; 9. end-of-frame routines;
///  10. deferred destruction (OnDisable, OnDestroy); 11. a requested scene switch.
/// Objects made during Update or later start in the next frame, before their first update.
/// </summary>
public sealed class Runtime : IDisposable
{
    static Runtime? current;

    readonly List<Behaviour?> updating = new(256);
    int updatingHoles;
    readonly List<Behaviour> startQueue = new(64);
    readonly List<EngineObject> pendingDestroy = new();
    readonly List<(EngineObject obj, float at)> delayedDestroy = new();
    readonly List<Action>[] hooks = Enum.GetValues<FrameHook>().Select(_ => new List<Action>()).ToArray();
    readonly Dictionary<string, Action<Scene>> sceneBuilders = new(StringComparer.Ordinal);
    readonly Scene persistentScene = new("DontDestroyOnLoad");
    readonly Scene templateStore = new("Templates", templateStore: true);
    Scene? buildingScene;
    string? pendingScene;
    int suspendDepth;

    public Runtime(RuntimeOptions options)
    {
        DataFolder = options.DataFolder;
        Directory.CreateDirectory(DataFolder);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Platform = options.Platform;
        ActiveScene = new Scene("Empty");
        current = this;
        Clock = new Clock();
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        Assets = new AssetRegistry(this, options.AssetsFolder);
        Prefs = new PreferenceStore(Path.Combine(DataFolder, Engine.Prefs.FileName));
        // Engine systems hook themselves into the frame here.
        AddHook(FrameHook.AfterInput, () => Audio.Update(Clock.unscaledDeltaTime));
        Physics = new PhysicsWorld2D(this);
        AddHook(FrameHook.AfterFixedStep, Physics.Step);
        World = new WorldRenderer(this);
        AddHook(FrameHook.Draw, World.Draw);
        Assets.RegisterProvider(SkeletonJson.Provider(Assets.AssetsFolder));
        Tweens = new TweenEngine(this);
        AddHook(FrameHook.Tweens, Tweens.Update);
        EventSystem = new EventSystem(this);
        AddHook(FrameHook.Pointer, EventSystem.Process);
        UI = new UISystem(this);
        AddHook(FrameHook.Draw, UI.Draw);
    }

    public static Runtime? Current => current;

    internal static Runtime Require() =>
        current ?? throw new InvalidOperationException("No engine runtime is running: create a host first");

    public Clock Clock { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public AssetRegistry Assets { get; }
    public PreferenceStore Prefs { get; }
    public TweenEngine Tweens { get; }
    public IGraphics Graphics { get; set; } = NullGraphics.Instance;
    /// <summary>What the cameras draw in the world (sprites, particles, rigs, world canvases).</summary>
    public WorldDrawables WorldDrawables { get; } = new();
    /// <summary>The sound device; the window host puts its own in place before the first scene.</summary>
    public IAudioOutput Audio { get; set; } = new HeadlessAudioOutput();
    /// <summary>2D bodies, trigger contacts and ray casts.</summary>
    public PhysicsWorld2D Physics { get; }
    /// <summary>The cameras and the world drawing pass.</summary>
    public WorldRenderer World { get; }
    /// <summary>Pointer events for UI and world objects.</summary>
    public EventSystem EventSystem { get; }
    /// <summary>The screen canvases, drawn after the world.</summary>
    public UISystem UI { get; }

    public string DataFolder { get; }
    public RuntimePlatform Platform { get; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public Rect? SafeArea { get; set; }
    public int TargetFrameRate { get; set; } = -1;
    public int SleepTimeout { get; set; } = Screen.SystemSetting;
    public bool FullScreen { get; set; }
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => persistentScene;

    /// <summary>Raised for every exception thrown by game code inside an engine callback (after logging it).</summary>
    public event Action<Exception>? ExceptionRaised;

    public void AddHook(FrameHook hook, Action action) => hooks[(int)hook].Add(action);

    public void Resize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that took the given real seconds.</summary>
    public void Frame(float realSeconds)
    {
        var clock = Clock;
        clock.Advance(realSeconds);
        Input.Poll();
        RunHooks(FrameHook.AfterInput);

        RunStartPass();
        while (clock.fixedAccumulator >= clock.fixedDeltaTime - 1e-6f)
        {
            clock.fixedAccumulator -= clock.fixedDeltaTime;
            clock.fixedTime += clock.fixedDeltaTime;
            clock.inFixedStep = true;
            try
            {
                ForEachUpdating(Step.Fixed);
                RunHooks(FrameHook.AfterFixedStep);
            }
            finally { clock.inFixedStep = false; }
        }

        RunHooks(FrameHook.Pointer);
        RunStartPass();
        ForEachUpdating(Step.Update);
        Routines.StepFrame();
        RunHooks(FrameHook.Tweens);
        ForEachUpdating(Step.Late);
        RunHooks(FrameHook.Draw);
        Routines.StepEndOfFrame();
        ProcessDestroys();
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
        CompactUpdating();
    }

    enum Step { Fixed, Update, Late }

    void ForEachUpdating(Step step)
    {
        var count = updating.Count;
        for (var i = 0; i < count; i++)
        {
            var b = updating[i];
            if (b == null || b.IsDestroyed) continue;
            try
            {
                switch (step)
                {
                    case Step.Fixed: b.FixedUpdate(); break;
                    case Step.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { ReportException(e); }
        }
    }

    void RunHooks(FrameHook hook)
    {
        var list = hooks[(int)hook];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { ReportException(e); }
        }
    }

    void RunStartPass()
    {
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.started || !b.enabledCalled || b.IsDestroyed) continue;
            b.started = true;
            Call(b, static x => x.Start());
            if (b.enabledCalled && !b.IsDestroyed) AddUpdating(b);
        }
        startQueue.Clear();
    }

    void AddUpdating(Behaviour b)
    {
        if (b.updateSlot >= 0) return;
        b.updateSlot = updating.Count;
        updating.Add(b);
    }

    void RemoveUpdating(Behaviour b)
    {
        if (b.updateSlot < 0) return;
        updating[b.updateSlot] = null;
        b.updateSlot = -1;
        updatingHoles++;
    }

    void CompactUpdating()
    {
        if (updatingHoles == 0) return;
        var w = 0;
        for (var r = 0; r < updating.Count; r++)
        {
            var b = updating[r];
            if (b == null) continue;
            b.updateSlot = w;
            updating[w++] = b;
        }
        updating.RemoveRange(w, updating.Count - w);
        updatingHoles = 0;
    }

    public int UpdatingCount => updating.Count - updatingHoles;

    void Call(Behaviour b, Action<Behaviour> step)
    {
        try { step(b); }
        catch (Exception e) { ReportException(e); }
    }

    internal void ReportException(Exception e)
    {
        Log.Exception(e);
        ExceptionRaised?.Invoke(e);
    }

    // ---------------------------------------------------------------- life-cycle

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

    internal void Register(GameObject go)
    {
        go.scene = buildingScene ?? ActiveScene;
        go.scene.roots.Add(go);
    }

    internal void AddRoot(GameObject go, Scene? scene)
    {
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
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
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
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed && go.activeInHierarchy && !b.enabledCalled) Wake(b);
        }
        var children = go.transform.children;
        if (children.Count == 0) return;
        foreach (var child in children.ToArray())
            if (!child.IsDestroyed) WakeSubtree(child.gameObject);
    }

    void DisableSubtree(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b) DisableBehaviour(b);
        var children = go.transform.children;
        if (children.Count == 0) return;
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

    // ---------------------------------------------------------------- destruction

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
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
        for (var i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroy[i];
            if (obj.IsDestroyed) { delayedDestroy.RemoveAt(i); continue; }
            if (Clock.time < at) continue;
            delayedDestroy.RemoveAt(i);
            Destroy(obj, 0f);
        }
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

    // ---------------------------------------------------------------- scenes and templates

    internal void RegisterScene(string name, Action<Scene> build) => sceneBuilders[name] = build;

    internal void RequestScene(string name) => pendingScene = name;

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>Unloads the active scene (objects kept across loads stay) and builds and wakes the named one.</summary>
    public void LoadSceneNow(string name)
    {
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
        foreach (var root in scene.roots.ToArray()) WakeSubtree(root);
        SceneManager.RaiseSceneLoaded(scene);
    }

    internal GameObject BuildTemplate(Func<GameObject> build)
    {
        GameObject root;
        var saved = buildingScene;
        buildingScene = templateStore;
        try
        {
            using (SuspendLifecycle()) root = build();
        }
        finally { buildingScene = saved; }
        root = root.transform.root.gameObject;
        if (root.scene != templateStore)
        {
            RemoveRoot(root);
            AddRoot(root, templateStore);
        }
        return root;
    }

    // ---------------------------------------------------------------- finding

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

    // ---------------------------------------------------------------- application events

    List<Behaviour> ActiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.roots.ToArray())
                list.AddRange(root.GetComponentsInChildren<Behaviour>().Where(b => b.enabledCalled));
        return list;
    }

    /// <summary>The application went to the background (true) or came back (false). Preferences are saved on pause.</summary>
    public void RaisePause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in ActiveBehaviours()) Call(b, x => x.OnApplicationPause(paused));
        if (paused) SavePrefsQuietly();
    }

    public void RaiseFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var b in ActiveBehaviours()) Call(b, x => x.OnApplicationFocus(focused));
    }

    /// <summary>The program ends: quit notifications, then the preferences are saved.</summary>
    public void RaiseQuit()
    {
        foreach (var b in ActiveBehaviours()) Call(b, static x => x.OnApplicationQuit());
        SavePrefsQuietly();
    }

    void SavePrefsQuietly()
    {
        try { Prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{Prefs.FilePath}': {e.Message}");
        }
    }

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Tears every object down (OnDisable, OnDestroy) and stops being the current runtime.</summary>
    public void Dispose()
    {
        if (current != this) return;
        foreach (var scene in new[] { ActiveScene, persistentScene, templateStore })
            foreach (var root in scene.roots.ToArray()) Destroy(root, 0f);
        delayedDestroy.Clear();
        ProcessDestroys();
        current = null;
    }
}
