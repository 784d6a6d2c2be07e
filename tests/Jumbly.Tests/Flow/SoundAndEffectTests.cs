/*
 * Runs the whole game in a headless host and checks its music, mute switches, hit sounds and
 * visual effects through SoundManager and EffectManager. Each test acts on a manager or raises
 * OnStartGameplay, steps the host to let time pass, then reads the state of the audio sources,
 * voices or game objects. Time moves only when the host is stepped, so the waits are exact parts
 * of the checks.
 */
using Jumbly.Content;
using Jumbly.Engine;

namespace Jumbly.Tests.Flow;

public class SoundAndEffectTests : IDisposable
{
    readonly HeadlessGame game = new();
    readonly HeadlessHost host;
    readonly SoundManager sound;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with its own game. One frame is
    /// stepped before the SoundManager instance is fetched.
    /// </summary>
    public SoundAndEffectTests()
    {
        host = game.Host;
        host.Step();
        sound = SoundManager.Instance!;
    }

    public void Dispose() => game.Dispose();

    float MusicVolume => sound.bgm!.volume;
    float EffectsVolume => sound.sfx!.volume;

    [Fact]
    public void MainMusicStartsWithTheSceneAndBattleStartsRestartItQuieter()
    {
        Assert.True(sound.bgm!.isPlaying);
        Assert.Equal("bgm/main", sound.bgm.clip!.Name);
        Assert.Equal(15, sound.sfxList.Length);

        // Three seconds of play put the clip well past 0.1 s, so the small time read after the
        // battle start can only mean a restart.
        host.StepSeconds(3f);
        GameManager.OnStartGameplay?.Invoke();
        Assert.True(sound.bgm.time < 0.1f); // from its beginning
        host.StepSeconds(1.1f);
        Assert.Equal(SoundManager.BattleMusicVolume, MusicVolume, 3);

        sound.PlayBGMCarWash();
        Assert.Equal("bgm/carwash", sound.bgm.clip!.Name);
        // From the car wash music, a battle start must also change the clip back, not just rewind
        // it.
        GameManager.OnStartGameplay?.Invoke();
        Assert.Equal("bgm/main", sound.bgm.clip!.Name);
    }

    /// <summary>
    /// The order of steps matters. Unmuting the music after muting all brings back the music alone,
    /// while unmuting all also lifts an earlier mute of the music, giving 0.6 and 1.
    /// </summary>
    [Theory]
    [InlineData("mute all, unmute music", 0.6f, 0f)]
    [InlineData("mute music, unmute all", 0.6f, 1f)]
    [InlineData("mute all", 0f, 0f)]
    [InlineData("mute music", 0f, 1f)]
    public void MuteRulesWorkThroughTheVolumes(string steps, float music, float effects)
    {
        // Each step must match a case below word for word, as the switch passes over any other
        // text.
        foreach (var step in steps.Split(", "))
        {
            switch (step)
            {
                case "mute all": sound.MuteSound(); break;
                case "mute music": sound.MuteBGM(); break;
                case "unmute music": sound.UnmuteBGM(); break;
                case "unmute all": sound.UnmuteSound(); break;
            }
        }
        Assert.Equal((music, effects), (MusicVolume, EffectsVolume));
        Assert.True(sound.bgm!.isPlaying); // muted clips keep playing silently
    }

    [Fact]
    public void WhileMutedABattleStartDoesNotRestartTheMusic()
    {
        host.StepSeconds(2f);
        sound.MuteBGM();
        GameManager.OnStartGameplay?.Invoke();
        host.Step();
        // The music had played about 2 s, so a time above 1.5 s shows it ran on; a restart would
        // read close to 0.
        Assert.True(sound.bgm!.time > 1.5f);
        Assert.Equal(0f, MusicVolume);
    }

    [Fact]
    public void HitSoundsAreTheTwoCrashesAndNothingElse()
    {
        var output = (HeadlessAudioOutput)host.Runtime.Audio;
        var seen = new HashSet<string>();
        // Repeating the hit lets both crashes turn up, and the voices are collected after each
        // call so that a short one is not missed.
        for (var i = 0; i < 60; i++)
        {
            sound.PlaySFXHit();
            foreach (var voice in output.Voices) seen.Add(voice.Clip.Name);
        }
        // The main music holds a voice too and would otherwise break the exact comparison.
        seen.Remove("bgm/main");
        Assert.Equal(new HashSet<string> { "sfx/bonk", "sfx/crunch" }, seen);
    }

    [Fact]
    public void EffectWaitsRunOnRealTimeAndThePlacedWinEffectReturnsToTheOrigin()
    {
        var effects = EffectManager.Instance!;
        // With game time frozen, a wait counted in game time would not end during this test.
        Time.timeScale = 0f;
        var done = 0;
        var marker = new GameObject("Marker").transform;
        marker.position = new Vector3(3, 4, 9);

        effects.PlayItemEffect(new Vector3(1, 2, 0), 0.5f, () => done++);
        effects.PlayEffectWin(1f, () => done++, marker);
        Assert.True(effects.itemEffect!.activeSelf);
        var shown = effects.winEffect.Single(e => e.activeSelf);
        // The marker stands at z 9, but the effect takes only its x and y and stays at z 0.
        Assert.Equal(new Vector3(3, 4, 0), shown.transform.position);

        host.StepSeconds(1.2f); // frozen game time, real time passes
        // The waits of 0.5 s and 1 s are both over after 1.2 s, and a count of 2 also rules out a
        // callback that runs twice.
        Assert.Equal(2, done);
        Assert.False(effects.itemEffect.activeSelf);
        Assert.False(shown.activeSelf);
        Assert.Equal(Vector3.Zero, shown.transform.position);
    }

    [Fact]
    public void SpawnEffectShowsTwoAndAQuarterSecondsOrGoesWithItsParentAndIsPlayedAgainOnceDone()
    {
        var effects = EffectManager.Instance!;
        var keeper = new GameObject("Keeper").transform;
        var doomed = new GameObject("Doomed").transform;
        effects.PlaySpawnEffect(keeper);
        effects.PlaySpawnEffect(doomed);
        var kept = keeper.GetChild(0).gameObject;
        var lost = doomed.GetChild(0).gameObject;

        EngineObject.Destroy(doomed.gameObject);
        host.StepSeconds(2f);
        Assert.False(EngineObject.IsAlive(lost));
        Assert.True(kept.activeInHierarchy);
        // The first look at 2 s falls before the 2.25 s end and this one, at 2.35 s, just after
        // it.
        host.StepSeconds(0.35f);
        Assert.False(kept.activeInHierarchy);

        // The next one is the same effect, moved under its new parent and shown again.
        var next = new GameObject("Next").transform;
        effects.PlaySpawnEffect(next);
        Assert.Same(kept, next.GetChild(0).gameObject);
        Assert.True(kept.activeInHierarchy);
        Assert.Equal(0, keeper.childCount);
    }
}
