/*
 * Holds the tone recipes that Music gives to the voices of its songs. Each instrument wraps one or
 * more tones in Held or OneShot: the held ones keep a third envelope figure above 0, while the
 * one-shots have 0 there or a percussive envelope, so they die away by themselves. The fields are
 * built once and shared, so a change to one is heard in each voice that uses it, such as Kick in
 * both loops.
 */
using Jumbly.Engine.Audio;

namespace Jumbly.Content;

/// <summary>The instruments both music loops and the fanfare draw from.</summary>
internal static class Instruments
{
    /// <summary>Soft pulse lead, rounded off by a low-pass so it stays friendly on repeat.</summary>
    public static readonly Instrument Lead = Instrument.Held(0.75, new Tone
    {
        Wave = Waveform.Square,
        Duty = 0.3,
        Frequency = 440,
        Envelope = new(0.01, 0.18, 0.55, 0.08),
        VibratoRate = 5.5,
        VibratoDepth = 0.12,
        Filter = Filter.LowPass(3200),
    });

    /// <summary>Marimba: a sine with its fourth partial, struck.</summary>
    public static readonly Instrument Marimba = Instrument.OneShot(
        new Tone { Frequency = 440, Envelope = new(0.002, 0.4, 0, 0.35) },
        new Tone { Frequency = 4 * 440, Volume = 0.25, Envelope = new(0.001, 0.06, 0, 0.06) });

    /// <summary>Glockenspiel: high sine with an inharmonic shimmer.</summary>
    public static readonly Instrument Bell = Instrument.OneShot(
        new Tone { Frequency = 440, Envelope = new(0.002, 0.6, 0, 0.4) },
        new Tone { Frequency = 2.76 * 440, Volume = 0.3, Envelope = new(0.001, 0.15, 0, 0.1) });

    /// <summary>A bubble: a sine whose pitch rises as it pops.</summary>
    public static readonly Instrument Bubble = Instrument.OneShot(new Tone
    {
        Frequency = 440,
        EndFrequency = 440 * 1.5,
        SweepTime = 0.06,
        Envelope = new(0.003, 0.12, 0, 0.08),
    });

    /// <summary>
    /// Sweeps from 260 to 900 Hz, about 3.5 times up, against 1.5 times for Bubble, and in less
    /// time, so it reads as a drop rather than a note.
    /// </summary>
    public static readonly Instrument Plop = Instrument.OneShot(new Tone
    {
        Frequency = 260,
        EndFrequency = 900,
        SweepTime = 0.05,
        Envelope = new(0.002, 0.07, 0, 0.03),
    });

    /// <summary>Off-beat chord stabs: the "pah" of oom-pah.</summary>
    public static readonly Instrument Stab = Instrument.Held(0.4, new Tone
    {
        Wave = Waveform.Saw,
        Frequency = 440,
        Envelope = new(0.005, 0.1, 0.35, 0.06),
        Filter = Filter.LowPass(1800),
    });

    /// <summary>
    /// 110 Hz is two octaves below the 440 of Lead. The 700 Hz low-pass dulls the square's upper
    /// partials, leaving room for the chords and tune.
    /// </summary>
    public static readonly Instrument Bass = Instrument.Held(0.7, new Tone
    {
        Wave = Waveform.Square,
        Frequency = 110,
        Envelope = new(0.004, 0.2, 0.5, 0.05),
        Filter = Filter.LowPass(700),
    });

    /// <summary>Plucked bass: a triangle that dies away, for the lighter car-wash groove.</summary>
    public static readonly Instrument PluckBass = Instrument.OneShot(new Tone
    {
        Wave = Waveform.Triangle,
        Frequency = 110,
        Envelope = new(0.003, 0.3, 0, 0.1),
    });

    /// <summary>
    /// Plays both the tune and the harmony of the fanfare. Its first envelope figure is the longest
    /// here, giving a softer start.
    /// </summary>
    public static readonly Instrument Brass = Instrument.Held(0.9, new Tone
    {
        Wave = Waveform.Saw,
        Frequency = 440,
        Envelope = new(0.025, 0.12, 0.8, 0.22),
        VibratoRate = 5,
        VibratoDepth = 0.1,
        Filter = Filter.LowPass(2800),
    });

    /// <summary>
    /// The pitch drop ends after 0.08 s, well inside the 0.25 s decay, so a thump is followed by a
    /// low tail.
    /// </summary>
    public static readonly Instrument Kick = Instrument.OneShot(new Tone
    {
        Frequency = 150,
        EndFrequency = 45,
        SweepTime = 0.08,
        Envelope = new(0.001, 0.25, 0, 0.05),
    });

    /// <summary>
    /// Band-passed noise makes the rattle; the quieter falling tone gives it a body that is gone
    /// first, 0.08 against 0.15.
    /// </summary>
    public static readonly Instrument Snare = Instrument.OneShot(
        new Tone { Wave = Waveform.Noise, Frequency = 44100, Envelope = Envelope.Percussive(0.15), Filter = Filter.BandPass(1800, 0.8), Seed = 7 },
        new Tone { Frequency = 220, EndFrequency = 170, Volume = 0.6, Envelope = Envelope.Percussive(0.08) });

    /// <summary>
    /// At 0.04 it is far shorter than an eighth at 120 bpm (0.25 s), so strokes stay separate. The
    /// car-wash loop uses it as its shaker.
    /// </summary>
    public static readonly Instrument HiHat = Instrument.OneShot(new Tone
    {
        Wave = Waveform.Noise,
        Frequency = 44100,
        Envelope = Envelope.Percussive(0.04),
        Filter = Filter.HighPass(7000),
        Seed = 11,
    });

    /// <summary>
    /// In the fanfare it strikes at bar two, about 1.45 s in, and its 0.9 rings almost to the end.
    /// </summary>
    public static readonly Instrument Crash = Instrument.OneShot(new Tone
    {
        Wave = Waveform.Noise,
        Frequency = 44100,
        Envelope = Envelope.Percussive(0.9),
        Filter = Filter.HighPass(4000, 2500),
        Seed = 13,
    });
}
