namespace Orvik.Common;

/// <summary>Deals the source values in random order, each once per cycle, then starts a new cycle.</summary>
public class RandomNoRepeat<T>
{
    readonly List<T> listRandom;

    /// <summary>The values not yet dealt in this cycle.</summary>
    public List<T> ListTemp { get; } = new();

    public RandomNoRepeat(IEnumerable<T> source)
    {
        listRandom = new List<T>(source);
        if (listRandom.Count == 0) throw new ArgumentException("A no-repeat draw needs at least one value", nameof(source));
    }

    public T Random()
    {
        if (ListTemp.Count == 0) ListTemp.AddRange(listRandom);
        var value = ListTemp[System.Random.Shared.Next(ListTemp.Count)];
        ListTemp.Remove(value);
        return value;
    }
}
