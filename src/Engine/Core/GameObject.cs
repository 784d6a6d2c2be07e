/*
 * Ties a transform, an ordered component list and an active flag together as one scene object, and
 * answers queries about them. Public construction, Create and CreateForCopy all end in the private
 * constructor, which attaches the transform and registers the object with the runtime. The runtime
 * is also told of added components and of changes in effective activity. Activity, scene and the
 * child and parent searches are worked out by walking the transforms on each call, so they follow
 * the current hierarchy. Component searches skip those already marked destroyed.
 */
using System.Diagnostics.CodeAnalysis;
namespace Jumbly.Engine;

/// <summary>A named thing in a scene: a transform plus components.</summary>
public sealed partial class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform first and later components follow in order of addition.
    /// An entry may already be marked destroyed, so readers must check IsDestroyed.
    /// </summary>
    internal readonly List<Component> components = new(4);
    bool selfActive = true;
    /// <summary>
    /// Activity and Scene read this on the root object after climbing to it; a child's own value
    /// plays no part in them.
    /// </summary>
    internal Scene? scene;

    public Transform transform { get; private set; }
    public string tag = "Untagged";
    public int layer;

    public GameObject(string name = "GameObject") : this(name, new Transform()) { }

    /// <summary>
    /// Registration comes last, so the runtime receives an object that already has its name and an
    /// attached transform.
    /// </summary>
    GameObject(string name, Transform transform)
    {
        Name = name;
        this.transform = transform;
        transform.Attach(this);
        components.Add(transform);
        Runtime.Require().Register(this);
    }

    /// <summary>Creates an object whose transform is of a special kind (e.g. a UI rect).</summary>
    public static GameObject Create<TTransform>(string name) where TTransform : Transform, new() =>
        new(name, new TTransform());

    internal static GameObject CreateForCopy(string name, Transform transform) => new(name, transform);

    public GameObject gameObject => this;

    public bool activeSelf => selfActive;

    /// <summary>
    /// Climbs towards the root and stops at the first switched-off flag. A root in a template store
    /// makes its whole tree inactive whatever the flags say, while a root with no scene can still
    /// be active.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            var t = transform;
            while (true)
            {
                if (!t.gameObject.selfActive) return false;
                if (t.parent == null) return t.gameObject.scene is not { IsTemplateStore: true };
                t = t.parent;
            }
        }
    }

    public Scene? Scene => transform.root.gameObject.scene;

    /// <summary>
    /// Compares effective activity before and after the flag changes. Under an inactive parent both
    /// readings are false, so the flag is stored but the runtime hears nothing.
    /// </summary>
    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        var wasActive = activeInHierarchy;
        selfActive = value;
        var isActive = activeInHierarchy;
        if (wasActive != isActive) Runtime.Require().OnHierarchyActiveChanged(this, isActive);
    }

    public bool CompareTag(string otherTag) => tag == otherTag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        // Transforms are refused because the constructor has already given the object its own.
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Attaching comes first because a component's gameObject throws until it has an owner; the
    /// runtime is told last, when lookups can already find the component.
    /// </summary>
    Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed '{Name}'");
        component.Attach(this);
        components.Add(component);
        Runtime.Require().OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// T may be an interface or a base class; the earliest live match in the list wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants (inactive ones too when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree. The test includes ancestors,
        // so starting below a switched-off parent finds nothing.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// The recursion shares one list and fills it depth-first: an object's own components, then
    /// each child's subtree in turn.
    /// </summary>
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Begins with this object itself and ignores activity, so a match on an inactive ancestor is
    /// returned too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>An active object by name in the loaded scenes; a path "a/b" finds b under a.</summary>
    public static GameObject? Find(string name) => Runtime.Require().FindObject(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Require().FindWithTag(tag);
}
