/// <summary>
/// Calls the action during enumeration, so it must not add to a source List.
/// </summary>
public static class Extensions
{
    public static void ForEach<T>(this IEnumerable<T> ie, Action<T> action)
    {
        foreach (var item in ie) action(item);
    }
}
