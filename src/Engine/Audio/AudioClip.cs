namespace Jumbly.Engine.Audio;

/// <summary>
/// PCM samples (interleaved when there is more than one channel), played by audio sources. Made from samples in
/// [-1, 1] and kept as 16-bit integers, as a CD keeps sound (and as a WAV file of the clip is written): half the
/// memory of floats, with the rounding some 90 dB below full scale.
/// </summary>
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
        Pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) Pcm[i] = (short)Math.Round(samples[i] * short.MaxValue);
        SampleRate = sampleRate;
        Channels = channels;
    }

    AudioClip(string name, short[] pcm, int sampleRate, int channels)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (pcm.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}': {pcm.Length} samples do not fill {channels} channels evenly.", nameof(pcm));
        Name = name;
        Pcm = pcm;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip of samples already at 16 bits (read back from a file), kept as given.</summary>
    public static AudioClip FromPcm(string name, short[] pcm, int sampleRate, int channels) => new(name, pcm, sampleRate, channels);

    public string Name { get; }
    /// <summary>The samples, full scale at ±<see cref="short.MaxValue"/>.</summary>
    public short[] Pcm { get; }

    /// <summary>What one step of <see cref="Pcm"/> is in [-1, 1].</summary>
    public const float PcmStep = 1f / short.MaxValue;

    /// <summary>A copy of the samples in [-1, 1], to measure them.</summary>
    public float[] ReadSamples() => Array.ConvertAll(Pcm, s => s * PcmStep);
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Pcm.Length / Channels;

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
