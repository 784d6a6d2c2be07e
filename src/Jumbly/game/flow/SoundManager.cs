using Jumbly.Engine;
using Jumbly.Engine.Audio;

/// <summary>
/// One music track at a time and fire-and-forget effects, chosen by index from the sound list. Muting works
/// through the volumes, so clips keep playing silently; the mute state lives for the run only.
/// </summary>
public class SoundManager : Behaviour
{
    public const float MusicVolume = 0.6f;
    public const float BattleMusicVolume = 0.2f;
    public const int ButtonSfx = 0, TapSfx = 1, DefeatSfx = 2, FirstHitSfx = 12, SecondHitSfx = 13, WrongSfx = 14;

    static readonly RuntimeLocal<SoundManager> instance = new();

    public static SoundManager? Instance => instance.Value is { } s && IsAlive(s) ? s : null;

    public bool isMuteBgm;
    public bool isMuteSound;
    public AudioSource? bgm;
    public AudioSource? sfx;
    public AudioClip[] bgmList = [];
    public AudioClip[] sfxList = [];
    public SoundData? soundData;

    protected override void Awake()
    {
        if (Instance == null) instance.Value = this;
        DontDestroyOnLoad(gameObject);
        GameManager.OnStartGameplay += ChangeBGM;
        soundData = LoadSource.LoadObject<SoundData>("SoundData");
        if (soundData == null)
        {
            Log.Error("Sound list 'SoundData' is missing; the game plays silently");
            return;
        }
        bgmList = soundData.bgm;
        sfxList = soundData.sfx;
    }

    protected override void Start() => PlayBGM();

    // The subscription lives as long as this object, which lives for the whole run.
    protected override void OnDestroy()
    {
        GameManager.OnStartGameplay -= ChangeBGM;
        if (instance.Value == this) instance.Value = null;
    }

    public void PlayBGM() => SwitchMusic(0);

    public void PlayBGMCarWash() => SwitchMusic(1);

    /// <summary>At a battle start: the main music from its beginning, fading to the quieter battle level.</summary>
    public void ChangeBGM()
    {
        if (isMuteBgm || isMuteSound || bgm == null) return;
        Tween.To(bgm, static s => ((AudioSource)s).volume, static (s, v) => ((AudioSource)s).volume = v, BattleMusicVolume, 1f);
        SwitchMusic(0);
    }

    void SwitchMusic(int index)
    {
        if (bgm == null || index >= bgmList.Length) return;
        if (bgm.isPlaying) bgm.Stop();
        bgm.clip = bgmList[index];
        bgm.Play();
    }

    public void MuteBGM()
    {
        if (bgm != null) bgm.volume = 0f;
        isMuteBgm = true;
    }

    public void UnmuteBGM()
    {
        isMuteBgm = false;
        if (bgm != null) bgm.volume = MusicVolume;
    }

    public void MuteSound()
    {
        if (bgm != null) bgm.volume = 0f;
        if (sfx != null) sfx.volume = 0f;
        isMuteSound = true;
    }

    public void UnmuteSound()
    {
        isMuteSound = false;
        if (bgm != null) bgm.volume = MusicVolume;
        if (sfx != null) sfx.volume = 1f;
    }

    public void PlaySFXButton() => PlayOnce(ButtonSfx);
    public void PlaySFXTap() => PlayOnce(TapSfx);
    public void PlaySFXDefeatTruck() => PlayOnce(DefeatSfx);
    public void PlaySFXWin() => PlayOnce(DefeatSfx);
    public void PlaySFXCarWash(int id) => PlayOnce(id);
    public void PlaySFXWrong() => PlayOnce(WrongSfx);
    public void PlaySFXHit() => PlayOnce(Random.Shared.Next(2) == 0 ? FirstHitSfx : SecondHitSfx);

    void PlayOnce(int index)
    {
        if (sfx == null || index < 0 || index >= sfxList.Length) return;
        sfx.PlayOneShot(sfxList[index]);
    }
}
