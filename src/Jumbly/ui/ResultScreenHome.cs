using Jumbly.Engine;
using Orvik.Ads;

/// <summary>
/// The home button of the win and lose screens. With an interstitial ready it is shown first and, whatever it
/// did, its callback runs the screen's own step, sends the screen's analytics name and goes home; without
/// one the pending reward is cleared and home comes at once.
/// </summary>
static class ResultScreenHome
{
    public static void Go(Behaviour screen, GameObject? startPanel, GameObject? ingamePanel, string analyticsName, Action? inAdvertCallback = null)
    {
        if (AdsManager.Instance.HasInters)
        {
            AdsManager.Instance.ShowInterstitial("", _ =>
            {
                inAdvertCallback?.Invoke();
                GameManager.Instance?.GetAdsInterAnalytic(analyticsName);
                Show(screen, startPanel, ingamePanel);
            });
            return;
        }
        if (GameManager.Instance != null) GameManager.Instance.HasReward = false;
        Show(screen, startPanel, ingamePanel);
    }

    static void Show(Behaviour screen, GameObject? startPanel, GameObject? ingamePanel)
    {
        startPanel?.SetActive(true);
        screen.gameObject.SetActive(false);
        ingamePanel?.SetActive(false);
    }
}
