/*
 * Show loads the advert's content, then runs two routines side by side: a Timer that drives the
 * close control through its callbacks, and PrepareVideo, which waits for the clip and plays it.
 * The countdown moves the state from UnCloseable to Closeable to Complete, and OnClose reads it to
 * ignore the tap, open the stop question or end with the reward. Opening that question holds the
 * clock and the video until ResumeAds lets them go on or CloseAdsUnit ends the show. CloseAdsUnit
 * is where the caller's callback runs, with true only when the state was Complete.
 */
using System.Collections;
using System.Globalization;
using Jumbly.Engine;
using Orvik.Common;
using Timer = Orvik.Common.Timer;

namespace Orvik.Ads.Format;

/// <summary>
/// Goes forward only within one show; Show sets it back to UnCloseable.
/// </summary>
public enum RewardVideoState { UnCloseable = 0, Closeable = 1, Complete = 2 }

/// <summary>
/// The in-house rewarded video: the advert's video plays for a 30-second real-time countdown; the close
/// control takes a tap after 5 seconds (asking first whether to give up the reward) and, once the
/// countdown ran out, shrinks and ends the advert with the reward.
/// </summary>
public class VideoRewardAdsFormat : AdsFormatBase
{
#pragma warning disable IDE1006 // established names of this class, kept
    public const int closeTime = 30;
    public const float animTime = 0.15f;
#pragma warning restore IDE1006
    /// <summary>The second of the countdown from which the close control takes a tap.</summary>
    public const int CloseableFrom = 25;
    public const string RemainFormat = "{0} Seconds Remaining";
    // Parsed once: the countdown formats it every second.
    public static readonly System.Text.CompositeFormat RemainText = System.Text.CompositeFormat.Parse(RemainFormat);
    public static readonly Vector2 remainSize = new(530f, 95f);
    public static readonly Vector2 rewardSize = new(400f, 95f);

    public Action<bool>? onVideoRewardSuccess;
    public KeepRatio bannerVideo_KeepRatio = null!;
    public VideoPlayer bannerVideo_VideoPlayer = null!;
    public RawImage bannerVideo_Picture = null!;
    public KeepRatio bannerImage_KeepRatio = null!;
    public Image bannerImage_Image = null!;
    public Button downloadBtn = null!;
    public Button closeBtn = null!;
    public RectTransform close_Cover = null!;
    public Text close_RemainText = null!;
    public Text close_RewardText = null!;
    public Image close_XIcon = null!;
    public StopRewardAdsPopup stopAdsPopup = null!;

    bool isInit;
    RewardVideoState state;
    Timer closeAdsTimer = null!;
    Routine? prepareVidCorou;

    public RewardVideoState State => state;
    public Timer CloseAdsTimer => closeAdsTimer;
    public bool IsVideoPlaying => bannerVideo_VideoPlayer.isPlaying;

    public void Show(string showPos, AdAsset asset, Action<bool>? onComplete)
    {
        if (!isInit) Init();
        state = RewardVideoState.UnCloseable;
        urlGame = asset.urlGame;
        stopAdsPopup.ClosePopUp();
        gameObject.SetActive(true);
        bannerImage_Image.sprite = asset.banner;
        // Just the size is stored here: the banner is hidden when the countdown starts and is
        // resized when it appears at the end.
        if (asset.banner != null) bannerImage_KeepRatio.Size = asset.banner.Size;
        iconImage.sprite = asset.icon;
        nameText.text = asset.nameGame;
        closeAdsTimer.Start(closeTime, true);
        onVideoRewardSuccess = onComplete;
        // A preparation left over from an earlier show would go on waiting on the same player and
        // set the picture beside the new one.
        if (prepareVidCorou != null) StopRoutine(prepareVidCorou);
        prepareVidCorou = StartRoutine(PrepareVideo(asset.fullPathVideoClip));
        TrackingShowAds(false, showPos);
    }

    void Init()
    {
        isInit = true;
        var videoButton = bannerVideo_VideoPlayer.GetComponent<Button>()!;
        videoButton.onClick.Clear();
        videoButton.onClick.Add(AskToOpenStore);
        downloadBtn.onClick.Clear();
        downloadBtn.onClick.Add(AskToOpenStore);
        closeBtn.onClick.Clear();
        closeBtn.onClick.Add(OnClose);
        stopAdsPopup.ClosePopUp();
        stopAdsPopup.ResumeBtn.onClick.Clear();
        stopAdsPopup.ResumeBtn.onClick.Add(ResumeAds);
        stopAdsPopup.StopBtn.onClick.Clear();
        stopAdsPopup.StopBtn.onClick.Add(() => CloseAdsUnit(false));
        closeAdsTimer = new Timer(this) { OnStart = OnCountdownStart, OnTimeChange = OnCountdownStep, OnDone = OnCountdownDone };
    }

    /// <summary>
    /// Prepares the file and plays it once ready. A file that cannot be read leaves this waiting: the
    /// countdown, the banner at its end and the reward go on without the picture.
    /// </summary>
    IEnumerator PrepareVideo(string path)
    {
        var player = bannerVideo_VideoPlayer;
        player.url = path;
        bannerVideo_Picture.texture = null;
        player.Prepare();
        while (!player.isPrepared) yield return null;
        // Held while the stop question is open; resuming plays it.
        if (!stopAdsPopup.IsOpen && state != RewardVideoState.Complete) player.Play();
        bannerVideo_Picture.texture = player.texture;
        bannerVideo_KeepRatio.Size = new Vector2(player.width, player.height);
        bannerVideo_KeepRatio.Resize();
    }

    void OnCountdownStart()
    {
        PauseGame();
        Master.ChangeAlpha(close_XIcon, 0.33f);
        bannerImage_Image.gameObject.SetActive(false);
        close_Cover.sizeDelta = remainSize;
        close_RemainText.gameObject.SetActive(true);
        Master.ChangeAlpha(close_RemainText, 1f);
        close_RewardText.gameObject.SetActive(false);
        Master.ChangeAlpha(close_RewardText, 0f);
    }

    void OnCountdownStep(int remaining)
    {
        close_RemainText.text = string.Format(CultureInfo.InvariantCulture, RemainText, remaining);
        // The Timer steps down by one, so 25 comes up once per countdown, five steps after the
        // opening call with 30 (30, 29, 28, 27, 26, 25), and the close control works from then on.
        if (remaining != CloseableFrom) return;
        Master.ChangeAlpha(close_XIcon, 1f);
        state = RewardVideoState.Closeable;
    }

    void OnCountdownDone()
    {
        // A clip longer than the countdown would otherwise play on after the banner has taken its
        // place.
        if (bannerVideo_VideoPlayer.isPlaying) bannerVideo_VideoPlayer.Pause();
        var tweens = TweenManager.Instance;
        bannerImage_Image.gameObject.SetActive(true);
        // The banner is refitted as it appears: its frame may have changed since the show began.
        if (bannerImage_Image.sprite != null) bannerImage_KeepRatio.Resize();
        close_RewardText.gameObject.SetActive(true);
        // Without a tween manager the same end values are set at once, so the control still ends
        // 400 wide with the reward text showing. A change to one branch needs the same change in
        // the other.
        if (tweens != null)
        {
            tweens.TweenChangeAlphaImage(bannerImage_Image, 0f, 1f, 0.25f, true);
            tweens.TweenSizeDelta(close_Cover, rewardSize, animTime, true).SetEase(Ease.Linear);
            tweens.TweenChangeAlphaText(close_RewardText, 1f, animTime, true).SetEase(Ease.Linear);
            tweens.TweenChangeAlphaText(close_RemainText, 0f, animTime, true).SetEase(Ease.Linear);
        }
        else
        {
            Master.ChangeAlpha(bannerImage_Image, 1f);
            close_Cover.sizeDelta = rewardSize;
            Master.ChangeAlpha(close_RewardText, 1f);
            Master.ChangeAlpha(close_RemainText, 0f);
        }
        state = RewardVideoState.Complete;
    }

    /// <summary>
    /// Reached past a passed check, so a refused one counts nothing. The countdown and the state
    /// are left as they are.
    /// </summary>
    protected override void Callback_OpenStore()
    {
        TrackingClickAds(false);
        base.Callback_OpenStore();
    }

    void OnClose()
    {
        // Comes before the state is looked at, so a tap in the first 5 seconds still takes away an
        // open check, though it does nothing else.
        DismissCheck();
        switch (state)
        {
            case RewardVideoState.Closeable:
                if (stopAdsPopup.IsOpen) return;
                // The Timer looks at this flag when the next second falls due. A pause 12.4
                // seconds into an unbroken run holds the step due at 13: if ResumeAds comes before
                // 13 the step is on time, if later it waits one more full second.
                closeAdsTimer.PauseClock = true;
                bannerVideo_VideoPlayer.Pause();
                stopAdsPopup.OpenPopup();
                break;
            case RewardVideoState.Complete:
                CloseAdsUnit(true);
                break;
        }
    }

    void ResumeAds()
    {
        stopAdsPopup.ClosePopUp();
        closeAdsTimer.PauseClock = false;
        // A clip still preparing is left to PrepareVideo, which finds the question closed and
        // plays it itself.
        if (bannerVideo_VideoPlayer.isPrepared) bannerVideo_VideoPlayer.Play();
    }

    void CloseAdsUnit(bool isSuccess)
    {
        // A second call after the advert is hidden does nothing, so the callback is not run twice.
        if (!gameObject.activeSelf) return;
        stopAdsPopup.ClosePopUp();
        // Passing false keeps OnDone from running, which would show the banner and set Complete on
        // an advert given up early.
        closeAdsTimer.Stop(false);
        if (prepareVidCorou != null) StopRoutine(prepareVidCorou);
        prepareVidCorou = null;
        bannerVideo_VideoPlayer.Stop();
        bannerVideo_Picture.texture = null;
        ResumeGame();
        gameObject.SetActive(false);
        var done = onVideoRewardSuccess;
        onVideoRewardSuccess = null;
        done?.Invoke(isSuccess);
    }
}
