using System.Diagnostics.CodeAnalysis;

namespace Jumbly.Engine;

/// <summary>Something attached to a game object. Plain components have no life-cycle; see <see cref="Behaviour"/>.</summary>
// Copies of objects construct their components by type and copy their fields (ObjectCopier): a build that
// trims unused code keeps both on every component type.
[DynamicallyAccessedMembers(ObjectCopier.CopiedMembers)]
public abstract class Component : EngineObject
{
    GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform transform => gameObject.transform;

    public override string Name
    {
        get => owner?.Name ?? "";
        set { if (owner != null) owner.Name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal virtual void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string otherTag) => gameObject.CompareTag(otherTag);

    /// <summary>Called by the engine while the component is being torn down (after OnDisable).</summary>
    internal virtual void OnRemoved() { }
}
