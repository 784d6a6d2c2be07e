/*
 * Forwards each call to one of two observers, which are created on first use and hold the listener
 * tables. Generic calls go to the record side, keyed by typeof(T); calls with an integer go
 * through Int, which sets the log prefix first. The two sides share no listeners. A listener must
 * not add or remove listeners of the key being dispatched, because the table's walk then throws.
 */
using System.Globalization;
using Orvik.Common;
using Orvik.Observer;

namespace Orvik;

/// <summary>
/// The process-wide event bus: records keyed by their type, and an integer-keyed side with the same rules.
/// Listeners run synchronously, in table order, on the main thread.
/// </summary>
public class EventDispatcher : Singleton<EventDispatcher>
{
    IntEventObserver? intEventObserver;
    ParamsEventObserver? paramsEventObserver;

    IntEventObserver IntEventObserver => intEventObserver ??= new IntEventObserver();
    ParamsEventObserver ParamsEventObserver => paramsEventObserver ??= new ParamsEventObserver();

    /// <summary>
    /// Passes a null record: parameterless listeners run, but a typed listener throws
    /// ArgumentNullException.
    /// </summary>
    public void Dispatch<T>() where T : IEventParams => ParamsEventObserver.Dispatch<T>();
    /// <summary>
    /// The key is the compile-time T, so a record held in an IEventParams variable is filed under
    /// the interface and misses the listeners of its own type.
    /// </summary>
    public void Dispatch<T>(T eventParams) where T : IEventParams => ParamsEventObserver.Dispatch(eventParams);
    public void RegisterListener<T>(Action<T>? callback) where T : IEventParams => ParamsEventObserver.RegisterListener(callback);
    public void RegisterListener<T>(Action? callback) where T : IEventParams => ParamsEventObserver.RegisterListener<T>(callback);
    public void RemoveListener<T>(Action<T>? callback) where T : IEventParams => ParamsEventObserver.RemoveListener(callback);
    public void RemoveListener<T>(Action? callback) where T : IEventParams => ParamsEventObserver.RemoveListener<T>(callback);
    public void RemoveListener<T>() where T : IEventParams => ParamsEventObserver.RemoveListener<T>();

    public void Dispatch(int key, object? value) => Int(key).Dispatch(key, value);
    public void RegisterListener(int key, Action<object?>? callback) => Int(key).RegisterListener(key, callback);
    public void RegisterListener(int key, Action? callback) => Int(key).RegisterListener(key, callback);
    public void RemoveListener(int key, Action<object?>? callback) => Int(key).RemoveListener(key, callback);
    public void RemoveListener(int key, Action? callback) => Int(key).RemoveListener(key, callback);
    public void RemoveListener(int key) => Int(key).RemoveListener(key);

    /// <summary>Clears the record-keyed listeners only; integer-keyed ones stay.</summary>
    public void RemoveAllListener()
    {
        // Reads the field, not the property, so clearing an unused bus creates no observer.
        paramsEventObserver?.RemoveAllListener();
        GC.Collect();
    }

    IntEventObserver Int(int key)
    {
        var observer = IntEventObserver;
        observer.SetLogPrefix(key.ToString(CultureInfo.InvariantCulture));
        return observer;
    }
}
