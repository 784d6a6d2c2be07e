/*
 * Checks audio sources through the headless output, whose list of voices shows what would be
 * heard. The constructor puts two sources on one object: looping music that starts on awake, and a
 * source for one-shot effects. The tests play, pause, mute or stop them, step the clock at 50
 * frames a second, and compare the voices' clip names, volumes and times. Voices are listed in the
 * order they started, so the theme comes before the beeps.
 */
using Jumbly.Engine.Audio;

namespace Jumbly.Engine.Tests.World;

public class AudioTests : IDisposable
{
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = 50 });
    readonly HeadlessAudioOutput output;
    readonly AudioSource music;
    readonly AudioSource effects;
    static readonly AudioClip Theme = Clip("theme", 1f);
    static readonly AudioClip Beep = Clip("beep", 0.5f);

    public AudioTests()
    {
        output = (HeadlessAudioOutput)host.Runtime.Audio;
        var sound = new GameObject("Sound");
        // The object stays off while it is set up. Otherwise the sources would wake as they are
        // added, before the clip, the loop flag and playOnAwake have their values.
        sound.SetActive(false);
        music = sound.AddComponent<AudioSource>();
        music.clip = Theme;
        music.loop = true;
        effects = sound.AddComponent<AudioSource>();
        effects.playOnAwake = false;
        sound.SetActive(true);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The samples are all zero: the tests look only at a clip's name and length, never at its
    /// sound.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    /// <summary>
    /// Leaves out paused voices, which stay in the output's list. Tests that expect nothing to be
    /// left at all look at Voices directly.
    /// </summary>
    List<string> Playing() => output.Voices.Where(v => !v.Paused).Select(v => v.Clip.Name).ToList();

    [Fact]
    public void MusicLoopsWhileOneShotsOverlapAndEnd()
    {
        Assert.True(music.isPlaying); // played on awake
        effects.PlayOneShot(Beep);
        host.StepSeconds(0.2f);
        effects.PlayOneShot(Beep, 0.5f);
        Assert.Equal(["theme", "beep", "beep"], Playing());
        Assert.Equal([1f, 1f, 0.5f], output.Voices.Select(v => v.Volume));

        // At 0.6 s the first beep, which ran from 0 to 0.5, is over, while the second, started at
        // 0.2, lasts until 0.7.
        host.StepSeconds(0.4f); // the first beep has ended
        Assert.Equal(["theme", "beep"], Playing());
        host.StepSeconds(0.9f);
        Assert.Equal(["theme"], Playing());
        Assert.False(effects.isPlaying);
        Assert.True(music.isPlaying);
        Assert.InRange(music.time, 0.45f, 0.55f); // 1.5 s into a 1 s loop
    }

    [Fact]
    public void PlayRestartsTheClipAndStopEndsEverything()
    {
        host.StepSeconds(0.6f);
        music.Play();
        // A single theme voice shows that Play replaces the running one instead of adding another
        // on top.
        Assert.Equal(["theme"], Playing());
        Assert.Equal(0f, music.time);

        effects.PlayOneShot(Beep);
        // Stop also has to end one-shots, although they were never set as the source's clip.
        effects.Stop();
        music.Stop();
        Assert.Empty(output.Voices);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void VolumeAndMuteReachWhatIsPlaying()
    {
        effects.PlayOneShot(Beep, 0.5f);
        effects.volume = 0.4f;
        music.mute = true;
        // A voice's volume is the source's volume times the one-shot's own, 0.4 * 0.5 = 0.2, and
        // it follows changes made after the start. Muting gives 0 without ending the voice.
        Assert.Equal([0f, 0.2f], output.Voices.Select(v => v.Volume));
        Assert.True(music.isPlaying); // muted, not stopped

        music.volume = 7f;
        music.mute = false;
        // Volume is limited to 1, so 7 becomes 1.
        Assert.Equal(1f, output.Voices.First().Volume);
        effects.PlayOneShot(Beep);
        Assert.Equal(0.4f, output.Voices.Last().Volume);
    }

    [Fact]
    public void TheApplicationPauseHoldsWhatPlaysAndTheResumeContinuesOnlyThat()
    {
        effects.PlayOneShot(Beep);
        host.StepSeconds(0.2f);
        var before = music.time;

        host.Pause();
        Assert.False(music.isPlaying);
        Assert.False(effects.isPlaying);
        // Two seconds would be more than enough to finish the half-second beep, so finding both
        // voices afterwards proves that their time stood still.
        host.StepSeconds(2f);
        Assert.Equal(before, music.time);
        Assert.Equal(2, output.Voices.Count());

        host.Resume();
        Assert.Equal(["theme", "beep"], Playing());

        // The source is paused by its own call before the application pause, so the resume must
        // tell the two kinds of pause apart.
        music.Pause();
        host.Pause();
        host.Resume();
        Assert.Equal(["beep"], Playing()); // paused by the game before: stays paused
        music.UnPause();
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void SwitchingTheSourceOffStopsItAndOnAgainPlaysOnAwake()
    {
        music.gameObject.SetActive(false);
        // Switching off removes the voice instead of pausing it, so the theme starts anew when the
        // object comes back.
        Assert.Empty(output.Voices);
        music.gameObject.SetActive(true);
        Assert.Equal(["theme"], Playing());
    }
}
