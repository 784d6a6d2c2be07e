using System.Runtime.CompilerServices;

namespace Jumbly.Engine.Audio;

/// <summary>The last steps of every render: optional saturation, peak normalising, fades against clicks.</summary>
internal static class Mixdown
{
    /// <summary>-1 dBFS: leaves the device's resampler a little headroom.</summary>
    public const float PeakLevel = 0.8912509f;

    private const double FadeInSeconds = 0.002;
    private const double FadeOutSeconds = 0.01;

    /// <summary>
    /// Saturates (a tanh curve) when <paramref name="drive"/> is above 0 (more drive, more grit and loudness), then
    /// scales the peak to <see cref="PeakLevel"/>. A silent buffer stays silent.
    /// </summary>
    // Runs at start-up: the precompiled (ReadyToRun) code is already optimised, so it needs no JIT first.
    public static void Master(float[] buffer, double drive)
    {
        if (drive > 0)
        {
            Scale(buffer, 1 / Peak(buffer));
            float gain = (float)drive, norm = 1 / SoftClip(gain);
            for (int i = 0; i < buffer.Length; i++) buffer[i] = SoftClip(gain * buffer[i]) * norm;
        }
        Scale(buffer, PeakLevel / Peak(buffer));
    }

    /// <summary>Rational approximation of tanh (within 2 % up to |x| = 3, flat beyond), far cheaper than Math.Tanh.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        float x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }

    /// <summary>Short linear fades so a one-shot starts and ends at exactly zero.</summary>
    public static void Fade(float[] buffer, int sampleRate)
    {
        int fadeIn = Math.Min(buffer.Length, (int)(FadeInSeconds * sampleRate));
        for (int i = 0; i < fadeIn; i++) buffer[i] *= (float)i / fadeIn;
        int fadeOut = Math.Min(buffer.Length, (int)(FadeOutSeconds * sampleRate));
        for (int i = 0; i < fadeOut; i++) buffer[buffer.Length - 1 - i] *= (float)i / fadeOut;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Peak(float[] buffer)
    {
        float peak = 0;
        foreach (float x in buffer) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scale(float[] buffer, float factor)
    {
        if (!float.IsFinite(factor)) return;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= factor;
    }
}
