namespace Jumbly.Engine;

/// <summary>
/// A static slot whose value belongs to the current runtime: a new runtime (a new run, a new test host)
/// sees it empty again, so process-wide statics never leak one run's objects into the next.
/// </summary>
public sealed class RuntimeLocal<T> where T : class
{
    Runtime? owner;
    T? value;

    public T? Value
    {
        get => owner != null && owner == Runtime.Current ? value : null;
        set
        {
            owner = value == null ? null : Runtime.Current;
            this.value = value;
        }
    }
}
