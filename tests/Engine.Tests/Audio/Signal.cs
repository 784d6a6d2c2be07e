namespace Jumbly.Engine.Tests.Audio;

/// <summary>Measurements on rendered samples.</summary>
internal static class Signal
{
    /// <summary>Upward zero crossings per second between two times: the frequency of a periodic wave.</summary>
    public static double Frequency(float[] samples, int sampleRate, double from = 0, double to = double.MaxValue)
    {
        int first = (int)(from * sampleRate), last = (int)Math.Min(samples.Length, to * sampleRate);
        int crossings = 0;
        for (int i = first + 1; i < last; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0) crossings++;
        }
        return crossings / ((double)(last - first) / sampleRate);
    }

    public static double Rms(float[] samples) => Math.Sqrt(samples.Average(x => (double)x * x));

    public static float Peak(float[] samples) => samples.Max(Math.Abs);

    /// <summary>The largest jump between neighbouring samples inside the clip.</summary>
    public static float LargestStep(float[] samples)
    {
        float largest = 0;
        for (int i = 1; i < samples.Length; i++) largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        return largest;
    }
}
