/*
 * Plays real and broken videos through VideoPlayer components in a headless host, and checks that
 * no ffmpeg process is left behind. A test makes a player, starts it and steps the host until a
 * condition holds, since frames come from a decoder thread running beside the game. The second
 * class covers a host with no video source, and reads the engine assembly's metadata to show that
 * it refers to nothing that starts a process.
 */
using Jumbly.Engine.Desktop;

namespace Jumbly.Engine.Tests.Video;

/// <summary>The player in the headless host: pictures at the video's own rate on real time, sound, and files that cannot play.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    readonly HeadlessHost host = new(new HeadlessOptions { Video = new FfmpegVideoSource() });
    readonly string folder;

    public VideoPlayerTests() => folder = Path.Combine(host.DataFolder, "videos");

    public void Dispose()
    {
        // The host goes first because a test may end with a video still playing; its process must
        // be gone once the host is disposed.
        host.Dispose();
        Assert.Equal(0, Ffmpeg.RunningUnder(folder));
    }

    VideoPlayer Player(string path)
    {
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.url = path;
        return player;
    }

    /// <summary>Steps the virtual clock one frame at a time, giving the decoder's thread real time to keep up.</summary>
    void StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        // Two limits apply: maxSeconds of virtual time, after which the loop just returns, and 30
        // real seconds, which fail the test. A caller therefore has to check the outcome itself.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        for (var i = 0; i < maxSeconds * host.FrameRate && !condition(); i++)
        {
            host.Step();
            Thread.Sleep(3);
            Assert.True(DateTime.UtcNow < deadline, "the player did not keep up");
        }
    }

    [VideoFact]
    public void PlaysAtTheVideoRateOnRealTimeWhileTheGameIsFrozenThenReportsItsEnd()
    {
        var player = Player(VideoFixture.Make(folder));
        var ends = 0;
        player.loopPointReached = _ => ends++;
        Time.timeScale = 0f;
        player.Play();
        StepUntil(() => player.isPrepared);
        Assert.True(player.isPlaying);
        Assert.Equal((VideoFixture.Width, VideoFixture.Height), (player.width, player.height));

        var shown = new List<long>();
        // The condition doubles as a check before each step: at 0.35 s, (long)3.5 + 1 = 4, so at
        // most four frames may have been shown.
        StepUntil(() =>
        {
            // Never ahead of the clock: frame n is due at n / rate seconds.
            Assert.True(player.frameCount <= (long)(player.time * VideoFixture.FrameRate) + 1, $"frame {player.frameCount} at {player.time:0.000}s");
            shown.Add(player.frameCount);
            return !player.isPlaying;
        });
        Assert.Equal(VideoFixture.Frames, player.frameCount);
        // Never before its two seconds; a machine under load may show the last frames a little late.
        Assert.True(player.time >= 1.9, $"ended at {player.time:0.000}s");
        Assert.Equal(1, ends);
        // The texture must still hold the last picture after playback has ended.
        var (r, _, b) = VideoFixture.Centre(player.texture!.Pixels, player.width, player.height);
        Assert.True(b > 200 && r < 60, "the last frame is blue");
        Assert.NotNull(player.audioOutput);
        Assert.Equal(2f, player.audioOutput!.clip!.Length, 1);
    }

    [VideoFact]
    public void PauseHoldsThePictureAndPlayGoesOnFromThere()
    {
        var player = Player(VideoFixture.Make(folder, withSound: false));
        player.Play();
        StepUntil(() => player.frameCount >= 5);
        player.Pause();
        var (frame, version) = (player.frameCount, player.texture!.Version);
        // A second is ten frames of this video, so a player that ran on would be caught.
        host.StepSeconds(1f);
        Assert.Equal((frame, version), (player.frameCount, player.texture.Version));
        player.Play();
        StepUntil(() => player.frameCount > frame);
        Assert.True(player.isPlaying);
    }

    [VideoFact]
    public void AFileThatCannotBeReadLeavesThePlayerWaitingWithOneErrorAndNoProcess()
    {
        var path = Path.Combine(folder, "broken.mp4");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, new byte[1000]);
        var player = Player(path);
        var errors = new List<string>();
        player.errorReceived = (_, reason) => errors.Add(reason);
        player.Play();
        StepUntil(() => errors.Count > 0);
        // Stepping on for a second gives a repeated error the chance to show up.
        host.StepSeconds(1f);
        Assert.Single(errors);
        Assert.False(player.isPrepared);
        Assert.False(player.isPlaying);
        Assert.Null(player.texture);
        Assert.Equal(0, Ffmpeg.RunningUnder(folder));
    }

    [VideoFact]
    public void DestroyingThePlayerMidPreparationOrPlayLeavesNoProcess()
    {
        var path = VideoFixture.Make(folder);
        var playing = Player(path);
        playing.Play();
        StepUntil(() => playing.frameCount > 2);
        var preparing = Player(path);
        // No step follows Prepare, so this player is destroyed before another frame has run.
        preparing.Prepare();
        EngineObject.Destroy(playing.gameObject);
        EngineObject.Destroy(preparing.gameObject);
        host.Step();
        // The processes may take a moment to end, so the count is polled for up to ten seconds
        // before it is judged.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Ffmpeg.RunningUnder(folder) > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(0, Ffmpeg.RunningUnder(folder));
    }
}

/// <summary>The engine itself reads no video: without a host's source every video is refused and the game goes on.</summary>
public sealed class VideoWithoutSourceTests
{
    [Fact]
    public void AHostWithoutAVideoSourceRefusesTheVideoWithOneErrorAndPlaysOn()
    {
        using var host = new HeadlessHost();
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        // The file is never created, yet the expected error speaks of the host: the refusal must
        // come from the lack of a source, not from the missing file.
        player.url = Path.Combine(host.DataFolder, "advert.mp4");
        var errors = new List<string>();
        player.errorReceived = (_, reason) => errors.Add(reason);
        player.Play();
        Assert.True(host.StepUntilReal(() => errors.Count > 0));
        host.StepSeconds(0.5f);
        Assert.Equal(["this host plays no videos"], errors);
        Assert.False(player.isPrepared || player.isPlaying);
    }

    [Fact]
    public void TheEngineStartsNoProcess()
    {
        using var file = File.OpenRead(typeof(Runtime).Assembly.Location);
        using var pe = new System.Reflection.PortableExecutable.PEReader(file);
        var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        // Names the type that owns a referenced member. Other owners, such as constructed generic
        // types, give an empty string, so their members cannot match the names sought below.
        string TypeName(System.Reflection.Metadata.EntityHandle handle)
        {
            if (handle.Kind != System.Reflection.Metadata.HandleKind.TypeReference) return "";
            var type = metadata.GetTypeReference((System.Reflection.Metadata.TypeReferenceHandle)handle);
            return metadata.GetString(type.Namespace) + "." + metadata.GetString(type.Name);
        }
        // Looking up a process by its id (whose temporary file is stale) is no start.
        var called = metadata.MemberReferences.Select(metadata.GetMemberReference)
            .Select(m => TypeName(m.Parent) + "." + metadata.GetString(m.Name)).ToList();
        // Names carry no signature, so the first prefix takes in every overload of Process.Start;
        // the second takes in the constructors and property setters of ProcessStartInfo.
        Assert.DoesNotContain(called, name => name.StartsWith("System.Diagnostics.Process.Start", StringComparison.Ordinal)
                                              || name.StartsWith("System.Diagnostics.ProcessStartInfo.", StringComparison.Ordinal));
        // Finding a call known to exist proves that names are read in the expected form; without
        // this, an empty list would pass the check above.
        Assert.Contains("System.Diagnostics.Process.GetProcessById", called);
    }
}
