/*
 * Lets a component register on the bus without having to unregister. Holder finds or adds a
 * listener component on the same object, and SetListener registers at once and keeps the toggle
 * that later removes the registration. An object has one holder per untilDisable value and a
 * holder keeps one registration, so a second call with the same value replaces the first, even for
 * another key.
 */
using Jumbly.Engine;
using Orvik.Observer;

namespace Orvik;

/// <summary>
/// Short forms for components: a registration held by the component's object, removed when it becomes
/// inactive (untilDisable) or when it is destroyed. Every call goes to <see cref="EventDispatcher.Instance"/>.
/// </summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this Component component, int key, Action<object?>? callback, bool untilDisable) =>
        Holder(component, untilDisable).SetListener(key, callback);

    public static void RegisterListener(this Component component, int key, Action? callback, bool untilDisable) =>
        Holder(component, untilDisable).SetListener(key, callback);

    /// <summary>
    /// With untilDisable true the registration returns when the object is enabled again, since the
    /// holder keeps its toggle.
    /// </summary>
    public static void RegisterListener<T>(this Component component, Action<T>? callback, bool untilDisable) where T : IEventParams =>
        Holder(component, untilDisable).SetListener(callback);

    public static void RegisterListener<T>(this Component component, Action? callback, bool untilDisable) where T : IEventParams =>
        Holder(component, untilDisable).SetListener<T>(callback);

    public static void Dispatch<T>(this Component component) where T : IEventParams => EventDispatcher.Instance.Dispatch<T>();

    public static void Dispatch<T>(this Component component, T para) where T : IEventParams => EventDispatcher.Instance.Dispatch(para);

    /// <summary>
    /// Sends null as the value, so an Action&lt;object?&gt; listener must accept null.
    /// </summary>
    public static void Dispatch(this Component component, int key) => EventDispatcher.Instance.Dispatch(key, null);

    public static void Dispatch(this Component component, int key, object? param) => EventDispatcher.Instance.Dispatch(key, param);

    static EventListenerBase Holder(Component component, bool untilDisable) =>
        untilDisable ? GetOrAddComponent<EvenDisableListener>(component) : GetOrAddComponent<EventDestroyListener>(component);

    static T GetOrAddComponent<T>(Component component) where T : Component, new() =>
        component.GetComponent<T>() ?? component.gameObject.AddComponent<T>();
}
