/*
 * Checks the pitch worked out from a note's name, the refusal of names that are no notes, and the
 * bytes of a written WAV file.
 */
using System.Buffers.Binary;
using Jumbly.Engine.Audio;
using Xunit;

namespace Jumbly.Engine.Tests.Audio;

public class NoteAndWavTests
{
    [Theory]
    [InlineData("A4", 440)]
    [InlineData("C4", 261.626)]
    [InlineData("C#5", 554.365)]
    [InlineData("Db5", 554.365)]
    [InlineData("Bb2", 116.541)]
    [InlineData("C0", 16.352)]
    [InlineData("C8", 4186.009)]
    public void NoteNamesGiveEqualTemperedPitches(string name, double frequency)
    {
        // A4 is the reference: C4 lies nine semitones lower, 440 × 2^(-9/12) = 261.626. C#5 and
        // Db5 are the same pitch.
        Assert.Equal(frequency, Note.Frequency(name), 0.001);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("C9")]
    [InlineData("c4")]
    [InlineData("C-1")]
    [InlineData("")]
    public void NonNotesAreRefused(string name)
    {
        var error = Assert.Throws<FormatException>(() => Note.Frequency(name));

        // The quotes keep even the empty name visible, as ''.
        Assert.Contains($"'{name}'", error.Message);
    }

    [Fact]
    public void WavFileHoldsTheClipAsSixteenBitPcm()
    {
        var clip = new AudioClip("test/wav", [0f, 1f, -1f, 0.5f], sampleRate: 22050);
        using var stream = new MemoryStream();

        WavFile.Write(clip, stream);

        byte[] bytes = stream.ToArray();
        // A 44-byte header, then four mono samples of two bytes each.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));      // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));  // sample rate
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));      // data bytes
        // Full scale is 32767 both ways, so -1 gives -32767, and 0.5 gives 16383.5, rounded to
        // 16384.
        short[] pcm = [.. Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)))];
        Assert.Equal([0, 32767, -32767, 16384], pcm);
    }
}
