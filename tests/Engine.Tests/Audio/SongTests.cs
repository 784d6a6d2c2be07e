using Jumbly.Engine.Audio;
using Xunit;

namespace Jumbly.Engine.Tests.Audio;

public class SongTests
{
    private const int Rate = AudioClip.DefaultSampleRate;

    // An organ-like sine: full level while held, a 10 ms release, so a note's sound shows where it was written.
    private static readonly Instrument Organ = Instrument.Held(1, new Tone { Frequency = 440, Envelope = new(0, 0, 1, 0.01) });

    private static Song OneVoice(string pattern, int bars = 1) =>
        new Song(120) { EchoFeedback = 0 }
            .Voice("organ", Organ)
            .Section("S", bars, ("organ", pattern))
            .Arrange("S");

    private static (double Onset, double End) Sounding(float[] samples)
    {
        int first = Array.FindIndex(samples, x => Math.Abs(x) > 1e-3);
        int last = Array.FindLastIndex(samples, x => Math.Abs(x) > 1e-3);
        return ((double)first / Rate, (double)last / Rate);
    }

    // 120 bpm: a beat is 0.5 s, a bar 2 s.
    [Theory]
    [InlineData("A4 . . .", 0.0, 0.5)]
    [InlineData(". A4 - .", 0.5, 1.5)]
    [InlineData(". . . . . . A4 -", 1.5, 2.0)]
    [InlineData("A4 . . . | - . . .", 0.0, 0.5)] // a hold after silence stays silent
    [InlineData(". . . A4 | - - . .", 1.5, 3.0)] // held across the bar line
    [InlineData(". . . . . . . . . . . A4", 1.8333, 2.0)] // triplet steps
    public void NotesSoundWhereTheyAreWritten(string pattern, double onset, double end)
    {
        int bars = pattern.Count(c => c == '|') + 1;
        var sounding = Sounding(OneVoice(pattern, bars).RenderOnce("test/song").ReadSamples());

        Assert.Equal(onset, sounding.Onset, 0.005);
        Assert.Equal(end, sounding.End, 0.012);
    }

    [Theory]
    [InlineData("A4 - - -", 440)]
    [InlineData("A5 - - -", 880)]
    [InlineData("C4 - - -", 261.63)]
    [InlineData("x - - -", 440)] // the instrument's own pitch
    public void NotesPlayAtTheirPitch(string pattern, double frequency)
    {
        var samples = OneVoice(pattern).RenderOnce("test/song").ReadSamples();

        Assert.InRange(Signal.Frequency(samples, Rate, 0.1, 1.9), frequency * 0.99, frequency * 1.01);
    }

    [Fact]
    public void ShortPatternRepeatsOverItsSection()
    {
        var sounding = Sounding(OneVoice(". . . A4", bars: 3).RenderOnce("test/song").ReadSamples());

        Assert.Equal(1.5, sounding.Onset, 0.005); // first note in the first bar ...
        Assert.Equal(6.0, sounding.End, 0.012);   // ... last one ends with the third
    }

    // 2 bars at 120 bpm loop after 4 s. E4 ends mid-cycle there, so a cut note would jump.
    [Theory]
    [InlineData(0.0, ". . . . | . . . E4")] // the release of the last note rings past the end
    [InlineData(0.5, ". . . . | . . E4 .")] // its echo (1.5 beats later) falls past the end
    public void LoopIsItsBarsLongAndWrapsWhatRingsPastTheEndIntoTheStart(double feedback, string pattern)
    {
        var song = new Song(120) { EchoBeats = 1.5, EchoFeedback = feedback }
            .Voice("lead", Instrument.Held(1, new Tone { Frequency = 440, Envelope = new(0.005, 0, 1, 0.3) }), echo: feedback > 0 ? 1 : 0)
            .Section("S", 2, ("lead", pattern))
            .Arrange("S");

        var samples = song.RenderLoop("test/loop").ReadSamples();

        Assert.Equal(4 * Rate, samples.Length);
        Assert.True(Signal.Rms(samples[..(Rate / 10)]) > 0.05, "nothing came round to the start");
        Assert.True(Math.Abs(samples[^1] - samples[0]) <= Signal.LargestStep(samples), "the loop jumps where it wraps");
    }

    public static TheoryData<string, Func<Song>, string> BadSongs => new()
    {
        { "unknown step", () => OneVoice("A4 Q5 . ."), "'Q5'" },
        { "lower-case note", () => OneVoice("a4 . . ."), "'a4'" },
        { "bars not dividing the section", () => OneVoice("A4 | A4 | A4", bars: 4), "3 bars" },
        { "empty bar", () => OneVoice("A4 | ", bars: 2), "empty" },
        { "undeclared voice", () => new Song(120).Section("S", 1, ("drums", "x")), "'drums'" },
        { "unknown section", () => new Song(120).Voice("organ", Organ).Section("S", 1, ("organ", "x")).Arrange("S T"), "'T'" },
    };

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void BadDefinitionsAreRefusedWithTheirFault(string fault, Func<Song> build, string named)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => build());

        Assert.True(error.Message.Contains(named), $"{fault}: '{error.Message}' does not name {named}");
    }

    [Fact]
    public void SongWithoutArrangementIsRefused()
    {
        var song = new Song(120).Voice("organ", Organ).Section("S", 1, ("organ", "x"));

        Assert.Throws<InvalidOperationException>(() => song.RenderLoop("test/empty"));
    }
}
