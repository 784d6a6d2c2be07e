namespace Jumbly.Engine;

/// <summary>Colours over a normalised time 0 to 1, blended linearly between a few keys.</summary>
public sealed class Gradient
{
    readonly float[] times;
    readonly Color[] colors;

    public Gradient(params (float time, Color color)[] keys)
    {
        Curve.CheckKeys(keys.Length, i => keys[i].time, nameof(keys));
        var order = Curve.ByTime(keys.Length, i => keys[i].time);
        times = new float[order.Length];
        colors = new Color[order.Length];
        for (var k = 0; k < order.Length; k++) (times[k], colors[k]) = keys[order[k]];
    }

    public Color Evaluate(float t)
    {
        var i = Curve.Segment(times, t, out var f);
        return i < 0 ? colors[0] : i >= times.Length - 1 ? colors[^1] : Color.Lerp(colors[i], colors[i + 1], f);
    }
}

/// <summary>A value over a normalised time 0 to 1, linear between a few keys (e.g. size over a particle's life).</summary>
public sealed class Curve
{
    readonly float[] times;
    readonly float[] values;

    public Curve(params (float time, float value)[] keys)
    {
        CheckKeys(keys.Length, i => keys[i].time, nameof(keys));
        var order = ByTime(keys.Length, i => keys[i].time);
        times = new float[order.Length];
        values = new float[order.Length];
        for (var k = 0; k < order.Length; k++) (times[k], values[k]) = keys[order[k]];
        MaxValue = values.Max();
    }

    public float MaxValue { get; }

    public float Evaluate(float t)
    {
        var i = Segment(times, t, out var f);
        return i < 0 ? values[0] : i >= times.Length - 1 ? values[^1] : values[i] + (values[i + 1] - values[i]) * f;
    }

    internal static void CheckKeys(int count, Func<int, float> time, string name)
    {
        if (count == 0) throw new ArgumentException("needs at least one key", name);
        for (var i = 0; i < count; i++)
            if (!(time(i) >= 0f && time(i) <= 1f))
                throw new ArgumentException($"key {i} is at time {time(i)}; key times run from 0 to 1", name);
    }

    /// <summary>
    /// The keys' indices in time order, keys at the same time kept in the order given. An insertion sort of a
    /// handful of keys: sorting the tuples through LINQ was compiled at run time, in the middle of the start-up.
    /// </summary>
    internal static int[] ByTime(int count, Func<int, float> time)
    {
        var order = new int[count];
        for (var i = 0; i < count; i++)
        {
            var j = i;
            for (; j > 0 && time(order[j - 1]) > time(i); j--) order[j] = order[j - 1];
            order[j] = i;
        }
        return order;
    }

    /// <summary>The key before t (-1 before the first) and how far t is towards the next.</summary>
    internal static int Segment(float[] times, float t, out float fraction)
    {
        fraction = 0f;
        if (t <= times[0]) return -1;
        for (var i = 0; i < times.Length - 1; i++)
        {
            if (t > times[i + 1]) continue;
            var span = times[i + 1] - times[i];
            fraction = span > 0f ? (t - times[i]) / span : 1f;
            return i;
        }
        return times.Length - 1;
    }
}
