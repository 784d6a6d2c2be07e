using System.Runtime.CompilerServices;

namespace Jumbly.Engine.Audio;

public enum FilterKind
{
    LowPass,
    HighPass,
    /// <summary>Resonant band-pass; <see cref="Filter.Resonance"/> is its Q.</summary>
    BandPass,
}

/// <summary>A filter on one tone; the cutoff glides exponentially from <see cref="Cutoff"/> to <see cref="EndCutoff"/> over the tone.</summary>
public sealed record Filter(FilterKind Kind, double Cutoff, double EndCutoff = 0, double Resonance = 1)
{
    public static Filter LowPass(double cutoff, double endCutoff = 0) => new(FilterKind.LowPass, cutoff, endCutoff);
    public static Filter HighPass(double cutoff, double endCutoff = 0) => new(FilterKind.HighPass, cutoff, endCutoff);
    public static Filter BandPass(double centre, double q, double endCentre = 0) => new(FilterKind.BandPass, centre, endCentre, q);
}

/// <summary>Running state of a <see cref="Filter"/>: one-pole low/high-pass, Chamberlin state-variable band-pass.</summary>
internal struct FilterState
{
    // The band-pass turns unstable near a sixth of the sample rate; nothing we make needs more.
    private const double MaxBandPassRatio = 1.0 / 6.5;
    private const int CoefficientInterval = 16;

    private readonly FilterKind kind;
    private readonly double damping;
    private readonly double cutoffStep;
    private readonly int sampleRate;
    private double cutoff;
    private double coefficient;
    private double low;
    private double band;
    private int untilUpdate;

    public FilterState(Filter filter, int totalSamples, int sampleRate)
    {
        if (!(filter.Cutoff > 0) || !(filter.EndCutoff >= 0))
            throw new ArgumentOutOfRangeException(nameof(filter), $"Filter cutoff must be above 0 Hz (got {filter.Cutoff}).");
        if (filter.Kind == FilterKind.BandPass && !(filter.Resonance > 0))
            throw new ArgumentOutOfRangeException(nameof(filter), $"Band-pass Q must be above 0 (got {filter.Resonance}).");
        kind = filter.Kind;
        damping = 1 / filter.Resonance;
        double end = filter.EndCutoff > 0 ? filter.EndCutoff : filter.Cutoff;
        cutoffStep = Math.Pow(end / filter.Cutoff, (double)CoefficientInterval / Math.Max(1, totalSamples));
        cutoff = filter.Cutoff;
        this.sampleRate = sampleRate;
        coefficient = 0;
        low = band = 0;
        untilUpdate = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Process(double x)
    {
        if (untilUpdate-- <= 0)
        {
            untilUpdate = CoefficientInterval - 1;
            coefficient = kind == FilterKind.BandPass
                ? 2 * Math.Sin(Math.PI * Math.Min(cutoff / sampleRate, MaxBandPassRatio))
                : 1 - Math.Exp(-2 * Math.PI * cutoff / sampleRate);
            cutoff *= cutoffStep;
        }
        switch (kind)
        {
            case FilterKind.LowPass:
                low += coefficient * (x - low);
                return low;
            case FilterKind.HighPass:
                low += coefficient * (x - low);
                return x - low;
            default:
                low += coefficient * band;
                double high = x - low - damping * band;
                band += coefficient * high;
                // Scaled to unit gain at the centre, so the Q changes the width, not the loudness.
                return band * damping;
        }
    }
}
