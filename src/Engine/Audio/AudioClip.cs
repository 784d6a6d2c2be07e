namespace Jumbly.Engine.Audio;

/// <summary>PCM samples in [-1, 1] (interleaved when there is more than one channel), played by audio sources.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, int channels = 1)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not fill {channels} channels evenly.", nameof(samples));
        // A device would wrap or crackle on such values; refuse them here where the fault is.
        int bad = FirstOutOfRange(samples);
        if (bad >= 0)
            throw new ArgumentException($"Clip '{name}': sample {bad} is {samples[bad]}, outside [-1, 1].", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    private static int FirstOutOfRange(float[] samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            if (!(Math.Abs(samples[i]) <= 1f)) return i;
        }
        return -1;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
