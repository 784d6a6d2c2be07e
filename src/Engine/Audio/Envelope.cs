using System.Runtime.CompilerServices;

namespace Jumbly.Engine.Audio;

/// <summary>
/// Attack-decay-sustain-release envelope. The key is held for a gate time; the release starts from whatever
/// level the envelope had reached then, so a short gate never jumps. Decay and release are curved, which
/// sounds closer to a real instrument than straight lines.
/// </summary>
public readonly struct Envelope
{
    public Envelope(double attack, double decay, double sustain, double release)
    {
        if (!(attack >= 0) || !(decay >= 0) || !(release >= 0))
            throw new ArgumentOutOfRangeException(nameof(attack), $"Envelope times must be zero or more (got {attack}, {decay}, {release}).");
        if (!(sustain >= 0 && sustain <= 1))
            throw new ArgumentOutOfRangeException(nameof(sustain), $"Sustain level must be in [0, 1] (got {sustain}).");
        Attack = attack;
        Decay = decay;
        Sustain = sustain;
        Release = release;
    }

    public double Attack { get; }
    public double Decay { get; }
    public double Sustain { get; }
    public double Release { get; }

    /// <summary>A struck sound: fast attack, falls to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(double decay, double attack = 0.002) => new(attack, decay, 0, 0.01);

    /// <summary>Level at time <paramref name="t"/> for a key held <paramref name="gate"/> seconds; 0 from gate + release on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Level(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return HeldLevel(t);
        double r = t - gate;
        if (r >= Release) return 0;
        double x = 1 - r / Release;
        return HeldLevel(gate) * x * x;
    }

    private double HeldLevel(double t)
    {
        if (t < Attack) return t / Attack;
        double d = t - Attack;
        if (d >= Decay) return Sustain;
        double x = 1 - d / Decay;
        return Sustain + (1 - Sustain) * x * x;
    }
}
