/*
 * Show fills in the advert and starts a Timer whose callbacks, wired once by Init, drive the rest:
 * the start pauses the game, each step writes the seconds left and the end unlocks the close
 * control. Taps on the banner or the download button go through the base's grown-up check to
 * Callback_OpenStore and leave the advert up. The caller's callback is run by Close, which needs
 * isCloseable: Show clears that flag and the countdown's end sets it.
 */
using System.Globalization;
using Jumbly.Engine;
using Orvik.Common;
using Timer = Orvik.Common.Timer;

namespace Orvik.Ads.Format;

/// <summary>
/// The in-house interstitial: the advertised game's banner, icon and name with a call to action, and a
/// close control that counts down 5 seconds of real time before it takes a tap.
/// </summary>
public class InterstitialsAdsFormat : AdsFormatBase
{
#pragma warning disable IDE1006 // established names of this class, kept
    public const int closeTime = 5;
#pragma warning restore IDE1006

    public Action? onInterSuccess;
    public KeepRatio bannerImage = null!;
    public Button downloadBtn = null!;
    public Button closeBtn = null!;
    public Text closeText = null!;
    public Text closeTimeText = null!;
    public GameObject checkMarkCloseObj = null!;
    public Color closeTextColor = new(0.6f, 0.62f, 0.72f, 1f);

    bool isInit;
    bool isCloseable;
    Timer closeAdsTimer = null!;

    public bool IsCloseable => isCloseable;
    public Timer CloseAdsTimer => closeAdsTimer;

    public void Show(string showPos, AdAsset asset, Action? onComplete)
    {
        if (!isInit) Init();
        isCloseable = false;
        urlGame = asset.urlGame;
        gameObject.SetActive(true);
        iconImage.sprite = asset.icon;
        nameText.text = asset.nameGame;
        var banner = bannerImage.GetComponent<Image>()!;
        banner.sprite = asset.banner;
        if (asset.banner != null)
        {
            bannerImage.Size = asset.banner.Size;
            bannerImage.Resize();
        }
        // Real time is required: OnStart pauses the game with a time scale of 0, under which a
        // game-time countdown would not move. The text goes 5, 4, 3, 2, 1, 0 and then OnDone runs.
        closeAdsTimer.Start(closeTime, true);
        onInterSuccess = onComplete;
        TrackingShowAds(true, showPos);
    }

    void Init()
    {
        isInit = true;
        var bannerButton = bannerImage.GetComponent<Button>()!;
        bannerButton.onClick.Clear();
        bannerButton.onClick.Add(AskToOpenStore);
        downloadBtn.onClick.Clear();
        downloadBtn.onClick.Add(AskToOpenStore);
        closeBtn.onClick.Clear();
        closeBtn.onClick.Add(Close);
        closeAdsTimer = new Timer(this)
        {
            OnStart = () =>
            {
                PauseGame();
                closeText.color = closeTextColor;
                closeTimeText.gameObject.SetActive(true);
                checkMarkCloseObj.SetActive(false);
            },
            OnTimeChange = t => closeTimeText.text = t.ToString(CultureInfo.InvariantCulture),
            OnDone = () =>
            {
                closeText.color = Color.White;
                closeTimeText.gameObject.SetActive(false);
                checkMarkCloseObj.SetActive(true);
                isCloseable = true;
            },
        };
    }

    protected override void Callback_OpenStore()
    {
        TrackingClickAds(true);
        base.Callback_OpenStore();
    }

    void Close()
    {
        // Comes before the countdown is looked at, so an early tap still takes an open check away
        // but does not close the advert.
        DismissCheck();
        if (!isCloseable) return;
        isCloseable = false;
        ResumeGame();
        gameObject.SetActive(false);
        // Cleared before the call, so a callback that shows the advert again keeps the one it
        // passes in.
        var done = onInterSuccess;
        onInterSuccess = null;
        done?.Invoke();
    }
}
