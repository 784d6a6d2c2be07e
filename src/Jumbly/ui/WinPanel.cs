using Jumbly.Engine;
using Orvik.Ads;

/// <summary>The win screen: home (after an optional interstitial), the same level again, or the next level.</summary>
public class WinPanel : Behaviour
{
    public GameObject? ingamePanel;
    public GameObject? startPanel;
    public ButtonBase? homeButton;
    public ButtonBase? restartButton;
    public ButtonBase? nextButton;

    protected override void Start()
    {
        homeButton?.onClick.Add(OnClickingHome);
        restartButton?.onClick.Add(OnClickingRestart);
        nextButton?.onClick.Add(OnClickingNext);
    }

    public void OnClickingHome()
    {
        SoundManager.Instance?.PlaySFXButton();
        ResultScreenHome.Go(this, startPanel, ingamePanel, "Win_Home");
    }

    /// <summary>The win has already advanced the level; the level just won is played again.</summary>
    public void OnClickingRestart()
    {
        var manager = GameManager.Instance;
        if (manager != null)
        {
            manager.Level -= 1;
            LocalDataManager.Instance.userData.level = manager.Level;
        }
        SoundManager.Instance?.PlaySFXButton();
        ingamePanel?.SetActive(true);
        GameManager.OnStartGameplay?.Invoke();
        Time.timeScale = 1f;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The in-game screen opens (and plays its intro) after the optional interstitial, not before it: an intro
    /// that ended during the advert would have its opening of the duel undone by the battle start that follows.
    /// </summary>
    public void OnClickingNext()
    {
        SoundManager.Instance?.PlaySFXButton();
        Time.timeScale = 1f;
        gameObject.SetActive(false);
        if (AdsManager.Instance.HasInters)
            AdsManager.Instance.ShowInterstitial(() =>
            {
                GameManager.Instance?.GetAdsInterAnalytic("NextLevel");
                NextLevel();
            });
        else NextLevel();
    }

    void NextLevel()
    {
        ingamePanel?.SetActive(true);
        GameManager.OnStartGameplay?.Invoke();
        Time.timeScale = 1f;
    }
}
