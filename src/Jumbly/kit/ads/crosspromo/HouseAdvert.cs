using System.Collections;
using Jumbly.Engine;
using Jumbly.Platform;
using Orvik.Ads;
using Orvik.Common;

namespace Orvik.CrossPromoIAA;

/// <summary>
/// What both house adverts do: freeze the game and its sounds while shown, fill the close control up over
/// 5.5 seconds of real time, and end by the close or by the call to action (which then opens the promoted
/// app's store page past the grown-up check; only a passed check is a click). Their three events go to
/// analytics only while online.
/// </summary>
public abstract class HouseAdvert : Behaviour
{
    public const float CloseDelay = 0.5f, FillSeconds = 5f;

    public Action? OnAdClicked;
    public Action? OnAdClosed;
    public Action? OnAdDidRecordImpression;
    public Button buttonClose = null!;
    public Button openLink = null!;
    public Image fillCloseButton = null!;
    public VideoPlayer? videoPlayer;
    public RawImage videoImage = null!;
    /// <summary>Full paths of the built-in videos, for phones and for tablets.</summary>
    public string videoClipPhone = "";
    public string videoClipTablet = "";
    /// <summary>The video targets' sizes, whose shape sizes the video picture.</summary>
    public Vector2 texturePhone = new(1920f, 1080f);
    public Vector2 textureTablet = new(1440f, 1080f);
    public string packageName = "brambo.tovalo.kids.learning.games";

    protected CurrentResolution currentResolution;
    Action? onClose;
    bool wired;
    Routine? fillUp;
    readonly SoundPause sounds = new();

    /// <summary>Names of the three analytics events (fixed: reports depend on them).</summary>
    protected abstract (string show, string click, string close) EventNames { get; }

    public bool IsShowing => gameObject.activeSelf;
    public bool CanClose => buttonClose.interactable;

    /// <summary>Wires the buttons and events once, the first time the advert is made visible.</summary>
    protected void WireOnce()
    {
        if (wired) return;
        wired = true;
        buttonClose.onClick.Clear();
        buttonClose.onClick.Add(Close);
        openLink.onClick.Clear();
        openLink.onClick.Add(CallToAction);
        var (show, click, close) = EventNames;
        OnAdDidRecordImpression += () => Send(show);
        OnAdClosed += () => Send(close);
        OnAdClicked += () => Send(click);
    }

    static void Send(string name)
    {
        if (InternetManager.IsInternetAvailable) Jumbly.Platform.Firebase.FirebaseAnalytics.LogEvent(name, name, 1L);
    }

    protected void Begin(Action? onClosed)
    {
        onClose = onClosed;
        OnAdDidRecordImpression?.Invoke();
        Time.timeScale = 0f;
        // Held too: game code that sets the time scale meanwhile runs nothing under the advert.
        Runtime.Current?.HoldGameTime(this);
        if (fillUp != null) StopRoutine(fillUp);
        fillUp = StartRoutine(FillUp());
    }

    IEnumerator FillUp()
    {
        yield return new WaitRealSeconds(CloseDelay);
        var counter = 0f;
        while (counter < FillSeconds)
        {
            yield return null;
            counter += Time.unscaledDeltaTime;
            fillCloseButton.fillAmount = Math.Min(1f, counter / FillSeconds);
        }
        buttonClose.interactable = true;
    }

    /// <summary>Sources are looked up at each show, so ones made since the last show are paused too.</summary>
    protected void PauseSounds() => sounds.Pause();

    void ResumeSounds()
    {
        sounds.Resume();
        Log.Info("Resumme");
    }

    /// <summary>The video for the screen shape, its picture 2208 wide in the target's shape.</summary>
    protected void PlayVideo()
    {
        if (videoPlayer == null)
        {
            Log.Warning("Null video");
            return;
        }
        var tablet = currentResolution == CurrentResolution.TabletScreen;
        var target = tablet ? textureTablet : texturePhone;
        videoImage.rectTransform.sizeDelta = new Vector2(2208f, 2208f / (target.X / target.Y));
        videoImage.gameObject.SetActive(true);
        videoImage.texture = null;
        videoPlayer.gameObject.SetActive(true);
        videoPlayer.url = tablet ? videoClipTablet : videoClipPhone;
        videoPlayer.prepareCompleted = p => videoImage.texture = p.texture;
        videoPlayer.Play();
    }

    void Close()
    {
        if (!buttonClose.interactable || !IsShowing) return;
        ResumeSounds();
        Time.timeScale = 1f;
        RaiseClose();
        Hide();
    }

    /// <summary>
    /// Ends the advert first (close event and callback), then asks for a grown-up; only a passed check counts
    /// as the click, right before the store opens.
    /// </summary>
    void CallToAction()
    {
        if (!IsShowing) return;
        ResumeSounds();
        RaiseClose();
        Hide();
        Time.timeScale = 1f;
        // No other apps can be launched on this desktop build: the store page is the whole call to action.
        AdLinks.OpenBehindGate(OpenAddress.StorePage(packageName) ?? "", onPassed: () => OnAdClicked?.Invoke());
    }

    void RaiseClose()
    {
        OnAdClosed?.Invoke();
        var done = onClose;
        onClose = null;
        done?.Invoke();
    }

    /// <summary>However it goes (a scene change too), game time is given back.</summary>
    protected override void OnDisable() => Runtime.Current?.ReleaseGameTime(this);

    void Hide()
    {
        Runtime.Current?.ReleaseGameTime(this);
        videoPlayer?.Stop();
        videoImage.texture = null;
        gameObject.SetActive(false);
    }
}

/// <summary>The house interstitial: six times in ten a picture for the screen shape, otherwise the video.</summary>
public class Interstitials : HouseAdvert
{
    public const float PictureShare = 0.6f;

    [Serializable]
    public class ConfigInterstitials
    {
        public string ScreenAspectRatio = "";
        public List<Sprite> Pictures = new();
    }

    /// <summary>Picture holders, one per screen shape.</summary>
    public List<Image> AspectImages = new();
    /// <summary>Pictures per screen shape, in the order of the shapes.</summary>
    public List<ConfigInterstitials> configInterstitials = new();
    public VideoPlayer? videoInterstitials;
    public bool imageInter;

    protected override (string show, string click, string close) EventNames =>
        ("Show_Inter_Tovalo", "Click_Inter_Tovalo", "Close_Inter_Tovalo");

    public void Show(CurrentResolution resolution, Action? onInterSuccess) =>
        Show(resolution, onInterSuccess, Random.Shared.NextSingle());

    /// <summary>Shows with the draw r in [0, 1] that picks the picture (r at most 0.6) or the video.</summary>
    public void Show(CurrentResolution resolution, Action? onInterSuccess, float r)
    {
        videoPlayer ??= videoInterstitials;
        currentResolution = resolution;
        WireOnce();
        PauseSounds();
        fillCloseButton.fillAmount = 0f;
        buttonClose.interactable = false;
        videoImage.gameObject.SetActive(false);
        foreach (var holder in AspectImages) holder.gameObject.SetActive(false);
        imageInter = r <= PictureShare;
        if (imageInter) ShowPicture((int)resolution);
        else PlayVideo();
        Begin(onInterSuccess);
    }

    void ShowPicture(int shape)
    {
        if (shape >= AspectImages.Count || shape >= configInterstitials.Count) return;
        var pictures = configInterstitials[shape].Pictures;
        var holder = AspectImages[shape];
        if (pictures.Count > 0) holder.sprite = RandomMaster.RandomInList(pictures);
        holder.gameObject.SetActive(true);
    }
}

/// <summary>The house rewarded video: the one callback marks the end, whichever way it ends.</summary>
public class RewardedVideo : HouseAdvert
{
    protected override (string show, string click, string close) EventNames =>
        ("Show_Rewarded_Tovalo", "Click_Rewarded_Tovalo", "Close_Rewarded_Tovalo");

    public void Show(CurrentResolution resolution, Action? onRewardedClose)
    {
        currentResolution = resolution;
        WireOnce();
        PauseSounds();
        // Emptied as for the interstitial, so the fill never shows full over a close that is not ready.
        fillCloseButton.fillAmount = 0f;
        buttonClose.interactable = false;
        PlayVideo();
        Begin(onRewardedClose);
    }
}
