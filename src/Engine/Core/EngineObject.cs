namespace Jumbly.Engine;

/// <summary>
/// Base of everything that lives in a scene (objects and their components).
/// Destruction is deferred to the end of the frame, but a destroyed object counts as absent at once.
/// </summary>
public abstract class EngineObject
{
    string name = "";

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True from the moment Destroy was called on it (or on an ancestor).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The one null-safe liveness check: null and destroyed objects are both absent.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys an object (with its subtree) or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => Runtime.Require().Destroy(obj, 0f);

    /// <summary>Destroys after the given seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => Runtime.Require().Destroy(obj, delaySeconds);

    /// <summary>Keeps a root object (or the root of a component's object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => Runtime.Require().DontDestroyOnLoad(obj);

    /// <summary>Deep copy of a template or a live object; references inside the copy point at the copies.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCopier.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Transform? parent = null) where T : EngineObject
    {
        var copy = ObjectCopier.Instantiate(original, parent, false);
        GameObjectOf(copy).transform.position = position;
        return copy;
    }

    /// <summary>The first active and enabled component of the type in the loaded scenes, or null.</summary>
    public static T? FindFirst<T>() where T : class => Runtime.Require().FindFirst<T>();

    /// <summary>All active components of the type in the loaded scenes.</summary>
    public static List<T> FindAll<T>() where T : class => Runtime.Require().FindAll<T>();

    internal static GameObject GameObjectOf(EngineObject obj) => obj switch
    {
        GameObject go => go,
        Component c => c.gameObject,
        _ => throw new ArgumentException($"{obj.GetType().Name} has no game object"),
    };

    public override string ToString() => $"{Name} ({GetType().Name})";
}
