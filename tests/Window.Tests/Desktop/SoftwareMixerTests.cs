/*
 * Drives a SoftwareMixer by hand: each test starts voices with Play, pulls interleaved left and
 * right samples through Mix, then checks samples, states or positions. Voices advance by the
 * frames pulled, and at 10 frames a second one frame is 0.1 s, which keeps the expected numbers
 * easy to work out. xUnit builds a new instance for each test, so voices carry over from one Mix
 * to the next but not between tests.
 */
using Jumbly.Engine;
using Jumbly.Engine.Audio;
using Jumbly.Engine.Desktop;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>The mixer the sound device pulls from, driven the way the device does: buffers of frames.</summary>
public sealed class SoftwareMixerTests
{
    readonly SoftwareMixer mixer = new(sampleRate: 10);

    /// <summary>
    /// The default rate equals the mixer's, so one clip frame fills one output frame.
    /// </summary>
    static AudioClip Constant(string name, float value, int frames, int rate = 10) =>
        new(name, Enumerable.Repeat(value, frames).ToArray(), rate);

    /// <summary>Equal to within the 16-bit step a clip keeps its samples in.</summary>
    static void Near(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], AudioClip.PcmStep);
    }

    float[] Mix(int frames)
    {
        var buffer = new float[frames * SoftwareMixer.OutputChannels];
        mixer.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void VoicesAddUpAtTheirVolumesOnBothSidesAndClipAtFullScale()
    {
        mixer.Play(Constant("a", 0.5f, 10), 1f, loop: false);
        var quiet = mixer.Play(Constant("b", 0.5f, 10), 0.5f, loop: false);

        // 0.5 at full volume plus 0.5 at half volume is 0.75.
        Assert.All(Mix(4), s => Assert.Equal(0.75f, s, AudioClip.PcmStep));

        mixer.SetVolume(quiet, 1f);
        mixer.Play(Constant("c", 0.5f, 10), 1f, loop: false);
        // Three voices of 0.5 add up to 1.5, which is held at 1.
        Assert.All(Mix(2), s => Assert.Equal(1f, s, AudioClip.PcmStep));
    }

    [Fact]
    public void AClipEndsAfterItsLastFrameAndALoopingOneWraps()
    {
        var once = mixer.Play(new AudioClip("ramp", [0.1f, 0.2f, 0.3f], 10), 1f, loop: false);

        var first = Mix(5);

        // Each frame appears on both sides, then the two frames past the end are silent.
        Near([0.1f, 0.1f, 0.2f, 0.2f, 0.3f, 0.3f, 0f, 0f, 0f, 0f], first);
        Assert.Equal(VoiceState.Ended, mixer.State(once));
        mixer.Update(0.5f);
        Assert.Equal(VoiceState.Ended, mixer.State(once));

        var looping = mixer.Play(new AudioClip("ramp", [0.1f, 0.2f, 0.3f], 10), 1f, loop: true);
        // Even indexes are the left side.
        var left = Mix(7).Where((_, i) => i % 2 == 0).ToArray();
        Near([0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f], left);
        Assert.Equal(VoiceState.Playing, mixer.State(looping));
        // Seven frames of a three-frame loop stop one frame into the third pass, at 0.1 s.
        Assert.Equal(0.1f, mixer.Position(looping), 5);
    }

    [Fact]
    public void PausedVoicesHoldTheirPlaceAndSilentOnesKeepTime()
    {
        var paused = mixer.Play(Constant("held", 0.5f, 20), 1f, loop: false);
        var silent = mixer.Play(Constant("muted", 0.5f, 20), 0f, loop: false);
        mixer.Pause(paused);

        Assert.All(Mix(5), s => Assert.Equal(0f, s));
        Assert.Equal(VoiceState.Paused, mixer.State(paused));
        Assert.Equal(0f, mixer.Position(paused));
        // Five frames at volume 0 still move the voice on by 0.5 s.
        Assert.Equal(0.5f, mixer.Position(silent), 5);

        mixer.Resume(paused);
        Mix(5);
        Assert.Equal(0.5f, mixer.Position(paused), 5);
    }

    [Fact]
    public void AClipAtAnotherRatePlaysAtItsOwnSpeedAndStereoKeepsItsSides()
    {
        var slow = mixer.Play(new AudioClip("slow", [0.2f, 0.4f], 5), 1f, loop: false);
        // At half the mixer's rate each clip frame is held for two output frames; blending would
        // show values between 0.2 and 0.4.
        Near([0.2f, 0.2f, 0.2f, 0.2f, 0.4f, 0.4f, 0.4f, 0.4f], Mix(4));
        mixer.Stop(slow);

        mixer.Play(new AudioClip("stereo", [0.1f, -0.1f, 0.2f, -0.2f], 10, channels: 2), 1f, loop: false);
        Near([0.1f, -0.1f, 0.2f, -0.2f], Mix(2));
    }
}
