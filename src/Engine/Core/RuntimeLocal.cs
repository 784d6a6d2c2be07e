namespace Jumbly.Engine;

/// <summary>
/// A static slot whose value is kept by the current runtime: a new runtime (a new run, a new test host) sees
/// it empty, and two runtimes on two threads never see each other's value. Without a runtime it holds nothing.
/// </summary>
public sealed class RuntimeLocal<T>
{
    readonly int slot = RuntimeLocalSlots.Next();

    public T? Value
    {
        get => Runtime.Current?.GetLocal(slot) is T value ? value : default;
        set => Runtime.Current?.SetLocal(slot, value);
    }
}

// Numbers the slots of the whole program (not per T); each runtime keeps its values in an array by these numbers.
static class RuntimeLocalSlots
{
    static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;
}
