namespace Jumbly.Engine;

/// <summary>How a key moves on to the next one.</summary>
public enum KeyCurve
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,
    /// <summary>Slow out of the key and slow into the next (smoothstep).</summary>
    Ease,
}

/// <summary>One keyed property of a clip.</summary>
internal abstract class Timeline
{
    public abstract void Apply(Skeleton skeleton, float time);
}

/// <summary>
/// Keys of a few floats each (stride), interpolated by the curve of the earlier key. Before the first key
/// the first value holds, after the last key the last one.
/// </summary>
internal abstract class CurveTimeline : Timeline
{
    readonly float[] times;
    readonly float[] values;
    readonly KeyCurve[] curves;
    readonly int stride;

    protected CurveTimeline(float[] times, float[] values, KeyCurve[] curves, int stride)
    {
        this.times = times;
        this.values = values;
        this.curves = curves;
        this.stride = stride;
    }

    /// <summary>Fills the values at the time into the span (stride long).</summary>
    protected void Evaluate(float time, Span<float> result)
    {
        var last = times.Length - 1;
        if (time <= times[0] || last == 0) { values.AsSpan(0, stride).CopyTo(result); return; }
        if (time >= times[last]) { values.AsSpan(last * stride, stride).CopyTo(result); return; }
        var k = Array.BinarySearch(times, time);
        if (k < 0) k = ~k - 1;
        var t = (time - times[k]) / (times[k + 1] - times[k]);
        t = curves[k] switch
        {
            KeyCurve.Stepped => 0f,
            KeyCurve.Ease => t * t * (3f - 2f * t),
            _ => t,
        };
        for (var i = 0; i < stride; i++)
        {
            var from = values[k * stride + i];
            result[i] = from + (values[(k + 1) * stride + i] - from) * t;
        }
    }
}

/// <summary>Degrees added to the bone's setup rotation (no wrapping, so 0 to 720 spins twice).</summary>
internal sealed class RotateTimeline(int bone, float[] times, float[] values, KeyCurve[] curves)
    : CurveTimeline(times, values, curves, 1)
{
    public override void Apply(Skeleton skeleton, float time)
    {
        Span<float> v = stackalloc float[1];
        Evaluate(time, v);
        skeleton.Bones[bone].Rotation += v[0];
    }
}

/// <summary>Distances added to the bone's setup position.</summary>
internal sealed class TranslateTimeline(int bone, float[] times, float[] values, KeyCurve[] curves)
    : CurveTimeline(times, values, curves, 2)
{
    public override void Apply(Skeleton skeleton, float time)
    {
        Span<float> v = stackalloc float[2];
        Evaluate(time, v);
        var b = skeleton.Bones[bone];
        b.X += v[0];
        b.Y += v[1];
    }
}

/// <summary>Factors on the bone's setup scale.</summary>
internal sealed class ScaleTimeline(int bone, float[] times, float[] values, KeyCurve[] curves)
    : CurveTimeline(times, values, curves, 2)
{
    public override void Apply(Skeleton skeleton, float time)
    {
        Span<float> v = stackalloc float[2];
        Evaluate(time, v);
        var b = skeleton.Bones[bone];
        b.ScaleX *= v[0];
        b.ScaleY *= v[1];
    }
}

/// <summary>The slot's colour (replaces it while the clip plays).</summary>
internal sealed class ColorTimeline(int slot, float[] times, float[] values, KeyCurve[] curves)
    : CurveTimeline(times, values, curves, 4)
{
    public override void Apply(Skeleton skeleton, float time)
    {
        Span<float> v = stackalloc float[4];
        Evaluate(time, v);
        skeleton.Slots[slot].Color = new Color(v[0], v[1], v[2], v[3]);
    }
}

/// <summary>Which attachment a slot shows (null hides it); always stepped.</summary>
internal sealed class AttachmentTimeline(int slot, float[] times, string?[] names) : Timeline
{
    public override void Apply(Skeleton skeleton, float time)
    {
        var k = Array.BinarySearch(times, time);
        if (k < 0) k = Math.Max(0, ~k - 1);
        var s = skeleton.Slots[slot];
        if (s.AttachmentName != names[k]) skeleton.SetAttachment(s, names[k]);
    }
}
