using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>
/// Root of the single-component family: the first component of a class created is the instance, later ones
/// destroy their object. The stored instance belongs to the running engine.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>
{
    static readonly RuntimeLocal<T> slot = new();

    /// <summary>The stored instance; destroyed components count as absent.</summary>
    protected static T? instance
    {
        get => slot.Value;
        set => slot.Value = value;
    }

    protected static bool HasInstance => IsAlive(instance);

    protected override void Awake()
    {
        if (!HasInstance) instance = (T)this;
        else if (instance != this)
        {
            Log.Warning($"[MonoSingleton] Class {typeof(T).FullName} is initialized multiple times");
            Destroy(gameObject);
            return;
        }
        OnAwake();
    }

    protected abstract void OnAwake();

    /// <summary>Does nothing; reading Instance to call it makes the component early.</summary>
    public virtual void PreLoad() { }

    protected override void OnDestroy()
    {
        // Only the instance itself clears the slot: a rejected duplicate leaves the surviving one stored.
        if (instance == this) instance = null;
    }
}

/// <summary>The instance must already be in the scene.</summary>
public abstract class SingletonBind<T> : SingletonMono<T> where T : SingletonBind<T>
{
    public static T? Instance
    {
        get
        {
            if (!HasInstance) instance = FindFirst<T>();
            if (!HasInstance) Log.Error($"[Singleton] Class {typeof(T).FullName} must be added to scene before run!");
            return instance;
        }
    }

    protected override void OnAwake() { }
}

public abstract class SingletonBindAlive<T> : SingletonBind<T> where T : SingletonBind<T>
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        base.Awake();
    }
}

/// <summary>The instance is searched for in the scene, else made on a new empty object.</summary>
public abstract class SingletonFree<T> : SingletonMono<T> where T : SingletonFree<T>, new()
{
    public static T Instance
    {
        get
        {
            if (!HasInstance) instance = FindFirst<T>();
            if (!HasInstance)
            {
                Log.Warning($"[Singleton] Class {typeof(T).FullName} not found! Create empty instance");
                // Stored here too: while a scene is being built the new component is not created yet.
                instance = new GameObject(typeof(T).Name).AddComponent<T>();
            }
            return instance!;
        }
    }

    protected override void OnAwake() { }
}

public abstract class SingletonFreeAlive<T> : SingletonFree<T> where T : SingletonFree<T>, new()
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        base.Awake();
    }
}

/// <summary>The instance is built from the template "Prefabs/{class}/{class}" of the resources folder.</summary>
public abstract class SingletonResources<T> : SingletonMono<T> where T : SingletonResources<T>
{
    protected static string TemplatePath => $"Prefabs/{typeof(T).Name}/{typeof(T).Name}";

    public static T? Instance
    {
        get
        {
            if (!HasInstance)
            {
                var template = Resources.Load<GameObject>(TemplatePath)
                    ?? throw new InvalidOperationException($"[{typeof(T).Name}] No template in the resources at {TemplatePath}");
                instance = Instantiate(template).GetComponent<T>();
            }
            if (!HasInstance) Log.Error($"[{typeof(T).Name}] Wrong resources path: {TemplatePath}!");
            return instance;
        }
    }

    protected override void OnAwake() { }
}

public abstract class SingletonResourcesAlive<T> : SingletonResources<T> where T : SingletonResources<T>
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        base.Awake();
    }
}
