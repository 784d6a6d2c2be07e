namespace Orvik.Common;

/// <summary>Random picks: chances in percent, weighted indices, ranges with exceptions, list elements.</summary>
public static class RandomMaster
{
    static Random Source => Random.Shared;

    /// <summary>True with the given chance in percent.</summary>
    public static bool RandomRate(float rate) => Draw() < rate;

    /// <summary>An index picked with the rates (percentages) as weights; the count of rates when the draw passes their sum.</summary>
    public static int RandomRate(List<float> listRate) => IndexForDraw(listRate, Draw());

    public static int RandomRate(float[] listRate) => IndexForDraw(listRate, Draw());

    /// <summary>The index whose share of 0..100 holds the draw r, or the count of rates when none does.</summary>
    internal static int IndexForDraw(IReadOnlyList<float> rates, float r)
    {
        var sum = 0f;
        for (var i = 0; i < rates.Count; i++)
        {
            if (sum <= r && r < sum + rates[i]) return i;
            sum += rates[i];
        }
        return rates.Count;
    }

    /// <summary>An integer from start to end - 1 that is not one of the exceptions.</summary>
    public static int RandomRangeExcept(int start, int end, IReadOnlyCollection<int> excepts)
    {
        ArgumentNullException.ThrowIfNull(excepts);
        // Without an allowed value the drawing would never end.
        var allowed = false;
        for (var v = start; v < end && !allowed; v++) allowed = !excepts.Contains(v);
        if (!allowed)
            throw new ArgumentException($"No value from {start} to {end - 1} is outside the exceptions", nameof(excepts));
        while (true)
        {
            var value = Source.Next(start, end);
            if (!excepts.Contains(value)) return value;
        }
    }

    /// <summary>A uniformly chosen element; the default value for an empty list.</summary>
    public static T? RandomInList<T>(List<T> list) => list.Count == 0 ? default : list[Source.Next(list.Count)];

    public static T RandomInList<T>(T[] array)
    {
        if (array.Length == 0) throw new ArgumentException("Cannot pick from an empty array", nameof(array));
        return array[Source.Next(array.Length)];
    }

    static float Draw() => Source.NextSingle() * 100f;
}
