namespace Jumbly.Engine.Audio;

public enum Waveform
{
    Sine,
    /// <summary>Pulse wave; <see cref="Tone.Duty"/> is the share of each cycle spent high.</summary>
    Square,
    Triangle,
    Saw,
    /// <summary>Random values held for one cycle of the tone's frequency; at or above the sample rate it is white noise.</summary>
    Noise,
}

/// <summary>
/// One synthesised sound: an oscillator through an optional filter, shaped by an envelope. The pitch glides
/// exponentially from <see cref="Frequency"/> to <see cref="EndFrequency"/> over <see cref="SweepTime"/>,
/// with an optional vibrato that can fade out (a spring's "boing").
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public double Frequency { get; init; } = 440;

    /// <summary>Pitch at the end of the sweep; 0 keeps the pitch steady.</summary>
    public double EndFrequency { get; init; }

    /// <summary>Seconds the sweep takes; 0 spreads it over the whole tone.</summary>
    public double SweepTime { get; init; }

    public double Duty { get; init; } = 0.5;

    /// <summary>Seconds the key is held before the envelope's release; unset, a struck sound's attack and decay.</summary>
    public double? Duration { get; init; }

    public Envelope Envelope { get; init; } = new(0.005, 0.1, 0.7, 0.1);
    public double Volume { get; init; } = 1;
    public double VibratoRate { get; init; }

    /// <summary>Vibrato depth in semitones either way.</summary>
    public double VibratoDepth { get; init; }

    /// <summary>Time constant in seconds over which the vibrato dies away; 0 keeps it steady.</summary>
    public double VibratoDecay { get; init; }

    public Filter? Filter { get; init; }

    /// <summary>Seed of the noise generator, so a sound renders the same every time.</summary>
    public uint Seed { get; init; } = 1;

    public double HoldTime => Duration ?? Envelope.Attack + Envelope.Decay;

    /// <summary>Seconds until the tone is silent.</summary>
    public double Length => HoldTime + Envelope.Release;

    /// <summary>The same tone at another pitch; a sweep keeps its interval.</summary>
    public Tone At(double frequency) => this with
    {
        Frequency = frequency,
        EndFrequency = EndFrequency * frequency / Frequency,
    };
}
