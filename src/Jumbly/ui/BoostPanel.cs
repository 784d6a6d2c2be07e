/*
 * Offers a boost over a battle that IngamePanel.OnBoostClick has frozen with a time scale of 0. An
 * advert that earns its reward runs Grant, which restores normal speed and raises OnBoostWatch;
 * cancelling shrinks the picture first and then runs Close.
 */
using Jumbly.Engine;
using Jumbly.Platform;
using Orvik.Ads;

/// <summary>The offer of a boost for a rewarded advert, over the frozen battle.</summary>
public class BoostPanel : Panel
{
    public const float ShrinkSeconds = 0.5f;
    public const int RewardVibration = 750;

    public ButtonBase? cancelButton;
    public ButtonBase? watchButton;
    public Transform? boostImage;

    protected override void Awake()
    {
        cancelButton?.onClick.Add(OnCancelClick);
        watchButton?.onClick.Add(OnWatchClick);
    }

    public void OnWatchClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        if (AdsManager.Instance.HasRewardVideo)
        {
            // Closed without the reward: the popup stays and the game stays frozen; cancel is still there.
            AdsManager.Instance.ShowRewardVideo("", Grant, null);
            return;
        }
        HUDSystem.Instance.Show<NoAdsPanel>(null, HUDSystem.ShowType.KeepCurrent);
        gameObject.SetActive(false);
    }

    void Grant()
    {
        GameManager.Instance?.GetAdsRewardAnalytic("Clicked");
        Time.timeScale = 1f;
        // IngamePanel.OnBoost subscribes to this and puts the flames behind the truck for 12
        // seconds.
        GameManager.OnBoostWatch?.Invoke();
        Vibration.Vibrate(RewardVibration);
        gameObject.SetActive(false);
    }

    public void OnCancelClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        if (boostImage == null)
        {
            Close();
            return;
        }
        // SetUpdate(true) runs the shrink on real time; on game time it would stand still at time
        // scale 0 and Close would not be reached.
        boostImage.TweenScale(0f, ShrinkSeconds).SetEase(Ease.Linear).SetUpdate(true).OnComplete(Close);
    }

    void Close()
    {
        Time.timeScale = 1f;
        gameObject.SetActive(false);
    }
}
