/*
 * Renders tones with known settings and measures the samples: pitch by zero crossings, duty by the
 * share of positive samples, loudness by the peak. Most tests go through SoundEffect, so they see
 * the mix after mastering; the envelope and filter tests call those parts directly to follow them
 * over time.
 */
using Jumbly.Engine.Audio;
using Xunit;

namespace Jumbly.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = AudioClip.DefaultSampleRate;
    /// <summary>
    /// Full level from the first sample to the last, so the measurements show the oscillator alone.
    /// </summary>
    private static readonly Envelope Flat = new(0, 0, 1, 0);

    private static AudioClip Render(Tone tone) => new SoundEffect().Add(tone).Render("test/tone");

    [Theory]
    [InlineData(Waveform.Sine, 220)]
    [InlineData(Waveform.Sine, 1000)]
    [InlineData(Waveform.Square, 440)]
    [InlineData(Waveform.Triangle, 440)]
    [InlineData(Waveform.Saw, 440)]
    [InlineData(Waveform.Saw, 3000)]
    public void OscillatorRunsAtItsFrequency(Waveform wave, double frequency)
    {
        var clip = Render(new Tone { Wave = wave, Frequency = frequency, Duration = 1, Envelope = Flat });

        // The 1% margin covers counting whole crossings: 220 Hz over 0.98 s gives about 215, so
        // one more or less shifts the result by under 0.5%.
        Assert.InRange(Signal.Frequency(clip.ReadSamples(), Rate, 0.01, 0.99), frequency * 0.99, frequency * 1.01);
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(0.5)]
    public void SquareIsHighForItsDuty(double duty)
    {
        var clip = Render(new Tone { Wave = Waveform.Square, Duty = duty, Frequency = 100, Duration = 1, Envelope = Flat });

        double high = clip.ReadSamples().Count(x => x > 0) / (double)clip.ReadSamples().Length;
        Assert.InRange(high, duty - 0.01, duty + 0.01);
    }

    [Fact]
    public void SweepGlidesFromStartToEndFrequency()
    {
        var clip = Render(new Tone { Frequency = 200, EndFrequency = 800, SweepTime = 0.5, Duration = 1, Envelope = Flat });

        // In 50 ms one crossing counts for about 20 Hz: 10 give 200 and 11 give 220, both in
        // range, while 12 would be too many.
        Assert.InRange(Signal.Frequency(clip.ReadSamples(), Rate, 0, 0.05), 190, 225);
        // The sweep is over at 0.5 s, and the tone must then hold its end frequency.
        Assert.InRange(Signal.Frequency(clip.ReadSamples(), Rate, 0.6, 1), 790, 810);
    }

    [Theory]
    [InlineData(0.01, 0.1, 0.6, 0.2, 0.5)]
    [InlineData(0.01, 0.1, 0.6, 0.2, 0.005)] // released during the attack
    [InlineData(0.002, 0.3, 0, 0.01, 0.302)] // struck
    [InlineData(0, 0, 1, 0, 0.3)]            // on/off
    public void EnvelopeStaysInRangeAndEndsAtSilence(double attack, double decay, double sustain, double release, double gate)
    {
        var envelope = new Envelope(attack, decay, sustain, release);

        // Starts at the maximum so that the first level after the gate passes whatever it is; from
        // there the level may only fall, with 1e-12 allowed for rounding.
        double previous = double.MaxValue;
        for (double t = 0; t < gate + release + 0.1; t += 0.0005)
        {
            double level = envelope.Level(t, gate);
            Assert.InRange(level, 0, 1);
            if (t > gate)
            {
                Assert.True(level <= previous + 1e-12, $"level rose during the release at {t:0.0000} s");
                previous = level;
            }
        }
        Assert.Equal(0, envelope.Level(gate + release, gate), 9);
    }

    [Fact]
    public void ToneRendersForItsDurationAndRelease()
    {
        var clip = Render(new Tone { Duration = 0.3, Envelope = new(0.01, 0.05, 0.5, 0.2) });

        // 0.3 s of tone plus 0.2 s of release.
        Assert.Equal(0.5, clip.Length, 0.001);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(3.0)]
    public void MixIsMasteredToMinusOneDecibelAndStartsAndEndsAtZero(double drive)
    {
        var sound = new SoundEffect { Drive = drive };
        // Twelve full-volume tones start 10 ms apart and last 0.2 s each, so all of them overlap
        // at some point and the mix needs mastering to stay within full scale.
        for (int i = 0; i < 12; i++)
            sound.Add(new Tone { Wave = (Waveform)(i % 5), Frequency = 100 + 37 * i, Duration = 0.2, Volume = 1, Seed = (uint)i + 1 }, at: i * 0.01);

        var samples = sound.Render("test/loud").ReadSamples();

        // -1 dB is 10^(-1/20) = 0.891 of full scale.
        Assert.Equal(0.891, Signal.Peak(samples), 0.001);
        Assert.Equal(0, samples[0]);
        Assert.Equal(0, samples[^1]);
    }

    [Fact]
    public void SilentSoundStaysSilent()
    {
        var samples = new SoundEffect().Add(new Tone { Volume = 0 }).Render("test/silent").ReadSamples();

        // A peak of zero gives mastering nothing to scale by; this also fails on NaN.
        Assert.All(samples, x => Assert.Equal(0, x));
    }

    /// <summary>
    /// Each gain may be off by 20%. Low-pass and high-pass fall off gently: eight times above its
    /// cutoff the low-pass still lets about 0.11 through.
    /// </summary>
    [Theory]
    [InlineData(FilterKind.LowPass, 1000, 1, 100, 0.99)]
    [InlineData(FilterKind.LowPass, 1000, 1, 8000, 0.11)]
    [InlineData(FilterKind.HighPass, 1000, 1, 100, 0.1)]
    [InlineData(FilterKind.HighPass, 1000, 1, 8000, 0.99)]
    [InlineData(FilterKind.BandPass, 1000, 4, 1000, 1.0)]
    [InlineData(FilterKind.BandPass, 1000, 4, 4000, 0.07)]
    public void FilterPassesAndStopsTheRightFrequencies(FilterKind kind, double cutoff, double q, double frequency, double expectedGain)
    {
        var filter = new FilterState(new Filter(kind, cutoff, Resonance: q), Rate, Rate);

        double peak = 0;
        for (int i = 0; i < Rate; i++)
        {
            double y = filter.Process(Math.Sin(2 * Math.PI * frequency * i / Rate));
            // Only the second half counts, once the filter has settled from its start.
            if (i > Rate / 2) peak = Math.Max(peak, Math.Abs(y));
        }

        Assert.InRange(peak, expectedGain * 0.8, expectedGain * 1.2);
    }

    [Fact]
    public void ClipRefusesSamplesBeyondFullScale()
    {
        var error = Assert.Throws<ArgumentException>(() => new AudioClip("test/bad", [0f, 1.5f]));

        // Samples are counted from zero, so the message names the 1.5.
        Assert.Contains("sample 1", error.Message);
    }
}
