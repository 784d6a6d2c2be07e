using Jumbly.Engine;

/// <summary>The lose screen over the frozen battle: home (after an optional interstitial) or the same level again.</summary>
public class LosePanel : Behaviour
{
    public GameObject? ingamePanel;
    /// <summary>Shown while a reward is pending (the game manager's HasReward).</summary>
    public GameObject? rewardPanel;
    public GameObject? startPanel;
    public ButtonBase? homeButton;
    public ButtonBase? restartButton;

    protected override void Start()
    {
        homeButton?.onClick.Add(OnClickingHome);
        restartButton?.onClick.Add(OnClickingRestart);
    }

    protected override void OnEnable()
    {
        SetButtonsUsable(true);
        SoundManager.Instance?.PlaySFXButton();
        if (GameManager.Instance is { HasReward: true }) rewardPanel?.SetActive(true);
        Time.timeScale = 0f;
    }

    void SetButtonsUsable(bool usable)
    {
        if (homeButton != null) homeButton.interactable = usable;
        if (restartButton != null) restartButton.interactable = usable;
    }

    public void OnClickingHome()
    {
        Time.timeScale = 1f;
        SoundManager.Instance?.PlaySFXButton();
        ResultScreenHome.Go(this, startPanel, ingamePanel, "Lose_Home", () => SetButtonsUsable(false));
    }

    /// <summary>The in-game screen reloads the level from the save record, so the lost level is played again.</summary>
    public void OnClickingRestart()
    {
        SoundManager.Instance?.PlaySFXButton();
        ingamePanel?.SetActive(true);
        GameManager.OnStartGameplay?.Invoke();
        if (GameManager.Instance != null) GameManager.Instance.HasReward = false;
        Time.timeScale = 1f;
        gameObject.SetActive(false);
    }
}
