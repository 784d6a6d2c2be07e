using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>One plain object of a class, made on first use. It belongs to the running engine, so every run starts without it.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    static readonly RuntimeLocal<T> slot = new();
    bool initialized;

    /// <summary>The one object; never released while the run lasts.</summary>
    protected static T? instance
    {
        get => slot.Value;
        set => slot.Value = value;
    }

    public static T Instance
    {
        get
        {
            var existing = instance;
            if (existing != null) return existing;
            // Without a runtime the object could not be kept, and every read would quietly make a new one.
            if (Runtime.Current == null)
                throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running engine: create a host first");
            var made = new T();
            instance = made;
            made.Initialize();
            return made;
        }
    }

    /// <summary>Runs once, right after the object is made.</summary>
    protected virtual void Initialize()
    {
        if (!initialized) initialized = true;
    }

    /// <summary>Makes the object early; does nothing else.</summary>
    public virtual void Preload() { }
}
