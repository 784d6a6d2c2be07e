namespace Jumbly.Engine.Audio;

/// <summary>Renders <see cref="Tone"/>s additively into a sample buffer.</summary>
internal static class ToneRenderer
{
    public static int SampleCount(Tone tone, int sampleRate) => (int)Math.Ceiling(tone.Length * sampleRate);

    /// <summary>
    /// Adds the tone into <paramref name="buffer"/> from <paramref name="start"/> on. With <paramref name="wrap"/>
    /// the part past the end continues at the buffer's start (a loop); otherwise it is cut at the end.
    /// </summary>
    public static void Render(Tone tone, float[] buffer, int start, double gain, bool wrap, int sampleRate)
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
        double vibratoFade = tone.VibratoDecay > 0 ? Math.Exp(-1.0 / (tone.VibratoDecay * sampleRate)) : 1;

        bool filtered = tone.Filter is not null;
        var filter = filtered ? new FilterState(tone.Filter!, count, sampleRate) : default;
        var random = new NoiseSource(tone.Seed);
        double held = random.Next();
        double phase = 0;
        double amplitude = tone.Volume * gain;
        double hold = tone.HoldTime;
        int index = start % buffer.Length;

        for (int i = 0; i < count; i++)
        {
            double f = frequency;
            if (vibrato)
            {
                f *= Math.Exp(vibratoDepth * Math.Sin(2 * Math.PI * tone.VibratoRate * i / sampleRate));
                vibratoDepth *= vibratoFade;
            }
            if (i < sweepSamples) frequency *= sweepStep;

            double dt = Math.Min(f / sampleRate, 1);
            double x = tone.Wave switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * phase),
                Waveform.Square => (phase < tone.Duty ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep(Fraction(phase - tone.Duty + 1), dt),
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

            buffer[index] += (float)(x * amplitude * tone.Envelope.Level((double)i / sampleRate, hold));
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

    private static double Fraction(double x) => x - Math.Floor(x);

    // Softens the jump of square and saw waves over one sample, which removes most of their aliasing hiss.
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

    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }
}
