namespace Jumbly.Engine.Audio;

/// <summary>A one-shot sound made of tones placed in time, mixed, mastered to -1 dBFS and faded at both ends.</summary>
public sealed class SoundEffect
{
    private readonly List<(double At, Tone Tone)> layers = [];

    /// <summary>Saturation before normalising; 0 keeps the mix clean, 2-4 makes it crunchy.</summary>
    public double Drive { get; init; }

    public int SampleRate { get; init; } = AudioClip.DefaultSampleRate;

    /// <summary>Seconds until the last layer is silent.</summary>
    public double Length => layers.Count == 0 ? 0 : layers.Max(l => l.At + l.Tone.Length);

    /// <summary>Adds <paramref name="tone"/> starting <paramref name="at"/> seconds in.</summary>
    public SoundEffect Add(Tone tone, double at = 0)
    {
        ArgumentNullException.ThrowIfNull(tone);
        if (!(at >= 0)) throw new ArgumentOutOfRangeException(nameof(at), $"A layer cannot start before the sound (at {at} s).");
        layers.Add((at, tone));
        return this;
    }

    public AudioClip Render(string name)
    {
        if (layers.Count == 0) throw new InvalidOperationException($"Sound '{name}' has no layers.");
        var buffer = new float[Math.Max(1, (int)Math.Ceiling(Length * SampleRate))];
        foreach (var (at, tone) in layers)
            ToneRenderer.Render(tone, buffer, (int)Math.Round(at * SampleRate), 1, wrap: false, SampleRate);
        Mixdown.Master(buffer, Drive);
        Mixdown.Fade(buffer, SampleRate);
        return new AudioClip(name, buffer, SampleRate);
    }
}
