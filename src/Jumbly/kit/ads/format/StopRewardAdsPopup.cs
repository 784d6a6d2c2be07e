using Jumbly.Engine;

namespace Orvik.Ads.Format;

/// <summary>Asks whether to stop the rewarded video (and lose the reward) or watch on.</summary>
public class StopRewardAdsPopup : Behaviour
{
    public Button resumeBtn = null!;
    public Button stopBtn = null!;

    public Button ResumeBtn => resumeBtn;
    public Button StopBtn => stopBtn;
    public bool IsOpen => gameObject.activeSelf;

    public void OpenPopup() => gameObject.SetActive(true);

    public void ClosePopUp() => gameObject.SetActive(false);
}
