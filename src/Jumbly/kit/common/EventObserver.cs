using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jumbly.Engine;

namespace Orvik.Observer;

/// <summary>
/// Who a listener is: the callback's bound object (by reference) and its method. Two callbacks built
/// separately from the same object and method are the same listener, which is what lets a module remove
/// its registration with a freshly built callback.
/// </summary>
public readonly struct ListenerId : IEquatable<ListenerId>
{
    readonly object? target;
    readonly MethodInfo method;

    ListenerId(object? target, MethodInfo method)
    {
        this.target = target;
        this.method = method;
    }

    public static ListenerId Of(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (callback.HasSingleTarget) return new ListenerId(callback.Target, callback.Method);
        throw new ArgumentException("A listener must be one method, not a combined delegate", nameof(callback));
    }

    public bool Equals(ListenerId other) => ReferenceEquals(target, other.target) && method.Equals(other.method);
    public override bool Equals(object? obj) => obj is ListenerId other && Equals(other);
    public override int GetHashCode() => method.GetHashCode() ^ RuntimeHelpers.GetHashCode(target);
    public static bool operator ==(ListenerId a, ListenerId b) => a.Equals(b);
    public static bool operator !=(ListenerId a, ListenerId b) => !a.Equals(b);
    public override string ToString() => $"{method.DeclaringType?.Name}.{method.Name} on {target ?? "(static)"}";
}

/// <summary>
/// The listeners of one key, walked in table order: the order of first registration, where a registration
/// after removals takes the most recently freed place first. The table must not change while it is walked.
/// </summary>
public sealed class ListenerTable<TValue>
{
    struct Entry
    {
        public ListenerId id;
        public Action<TValue>? callback;
    }

    readonly List<Entry> entries = new();
    readonly Dictionary<ListenerId, int> places = new();
    readonly Stack<int> freed = new();
    int version;

    /// <summary>Files a callback; an identity already present keeps its place and gets the new callback.</summary>
    public void Set(ListenerId id, Action<TValue> callback)
    {
        version++;
        if (places.TryGetValue(id, out var place))
        {
            entries[place] = new Entry { id = id, callback = callback };
            return;
        }
        place = freed.Count > 0 ? freed.Pop() : entries.Count;
        if (place == entries.Count) entries.Add(default);
        entries[place] = new Entry { id = id, callback = callback };
        places[id] = place;
    }

    public void Remove(ListenerId id)
    {
        if (!places.Remove(id, out var place)) return;
        version++;
        entries[place] = default;
        freed.Push(place);
    }

    /// <summary>Calls every listener in table order; an error in one stops the walk and reaches the caller.</summary>
    public void Invoke(TValue value, object key)
    {
        var start = version;
        for (var i = 0; i < entries.Count; i++)
        {
            var callback = entries[i].callback;
            if (callback == null) continue;
            callback(value);
            if (version != start)
                throw new InvalidOperationException($"The listeners of {key} were changed while it was being dispatched");
        }
    }
}

/// <summary>The generic store behind both sides of the event bus: one listener table per key.</summary>
public class EventObserver<TKey, TValue> where TKey : notnull
{
    protected readonly Dictionary<TKey, ListenerTable<TValue>> observerDictionary = new();

    /// <summary>Context text for debug output.</summary>
    protected string LogPrefix { get; set; } = "";

    public void RegisterListener(TKey key, Action<TValue>? callback)
    {
        if (callback == null) return;
        AddByHashCode(key, ListenerId.Of(callback), callback);
    }

    public void RegisterListener(TKey key, Action? callback)
    {
        if (callback == null) return;
        AddByHashCode(key, ListenerId.Of(callback), _ => callback());
    }

    public void RemoveListener(TKey key, Action<TValue>? callback)
    {
        if (callback != null) RemoveByHashCode(key, ListenerId.Of(callback));
    }

    public void RemoveListener(TKey key, Action? callback)
    {
        if (callback != null) RemoveByHashCode(key, ListenerId.Of(callback));
    }

    public void RemoveListener(TKey key) => RemoveByKey(key);

    public void RemoveAllListener() => observerDictionary.Clear();

    protected void AddByHashCode(TKey key, ListenerId hashCode, Action<TValue> action)
    {
        if (!observerDictionary.TryGetValue(key, out var table))
        {
            table = new ListenerTable<TValue>();
            observerDictionary[key] = table;
        }
        table.Set(hashCode, action);
    }

    protected void RemoveByHashCode(TKey key, ListenerId hashCode)
    {
        if (observerDictionary.TryGetValue(key, out var table)) table.Remove(hashCode);
    }

    void RemoveByKey(TKey key)
    {
        if (observerDictionary.Remove(key)) DebugLog($"UnRegister All of Key: {key}");
    }

    public void Dispatch(TKey key, TValue obj)
    {
        if (observerDictionary.TryGetValue(key, out var table)) table.Invoke(obj, key);
    }

    /// <summary>The observer's one debug-output point; shipped builds write nothing.</summary>
    protected void DebugLog(string msg)
    {
        WriteDebug(msg);
        LogPrefix = "";
    }

    [Conditional("EVENT_BUS_LOG")]
    void WriteDebug(string msg) => Log.Info($"{LogPrefix} {msg}");
}

public class IntEventObserver : EventObserver<int, object?>
{
    public void SetLogPrefix(string prefix) => LogPrefix = prefix;
}

/// <summary>A complete text-keyed observer; nothing in the game holds one.</summary>
public class StringEventObserver : EventObserver<string, object?>
{
    public void SetLogPrefix(string prefix) => LogPrefix = prefix;
}

/// <summary>The record-keyed side: the key is the record's type, typed listeners get the record itself.</summary>
public class ParamsEventObserver : EventObserver<Type, IEventParams?>
{
    public void RegisterListener<T>(Action<T>? callback) where T : IEventParams
    {
        SetPrefixOf<T>();
        if (callback == null) return;
        AddByHashCode(typeof(T), ListenerId.Of(callback), record => callback(Convert<T>(record)));
    }

    public void RegisterListener<T>(Action? callback) where T : IEventParams
    {
        SetPrefixOf<T>();
        RegisterListener(typeof(T), callback);
    }

    public void RemoveListener<T>(Action<T>? callback) where T : IEventParams
    {
        SetPrefixOf<T>();
        if (callback != null) RemoveByHashCode(typeof(T), ListenerId.Of(callback));
    }

    public void RemoveListener<T>(Action? callback) where T : IEventParams
    {
        SetPrefixOf<T>();
        RemoveListener(typeof(T), callback);
    }

    public void RemoveListener<T>() where T : IEventParams
    {
        SetPrefixOf<T>();
        RemoveListener(typeof(T));
    }

    public void Dispatch<T>() where T : IEventParams
    {
        SetPrefixOf<T>();
        Dispatch(typeof(T), null);
    }

    public void Dispatch<T>(T param) where T : IEventParams
    {
        SetPrefixOf<T>();
        Dispatch(typeof(T), IsDefault(param) ? Boxed<T>.Default : param);
    }

    /// <summary>
    /// Whether the record is all zero bytes, as the game's many empty records always are: those are handed out
    /// boxed once, so a chase's bumps and dodges do not box a new one each time (a listener only reads it).
    /// </summary>
    static bool IsDefault<T>(T param) where T : IEventParams
    {
        if (!typeof(T).IsValueType || RuntimeHelpers.IsReferenceOrContainsReferences<T>()) return false;
        foreach (var b in MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref param), Unsafe.SizeOf<T>()))
            if (b != 0) return false;
        return true;
    }

    static class Boxed<T> where T : IEventParams
    {
        public static readonly IEventParams? Default = default(T);
    }

    void SetPrefixOf<T>() => LogPrefix = typeof(T).FullName ?? typeof(T).Name;

    static T Convert<T>(IEventParams? record) where T : IEventParams => record switch
    {
        null => throw new ArgumentNullException(nameof(record),
            $"{typeof(T).Name} was dispatched without a record, but a typed listener needs one"),
        _ => (T)record,
    };
}
