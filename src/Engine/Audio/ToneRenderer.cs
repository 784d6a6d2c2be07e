using System.Runtime.CompilerServices;

namespace Jumbly.Engine.Audio;

/// <summary>Renders <see cref="Tone"/>s additively into a sample buffer.</summary>
internal static class ToneRenderer
{
    private const int ControlInterval = 16;
    private const int SineTableSize = 4096;

    // Math.Sin costs more than the rest of a voice; a table with interpolation is exact to about 1e-6.
    private static readonly double[] SineTable = [.. Enumerable.Range(0, SineTableSize + 1).Select(i => Math.Sin(2 * Math.PI * i / SineTableSize))];

    public static int SampleCount(Tone tone, int sampleRate) => (int)Math.Ceiling(tone.Length * sampleRate);

    /// <summary>
    /// Adds the tone, times <paramref name="gain"/>, into <paramref name="buffer"/> from <paramref name="start"/> on,
    /// and into <paramref name="send"/> (an effect bus of the same length) times <paramref name="sendShare"/> more.
    /// With <paramref name="wrap"/> the part past the end continues at the buffer's start (a loop); otherwise it
    /// is cut at the end.
    /// </summary>
    // Runs at start-up: the precompiled (ReadyToRun) code is already optimised, so it needs no JIT first.
    public static void Render(Tone tone, float[] buffer, int start, double gain, bool wrap, int sampleRate, float[]? send = null, float sendShare = 0)
    {
        Validate(tone);
        int count = SampleCount(tone, sampleRate);
        if (!wrap) count = Math.Min(count, buffer.Length - start);
        if (count <= 0) return;

        double frequency = tone.Frequency;
        double endFrequency = tone.EndFrequency > 0 ? tone.EndFrequency : tone.Frequency;
        int sweepSamples = Math.Max(1, (int)((tone.SweepTime > 0 ? tone.SweepTime : tone.Length) * sampleRate));
        double sweepStep = Math.Pow(endFrequency / frequency, 1.0 / sweepSamples);
        bool vibrato = tone.VibratoDepth != 0 && tone.VibratoRate > 0;
        double vibratoDepth = tone.VibratoDepth / 12 * Math.Log(2);
        double vibratoFade = tone.VibratoDecay > 0 ? Math.Exp(-ControlInterval / (tone.VibratoDecay * sampleRate)) : 1;
        double vibratoFactor = 1;

        bool filtered = tone.Filter is not null;
        var filter = filtered ? new FilterState(tone.Filter!, count, sampleRate) : default;
        var random = new NoiseSource(tone.Seed);
        var wave = tone.Wave;
        double duty = tone.Duty;
        var envelope = tone.Envelope;
        double held = random.Next();
        double phase = 0;
        double amplitude = tone.Volume * gain;
        double hold = tone.HoldTime;
        double secondsPerSample = 1.0 / sampleRate;
        int index = start % buffer.Length;

        for (int i = 0; i < count; i++)
        {
            // The vibrato moves slowly; updating it per block saves an exp and a sine per sample.
            if (vibrato && i % ControlInterval == 0)
            {
                vibratoFactor = Math.Exp(vibratoDepth * Math.Sin(2 * Math.PI * tone.VibratoRate * i * secondsPerSample));
                vibratoDepth *= vibratoFade;
            }
            double dt = Math.Min(frequency * vibratoFactor * secondsPerSample, 1);
            if (i < sweepSamples) frequency *= sweepStep;

            double x = wave switch
            {
                Waveform.Sine => Sine(phase),
                Waveform.Square => (phase < duty ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep(Fraction(phase - duty + 1), dt),
                Waveform.Triangle => phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4,
                Waveform.Saw => 2 * phase - 1 - PolyBlep(phase, dt),
                _ => held,
            };
            phase += dt;
            if (phase >= 1)
            {
                phase -= 1;
                held = random.Next();
            }
            if (filtered) x = filter.Process(x);

            float y = (float)(x * amplitude * envelope.Level(i * secondsPerSample, hold));
            buffer[index] += y;
            if (send is not null) send[index] += y * sendShare;
            if (++index == buffer.Length) index = 0;
        }
    }

    private static void Validate(Tone tone)
    {
        if (!(tone.Frequency > 0) || !(tone.EndFrequency >= 0))
            throw new ArgumentOutOfRangeException(nameof(tone), $"Tone frequency must be above 0 Hz (got {tone.Frequency}, end {tone.EndFrequency}).");
        if (!(tone.HoldTime >= 0))
            throw new ArgumentOutOfRangeException(nameof(tone), $"Tone duration must be zero or more (got {tone.HoldTime}).");
        if (!(tone.Duty > 0 && tone.Duty < 1))
            throw new ArgumentOutOfRangeException(nameof(tone), $"Square duty must be between 0 and 1 (got {tone.Duty}).");
    }

    /// <summary>sin(2 pi phase) for a phase in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Sine(double phase)
    {
        double position = phase * SineTableSize;
        int i = (int)position;
        double a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (position - i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Fraction(double x) => x - Math.Floor(x);

    // Softens the jump of square and saw waves over one sample, which removes most of their aliasing hiss.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// <summary>Xorshift noise in [-1, 1]: cheap, and the same for the same seed.</summary>
internal struct NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed * 0x9E3779B9u;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }
}
