/*
 * Runs the ffmpeg-backed video source and decoder on real files written to a temporary folder. A
 * test makes or breaks a file, probes it for its size, rate and sound, then may draw frames from a
 * decoder, calling Take until it answers false and giving each frame back with Return. The folder
 * name is unique to the test instance, so counting ffmpeg processes under it sees only this test's
 * own, and Dispose uses that count to catch any left running.
 */
using Jumbly.Engine.Desktop;

namespace Jumbly.Engine.Tests.Video;

public sealed class VideoDecoderTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "jumbly-video-" + Guid.NewGuid().ToString("N"));
    readonly FfmpegVideoSource source = new();

    public void Dispose()
    {
        // Decoders must be disposed by now, which the tests see to themselves. The delete throws
        // on a missing folder, so each test has to create it.
        Assert.Equal(0, Ffmpeg.RunningUnder(folder));
        Directory.Delete(folder, true);
    }

    [VideoFact]
    public void ARealMp4DecodesFrameByFrameInItsColoursThenEnds()
    {
        var path = VideoFixture.Make(folder);
        var info = source.Probe(path);
        Assert.Equal((VideoFixture.Width, VideoFixture.Height), (info.Width, info.Height));
        Assert.Equal(VideoFixture.FrameRate, info.FrameRate, 3);
        Assert.InRange(info.Duration, 1.9, 2.1);
        Assert.True(info.HasAudio);

        using var decoder = new VideoDecoder(source, path, info);
        var colours = new List<string>();
        while (decoder.Take(TimeSpan.FromSeconds(10), out var frame))
        {
            var (r, _, b) = VideoFixture.Centre(frame, decoder.Width, decoder.Height);
            // H.264 is lossy, so colours are matched with margins; a frame that is neither shows
            // its red and blue values in the failure message.
            colours.Add(r > 200 && b < 60 ? "red" : b > 200 && r < 60 ? "blue" : $"({r},{b})");
            decoder.Return(frame);
        }
        Assert.Equal(Enumerable.Repeat("red", 10).Concat(Enumerable.Repeat("blue", 10)), colours);
        // The loop stops on any false from Take, so the end of the stream and the lack of an error
        // are checked separately.
        Assert.True(decoder.IsEnded);
        Assert.Null(decoder.Error);
    }

    [VideoFact]
    public void TheSoundTrackBecomesAStereoClipOfTheVideoLength()
    {
        var path = VideoFixture.Make(folder);
        var clip = source.ReadAudio(path, source.Probe(path))!;
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.Length, 1.9f, 2.1f);
        Assert.True(clip.ReadSamples().Max() > 0.05f, "the tone is audible");

        var silent = VideoFixture.Make(folder, "silent.mp4", withSound: false);
        var silentInfo = source.Probe(silent);
        Assert.False(silentInfo.HasAudio);
        Assert.Null(source.ReadAudio(silent, silentInfo));
    }

    [VideoFact]
    public void ABigVideoIsDecodedScaledDownToFitKeepingItsShape()
    {
        var path = VideoFixture.Make(folder, "big.mp4", withSound: false, width: 1920, height: 1080);
        using var decoder = new VideoDecoder(source, path, source.Probe(path));
        // Both sides shrink by 2/3, which keeps 16:9; at four bytes a pixel a frame is then
        // 3,686,400 bytes.
        Assert.Equal((1280, 720), (decoder.Width, decoder.Height));
        Assert.True(decoder.Take(TimeSpan.FromSeconds(10), out var frame));
        Assert.Equal(1280 * 720 * 4, frame.Length);
    }

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "not a video", "this is no video"u8.ToArray() },
        { "empty", [] },
    };

    [VideoTheory]
    [MemberData(nameof(Unreadable))]
    public void AFileThatIsNoVideoIsRefusedWithItsName(string row, byte[] bytes)
    {
        var path = Path.Combine(folder, "broken.mp4");
        // No fixture is made here, so the folder has to be created by hand before writing.
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<InvalidDataException>(() => source.Probe(path));
        Assert.True(e.Message.Contains("broken.mp4"), row);
    }

    [VideoFact]
    public void ATruncatedVideoGivesTheFramesItHasThenEndsWithTheReason()
    {
        var whole = File.ReadAllBytes(VideoFixture.Make(folder, withSound: false));
        // The index of this file sits at its end (no faststart), so cut the frames data instead.
        var path = Path.Combine(folder, "cut.mp4");
        File.WriteAllBytes(path, whole[..(whole.Length * 2 / 3)]);
        try
        {
            using var decoder = new VideoDecoder(source, path, source.Probe(path));
            var frames = 0;
            while (decoder.Take(TimeSpan.FromSeconds(10), out var frame))
            {
                frames++;
                decoder.Return(frame);
            }
            Assert.True(decoder.IsEnded);
            // Any count up to the full 20 passes, since the number of frames that survive the cut
            // is not fixed.
            Assert.InRange(frames, 0, VideoFixture.Frames);
        }
        catch (InvalidDataException)
        {
            // Cut before its index: not even readable as a video, which is the other honest answer.
        }
    }

    [VideoFact]
    public void DisposingMidStreamEndsTheProcessAtOnce()
    {
        var path = VideoFixture.Make(folder);
        var decoder = new VideoDecoder(source, path, source.Probe(path));
        Assert.True(decoder.Take(TimeSpan.FromSeconds(10), out _));
        // Seeing one process here shows that the count works. No wait precedes the second count,
        // so Dispose itself has to see the process gone.
        Assert.Equal(1, Ffmpeg.RunningUnder(folder));
        decoder.Dispose();
        Assert.Equal(0, Ffmpeg.RunningUnder(folder));
    }

    [VideoFact]
    public void AskingForTheExitCodeOfADisposedProcessAnswersInsteadOfThrowing()
    {
        // The reader thread asks as the stream ends while the game thread may be disposing the decoder: an
        // exception there would end the whole program.
        var path = VideoFixture.Make(folder);
        var tool = Ffmpeg.Start("ffmpeg", path, ["-nostdin"], ["-f", "null", "-"]);
        tool.Dispose();
        // The answer for a process that is already disposed is -1, not an exception.
        Assert.Equal(-1, tool.WaitForExit(TimeSpan.FromSeconds(5)));
    }
}
