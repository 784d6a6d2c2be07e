namespace Jumbly.Engine;

/// <summary>How a tween's progress (0 to 1) is shaped over its duration.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Reaches the end value several times, falling back towards the start in between.</summary>
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>The ease curves. Every built-in curve maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>The overshoot of the back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// The eased value of t (0 to 1). <paramref name="overshoot"/>: how far the back eases overshoot, the
    /// amplitude of the elastic eases (at least 1), or the number of flashes (rounded, at least 1);
    /// <paramref name="period"/>: the period of the elastic eases, or for flashes how the dips between them
    /// fade (0 none, towards 1 they fade out over time, towards -1 they grow in). NaN means the default.
    /// </summary>
    // Inlined for the default ease, linear and the pop-in, which most running tweens use.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN) => ease switch
    {
        Ease.OutQuad => Out(t, 2),
        Ease.Linear => t,
        Ease.OutBack => 1f - BackIn(1f - t, float.IsNaN(overshoot) ? DefaultOvershoot : overshoot),
        _ => Curve(ease, t, overshoot, period),
    };

    static float Curve(Ease ease, float t, float overshoot, float period)
    {
        var s = float.IsNaN(overshoot) ? DefaultOvershoot : overshoot;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.InQuad: return In(t, 2);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return In(t, 3);
            case Ease.OutCubic: return Out(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return In(t, 4);
            case Ease.OutQuart: return Out(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return In(t, 5);
            case Ease.OutQuint: return Out(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 2f) * (2f * t - 2f))) + 1f) / 2f;
            case Ease.InBack: return BackIn(t, s);
            case Ease.InOutBack:
                s *= 1.525f;
                return t < 0.5f ? BackIn(2f * t, s) / 2f : 1f - BackIn(2f - 2f * t, s) / 2f;
            case Ease.InElastic: return ElasticIn(t, overshoot, period, 0.3f);
            case Ease.OutElastic: return 1f - ElasticIn(1f - t, overshoot, period, 0.3f);
            case Ease.InOutElastic:
                return t < 0.5f
                    ? ElasticIn(2f * t, overshoot, period, 0.45f) / 2f
                    : 1f - ElasticIn(2f - 2f * t, overshoot, period, 0.45f) / 2f;
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return Flash(ease, t, s, float.IsNaN(period) ? 0f : Mathf.Clamp(period, -1f, 1f));
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    static float In(float t, int power) => Power(t, power);
    static float Out(float t, int power) => 1f - Power(1f - t, power);
    static float InOut(float t, int power) =>
        t < 0.5f ? Power(2f * t, power) / 2f : 1f - Power(2f - 2f * t, power) / 2f;

    /// <summary>Whole powers by multiplying: far cheaper than MathF.Pow, and these run for every tween every frame.</summary>
    static float Power(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }

    static float BackIn(float t, float s) => t * t * ((s + 1f) * t - s);

    static float ElasticIn(float t, float amplitude, float period, float defaultPeriod)
    {
        if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
        var a = float.IsNaN(amplitude) ? 1f : MathF.Max(1f, amplitude);
        var p = float.IsNaN(period) || period <= 0f ? defaultPeriod : period;
        var shift = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        t -= 1f;
        return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - shift) * 2f * MathF.PI / p));
    }

    static float BounceOut(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }

    /// <summary>
    /// n flashes are 2n - 1 half waves: up to the end value, back down by the dip's depth, up again... The
    /// depth of dip k fades by the period; each half wave is shaped linearly or by a quadratic in/out.
    /// </summary>
    static float Flash(Ease ease, float t, float flashes, float period)
    {
        var n = Math.Max(1, (int)MathF.Round(flashes));
        var halfWaves = 2 * n - 1;
        var x = Mathf.Clamp01(t) * halfWaves;
        var i = Math.Min((int)x, halfWaves - 1);
        var u = x - i;
        u = ease switch
        {
            Ease.InFlash => In(u, 2),
            Ease.OutFlash => Out(u, 2),
            Ease.InOutFlash => InOut(u, 2),
            _ => u,
        };
        if ((i & 1) == 1) return 1f - FlashDip((i + 1) / 2, n, period) * u;
        var low = i == 0 ? 0f : 1f - FlashDip(i / 2, n, period);
        return low + (1f - low) * u;
    }

    static float FlashDip(int k, int n, float period) =>
        period >= 0f ? MathF.Pow(1f - period, k) : MathF.Pow(1f + period, n - k);
}
