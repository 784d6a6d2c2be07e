/*
 * Tests the clips SoundLibrary hands out by measuring their samples. The theories take their cases
 * from EffectSlots and AllNames, so a slot's index and name, and each clip's loudness, are checked
 * one clip at a time. Other tests compare clips with themselves or each other: the joint of a
 * music loop, and how unlike the two crash sounds are. Rms and UpwardCrossingsPerSecond turn a
 * sample array into one number for those checks.
 */
using Jumbly.Content;
using Jumbly.Engine.Audio;
using Xunit;

namespace Jumbly.Tests.Content;

public class SoundLibraryTests
{
    // Index order is what SoundManager plays by; 4 is a spare no operation uses.
    public static TheoryData<int, string, double> EffectSlots => new()
    {
        { 0, "sfx/button", 1.5 }, { 1, "sfx/tap", 1.5 }, { 2, "sfx/defeat", 1.5 }, { 3, "sfx/foam", 1.5 },
        { 4, "sfx/pop", 1.5 }, { 5, "sfx/roller", 1.5 }, { 6, "sfx/water", 1.5 }, { 7, "sfx/dryer", 1.5 },
        { 8, "sfx/wax", 1.5 }, { 9, "sfx/sparkle", 1.5 }, { 10, "sfx/cloth", 1.5 }, { 11, "sfx/fanfare", 2.5 },
        { 12, "sfx/bonk", 1.5 }, { 13, "sfx/crunch", 1.5 }, { 14, "sfx/wrong", 1.5 },
    };

    public static TheoryData<string> AllNames => [.. SoundLibrary.MusicNames.Concat(SoundLibrary.EffectNames)];

    [Fact]
    public void ThereAreTwoMusicLoopsAndFifteenEffects()
    {
        Assert.Equal(["bgm/main", "bgm/carwash"], SoundLibrary.Music.Select(c => c.Name));
        Assert.Equal(15, SoundLibrary.Effects.Length);
    }

    [Theory]
    [MemberData(nameof(EffectSlots))]
    public void EffectSitsAtItsIndexAndIsShort(int index, string name, double longest)
    {
        var clip = SoundLibrary.Effects[index];

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.05, longest);
        Assert.Equal(0, clip.ReadSamples()[0]);  // no click at either end
        Assert.Equal(0, clip.ReadSamples()[^1]);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void ClipIsAudibleAndPeaksAtMinusOneDecibel(string name)
    {
        var clip = SoundLibrary.Get(name);

        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // A peak of -1 dB is 10^(-1/20), about 0.891, so the range ends just above it and allows
        // roughly a tenth of a decibel below.
        Assert.InRange(clip.ReadSamples().Max(Math.Abs), 0.88f, 0.892f);
        // The peak alone could come from a single spike, so the average level must hold up as
        // well.
        Assert.True(Rms(clip.ReadSamples()) > 0.1, $"{name} is too quiet");
    }

    [Theory]
    [InlineData("bgm/main")]
    [InlineData("bgm/carwash")]
    public void MusicLastsHalfAMinuteAndLoopsWithoutAJump(string name)
    {
        float[] samples = SoundLibrary.Get(name).ReadSamples();

        Assert.True(samples.Length >= 30 * AudioClip.DefaultSampleRate, $"{name} is shorter than 30 s");
        float largestStep = 0;
        // The largest step inside the clip is the yardstick: going from the last sample back to
        // the first may not jump further than the music itself does somewhere.
        for (int i = 1; i < samples.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        Assert.True(Math.Abs(samples[^1] - samples[0]) <= largestStep, $"{name} jumps where it loops");
    }

    [Fact]
    public void TheTwoCrashHitsSoundClearlyDifferent()
    {
        var bonk = SoundLibrary.Get("sfx/bonk").ReadSamples();
        var crunch = SoundLibrary.Get("sfx/crunch").ReadSamples();

        int n = Math.Min(bonk.Length, crunch.Length);
        double dot = 0, bonkEnergy = 0, crunchEnergy = 0;
        for (int i = 0; i < n; i++)
        {
            dot += bonk[i] * crunch[i];
            bonkEnergy += bonk[i] * bonk[i];
            crunchEnergy += crunch[i] * crunch[i];
        }
        // This is the normalised correlation: 1 means the same shape, 0 unrelated, -1 inverted.
        // Both energies are summed over the same n samples as the product, which keeps the ratio
        // within -1 to 1.
        Assert.InRange(dot / Math.Sqrt(bonkEnergy * crunchEnergy), -0.3, 0.3);
        // The bonk rings at its pitch; the crunch is a low thud.
        Assert.True(UpwardCrossingsPerSecond(bonk) > 2 * UpwardCrossingsPerSecond(crunch));
    }

    [Fact]
    public void UnknownNameFindsNothingAndGetSaysWhatExists()
    {
        Assert.Null(SoundLibrary.Find("sfx/missing"));
        var error = Assert.Throws<ArgumentException>(() => SoundLibrary.Get("sfx/missing"));
        Assert.Contains("sfx/button", error.Message);
    }

    [Fact]
    public async Task PrepareMakesEveryClip()
    {
        await SoundLibrary.Prepare();

        Assert.All(SoundLibrary.EffectNames.Concat(SoundLibrary.MusicNames), name => Assert.NotNull(SoundLibrary.Find(name)));
    }

    private static double Rms(float[] samples) => Math.Sqrt(samples.Average(x => (double)x * x));

    /// <summary>
    /// Counts the places where the signal goes from below zero to zero or above, once per cycle of
    /// a plain tone, and divides by the length in seconds. A 440 Hz sine gives about 440, silence
    /// gives 0. Taking the array length as time holds for one channel only.
    /// </summary>
    private static double UpwardCrossingsPerSecond(float[] samples) =>
        Enumerable.Range(1, samples.Length - 1).Count(i => samples[i - 1] < 0 && samples[i] >= 0)
        / ((double)samples.Length / AudioClip.DefaultSampleRate);
}
