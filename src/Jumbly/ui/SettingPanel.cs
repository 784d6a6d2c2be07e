using Jumbly.Engine;

/// <summary>
/// The music and sound switches. They start as not muted and keep their state for the run, since the popup
/// is built once; they do not read the sound manager.
/// </summary>
public class SettingPanel : Panel
{
    public const int MusicOn = 0, MusicOff = 1, SoundOn = 2, SoundOff = 3;

    public ButtonBase? bgmButton;
    public ButtonBase? soundButton;
    public ButtonBase? closeButton;
    /// <summary>The star: the rating popup, behind the grown-up check since it can lead to the store.</summary>
    public ButtonBase? rateButton;
    /// <summary>Music on, music off, sound on, sound off.</summary>
    public Sprite?[] sprites = new Sprite?[4];
    public bool isMuteBgm;
    public bool isMuteSound;

    protected override void Awake()
    {
        bgmButton?.onClick.Add(OnBgmClick);
        soundButton?.onClick.Add(OnSoundClick);
        closeButton?.onClick.Add(OnCloseClick);
        rateButton?.onClick.Add(OnRateClick);
    }

    public void OnRateClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        ParentalGate.Ask(() => HUDSystem.Instance.Show<RateUsPopup>(null, HUDSystem.ShowType.KeepCurrent));
    }

    public void OnBgmClick()
    {
        isMuteBgm = !isMuteBgm;
        Picture(bgmButton, isMuteBgm ? MusicOff : MusicOn);
        if (isMuteBgm) SoundManager.Instance?.MuteBGM();
        else SoundManager.Instance?.UnmuteBGM();
    }

    public void OnSoundClick()
    {
        isMuteSound = !isMuteSound;
        Picture(soundButton, isMuteSound ? SoundOff : SoundOn);
        if (isMuteSound) SoundManager.Instance?.MuteSound();
        else
        {
            SoundManager.Instance?.UnmuteSound();
            SoundManager.Instance?.PlaySFXButton();
        }
    }

    public void OnCloseClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        gameObject.SetActive(false);
    }

    /// <summary>The switch's icon is its button's first picture below the button face.</summary>
    void Picture(ButtonBase? button, int index)
    {
        if (button == null || index >= sprites.Length) return;
        var icon = button.transform.childCount > 0 ? button.transform.GetChild(0).GetComponent<Image>() : button.GetComponent<Image>();
        if (icon != null) icon.sprite = sprites[index];
    }
}
