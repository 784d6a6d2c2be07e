/*
 * Drives the ad SDK for four formats: banner, interstitial, rewarded video and rewarded
 * interstitial. Setup reads the configuration and starts the SDK; OnInitialized then makes the
 * first requests. A request passes through ScheduleRequest into the format's Load method, whose
 * outcome handler either resets the failure count or raises it and may ask again. A Show method
 * parks the caller's callbacks in fields and returns; the SDK's closing or failure events later
 * fire them through Call and request the next advert. Setup must run first, since without a
 * configuration the requests are skipped.
 */
using System.Globalization;
using Jumbly.Engine;
using Jumbly.Platform.Ads;
using Orvik.Common;
using Orvik.FirebaseLib.FA;
using Parameter = Jumbly.Platform.Firebase.Parameter;

namespace Orvik.Ads;

/// <summary>
/// The AdMob source: keeps one advert of each enabled format loaded, re-requests with a growing back-off,
/// waits for a network before each request and reports shows and revenue. The SDK reports on its own
/// threads; every handler here runs on the main thread through the callback queue.
/// </summary>
public class AdsAdmob : SafeCallBack
{
    /// <summary>
    /// Seconds to wait, indexed by failures in a row: no failure gives 0, four give 20, and
    /// thirteen give 600, where ScheduleRequest holds the index.
    /// </summary>
    static readonly float[] retryTimes = [0, 2, 5, 10, 20, 60, 60, 120, 120, 240, 240, 400, 400, 600];

    /// <summary>
    /// Both log lines take the delay in seconds as {0} and the failure count as {1}.
    /// </summary>
    const string WillRequestLine = "Will Request after {0}s, retry={1}";
    const string RequestLine = "Request after {0}s, retry={1}";

    /// <summary>
    /// The current advert of each format. For the first three, a value here may still be loading or
    /// already have been shown, so being non-null does not mean ready.
    /// </summary>
    BannerView? bannerView;
    InterstitialAd? inter;
    RewardedAd? rewardVideo;
    RewardedInterstitialAd? rewardInter;
    // The SDK says nothing more about a destroyed advert, so destroying one mid-load ends its request here.
    BannerView? loadingBanner;
    /// <summary>
    /// Set from the start of a load to its outcome. The load handlers compare their own advert with
    /// it and ignore a report from any other.
    /// </summary>
    InterstitialAd? loadingInter;
    // Adverts whose show has begun and not yet ended: a new load must not destroy them, or their end
    // (closed, failed to show) would never arrive and the caller would wait for ever.
    InterstitialAd? showingInter;
    /// <summary>
    /// Set just before Show and cleared by EndRewardVideoShow. While it is set, neither an
    /// interstitial nor another rewarded video starts.
    /// </summary>
    RewardedAd? showingRewardVideo;

    /// <summary>
    /// Callbacks of the show in progress, one caller per format. A new show overwrites them, so
    /// they must be stored only when a show really starts.
    /// </summary>
    Action? onInterSuccess, onInterFailed, onRewardSuccess, onRewardClose, onRewardInterSuccess, onRewardInterFailed;

    /// <summary>
    /// True from the moment a request is scheduled, through the delay and the wait for a network,
    /// until the load ends. This is what keeps a format from having two requests at once.
    /// </summary>
    bool isRequestingBanner, isRequestingInter, isRequestingRewardVideo, isRequestingRewardInter;
    /// <summary>
    /// waitToShowBanner remembers a ShowBanner call that found no view, for OnBannerLoaded to carry
    /// out. isRewardInterReady is kept apart from rewardInter because the object stays in its field
    /// during its show, when it can no longer be offered.
    /// </summary>
    bool waitToShowBanner, isBannerShowing, isRewardInterReady;
    /// <summary>
    /// Load failures in a row per format, used as the index into retryTimes; a successful load sets
    /// its count back to 0.
    /// </summary>
    int retryBanner, retryInters, retryRewardItem, retryRewardInter;

    AdmobConfig? config;

    /// <summary>
    /// Guards the handler list only; handlers are invoked after the lock is released.
    /// </summary>
    readonly object rewardLoadedGate = new();
    Action? rewardAdLoaded;

    /// <summary>Raised on the main thread each time a rewarded video has loaded.</summary>
    public event Action? OnRewardAdLoaded
    {
        add { lock (rewardLoadedGate) rewardAdLoaded += value; }
        remove { lock (rewardLoadedGate) rewardAdLoaded -= value; }
    }

    /// <summary>The loaded configuration; absent when the asset is missing (the adapter then stays uninitialised).</summary>
    public AdmobConfig? Config => config;

    /// <summary>
    /// Without a configuration this is false, yet nothing loads: the request methods compare the
    /// format's switch with true, and a missing configuration fails that test. Show calls then
    /// answer as for an advert that is not ready.
    /// </summary>
    bool IsBlockAds => config?.isBlockAds ?? false;
    bool EnableLog => config?.enableLog ?? false;
    /// <summary>
    /// Obeyed by the interstitial and both rewarded formats. A banner that fails to load is
    /// requested again whatever this says.
    /// </summary>
    bool RequestOnLoadFailed => config?.requestOnLoadFailed ?? false;

    public float BannerHeight => bannerView?.GetHeightInPixels() ?? 0f;

    /// <summary>
    /// Leaves early when the asset is missing or adverts are blocked, so the SDK is not started in
    /// either case. The child-directed tag is set before Initialize, and so ahead of the requests
    /// that OnInitialized makes.
    /// </summary>
    public void Setup()
    {
        config = LoadSource.LoadObject<AdmobConfig>(AdmobConfig.AssetName);
        if (config == null)
        {
            Jumbly.Engine.Log.Error($"Create <color=yellow>{AdmobConfig.AssetName}</color> SO");
            return;
        }
        if (config.isBlockAds) return;
        var requestConfiguration = new RequestConfiguration { TagForChildDirectedTreatment = TagForChildDirectedTreatment.True };
        if (!config.useTestID)
        {
            // Only logs, and setup goes on. The identifier of a disabled format is empty by
            // design, so the switch has to be tested along with the length.
            foreach (var (title, enabled, id) in new[]
                     {
                         (ConstValue.Banner, config.useBannerAd, config.BannerID),
                         (ConstValue.Interstitial, config.useInterstitialAd, config.InterID),
                         (ConstValue.RewardVideo, config.useRewardVideoAd, config.RewardVideoID),
                         (ConstValue.RewardInter, config.useRewardInterAd, config.RewardInterID),
                     })
                if (enabled && id.Length == 0) AdsManager.LogError(title, "slot id was not config!");
        }
        AdsManager.Log("", "Start Initializing: appID = " + config.AppId
            + $", useBanner={config.useBannerAd}, useInterstitial={config.useInterstitialAd}, useRewardVideo={config.useRewardVideoAd}",
            EnableLog);
        MobileAds.SetRequestConfiguration(requestConfiguration);
        MobileAds.Initialize(status => SafeCallback(() => OnInitialized(status)));
        MobileAds.SetiOSAppPauseOnBackground(true);
    }

    /// <summary>
    /// An adapter that is not ready is logged but does not hold back the requests. The banner is
    /// requested here only when it shows by itself; otherwise the first ShowBanner asks for it.
    /// </summary>
    void OnInitialized(InitializationStatus status)
    {
        foreach (var (name, adapter) in status.AdapterStatusMap)
        {
            if (adapter.InitializationState == AdapterState.Ready) Jumbly.Engine.Log.Info("[Ads.Admob] Adapter: " + name + " initialized.");
            else Jumbly.Engine.Log.Error("[Ads.Admob] Adapter: " + name + " not ready.");
        }
        if (config!.autoShowBanner) RequestBanner();
        RequestRewardVideo();
        RequestInterstitial();
        RequestRewardInter();
    }

    /// <summary>
    /// The request scheme of every format: skip while one is scheduled or loading, wait the back-off delay of
    /// the retry count on real time, then load once a network is reachable.
    /// </summary>
    void ScheduleRequest(string title, bool enabled, ref bool isRequesting, ref int retry, string delayLine, Action load)
    {
        if (IsBlockAds || !enabled || isRequesting) return;
        // The clamped value is written back to the caller's field, so a fourteenth failure in a
        // row becomes 13 again and the wait stays at 600 seconds.
        if (retry >= retryTimes.Length) retry = retryTimes.Length - 1;
        var delay = retryTimes[retry];
        // Nothing in this method lowers the flag again. The outcome handlers of the load must do
        // it, or destroying the advert in mid-load; a path that forgot it would stop this format's
        // requests for good.
        isRequesting = true;
        AdsManager.Log(title, string.Format(CultureInfo.InvariantCulture, delayLine, delay, retry), EnableLog);
        DelayCallback(delay, () =>
        {
            if (InternetManager.IsInternetAvailable) load();
            else
            {
                AdsManager.LogError(title, "Request: Waiting for internet...");
                InternetManager.WaitInternet(this, load);
            }
        });
    }

    /// <summary>
    /// The field is emptied before the call. A callback that starts another show can then store new
    /// callbacks without having them wiped, and a second event for the same show finds nothing to
    /// call.
    /// </summary>
    static void Call(ref Action? pending)
    {
        var callback = pending;
        pending = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Revenue is dropped when no analytics manager exists; a missing response only leaves the
    /// network name empty.
    /// </summary>
    void OnPaid(AdValue value, string adUnitId, ResponseInfo? info) =>
        GAManager.Instance?.LogEvent("paid_ad_impression",
        [
            new Parameter("valuemicros", value.Value),
            new Parameter("currency", value.CurrencyCode),
            new Parameter("precision", (long)value.Precision),
            new Parameter("adunitid", adUnitId),
            new Parameter("network", info?.MediationAdapterClassName ?? ""),
        ]);

    // ------------------------------------------------------------------ banner

    public void RequestBanner() =>
        ScheduleRequest(ConstValue.Banner, config?.useBannerAd == true, ref isRequestingBanner, ref retryBanner, WillRequestLine, LoadBanner);

    /// <summary>
    /// Replaces the previous view, which is destroyed first. Handlers are attached and
    /// loadingBanner is set before LoadAd, so that the outcome is heard and recognised as belonging
    /// to this view.
    /// </summary>
    void LoadBanner()
    {
        AdsManager.Log(ConstValue.Banner, "Request starting...", EnableLog);
        DestroyBanner();
        var view = new BannerView(config!.BannerID, SdkSize(config.bannerSize),
            config.showBannerOnBottom ? AdPosition.Bottom : AdPosition.Top);
        view.Loaded += () => SafeCallback(() => OnBannerLoaded(view));
        view.FailedToLoad += error => SafeCallback(() => OnBannerFailedToLoad(view, error));
        view.Opening += () => SafeCallback(() => AdsManager.Log(ConstValue.Banner, "OnAdOpened...", EnableLog));
        view.Closed += () => SafeCallback(OnBannerClosed);
        view.Paid += value => SafeCallback(() => OnPaid(value, config.BannerID, view.GetResponseInfo()));
        bannerView = loadingBanner = view;
        view.LoadAd(new AdRequest());
    }

    /// <summary>Each setting is the size its name says; the smart banner and unknown values are the full-width banner.</summary>
    internal static AdSize SdkSize(BannerSizeOp size) => size switch
    {
        BannerSizeOp.Banner_320x50 => AdSize.Banner,
        BannerSizeOp.MediumRectangle_300x250 => AdSize.MediumRectangle,
        BannerSizeOp.IABBanner_468x60 => AdSize.IABBanner,
        BannerSizeOp.Leaderboard_728x90 => AdSize.Leaderboard,
        _ => AdSize.SmartBanner,
    };

    /// <summary>
    /// A report may still be queued when its view is destroyed. Comparing with loadingBanner drops
    /// it, so that it cannot lower the flag or reset the count of a newer request.
    /// </summary>
    void OnBannerLoaded(BannerView view)
    {
        if (view != loadingBanner) return;
        loadingBanner = null;
        AdsManager.Log(ConstValue.Banner, "OnAdLoaded.", EnableLog);
        retryBanner = 0;
        isRequestingBanner = false;
        if (config!.autoShowBanner || waitToShowBanner) ShowBanner();
    }

    void OnBannerFailedToLoad(BannerView view, LoadAdError error)
    {
        if (view != loadingBanner) return;
        loadingBanner = null;
        isRequestingBanner = false;
        AdsManager.LogError(ConstValue.Banner, "OnAdFailedToLoad: " + error.Message + ".");
        // Raised before the request, which reads it: the first failure makes it 1 and the next
        // attempt waits 2 seconds, the second makes it 2 and waits 5.
        retryBanner++;
        RequestBanner();
    }

    void OnBannerClosed()
    {
        AdsManager.Log(ConstValue.Banner, "OnAdClosed.", EnableLog);
        isBannerShowing = false;
        if (config!.autoShowBanner) RequestBanner();
    }

    /// <summary>
    /// Any existing view counts, even one still loading. It is marked as showing at once, so the
    /// ShowBanner call made from OnBannerLoaded then returns without doing anything.
    /// </summary>
    public void ShowBanner()
    {
        if (IsBlockAds || isBannerShowing) return;
        if (bannerView != null)
        {
            waitToShowBanner = false;
            isBannerShowing = true;
            bannerView.Show();
            AdsManager.Log(ConstValue.Banner, "Show Start.", EnableLog);
        }
        else
        {
            waitToShowBanner = true;
            RequestBanner();
        }
    }

    /// <summary>
    /// Keeps the view, so a later ShowBanner brings the same banner back without a new load.
    /// </summary>
    public void HideBanner()
    {
        if (bannerView == null) return;
        waitToShowBanner = false;
        isBannerShowing = false;
        bannerView.Hide();
    }

    public void DestroyBanner()
    {
        // This early return also protects a waiting show: ShowBanner sets waitToShowBanner when
        // there is no view, and LoadBanner passes through here before creating one. Clearing the
        // flag first would lose that request.
        if (bannerView == null) return;
        waitToShowBanner = false;
        isBannerShowing = false;
        // Only a load under way is ended here. A request still in its delay has no loadingBanner,
        // so its flag stays up and its load still comes.
        if (bannerView == loadingBanner)
        {
            loadingBanner = null;
            isRequestingBanner = false;
        }
        bannerView.Destroy();
        bannerView = null;
    }

    // ------------------------------------------------------------------ interstitial

    public bool HasInter
    {
        // Reading this has a side effect: when nothing is loaded it schedules a request, which
        // ScheduleRequest ignores if one is already pending.
        get
        {
            if (IsBlockAds) return false;
            if (inter != null && inter.IsLoaded()) return true;
            RequestInterstitial();
            return false;
        }
    }

    public void RequestInterstitial() =>
        ScheduleRequest(ConstValue.Interstitial, config?.useInterstitialAd == true, ref isRequestingInter, ref retryInters, WillRequestLine, LoadInterstitial);

    void LoadInterstitial()
    {
        AdsManager.Log(ConstValue.Interstitial, "Request starting...", EnableLog);
        // The test also holds when both are null, where it changes nothing. DestroyInter must not
        // be used on a showing advert here, as it would report failure to a caller whose advert is
        // still on screen.
        if (inter == showingInter) inter = null; // its show ends on its own and it is destroyed then
        else DestroyInter();
        var ad = new InterstitialAd(config!.InterID);
        ad.Loaded += () => SafeCallback(() => OnInterLoaded(ad));
        ad.FailedToLoad += error => SafeCallback(() => OnInterFailedToLoad(ad, error));
        ad.Opening += () => SafeCallback(() => AdsManager.Log(ConstValue.Interstitial, "OnAdOpened...", EnableLog));
        ad.Closed += () => SafeCallback(() => OnInterClosed(ad));
        ad.FailedToShow += error => SafeCallback(() => OnInterFailedToShow(ad, error));
        ad.Paid += value => SafeCallback(() => OnPaid(value, config.InterID, ad.GetResponseInfo()));
        inter = loadingInter = ad;
        ad.LoadAd(new AdRequest());
    }

    void OnInterLoaded(InterstitialAd ad)
    {
        if (ad != loadingInter) return;
        loadingInter = null;
        AdsManager.Log(ConstValue.Interstitial, "OnAdLoaded.", EnableLog);
        retryInters = 0;
        isRequestingInter = false;
    }

    void OnInterFailedToLoad(InterstitialAd ad, LoadAdError error)
    {
        if (ad != loadingInter) return;
        loadingInter = null;
        isRequestingInter = false;
        AdsManager.LogError(ConstValue.Interstitial, "OnAdFailedToLoad: " + error.Message + ".");
        // With retries off the count is not raised and the flag is already down, so the next
        // HasInter or ShowInterstitial can request again at an unchanged delay.
        if (!RequestOnLoadFailed) return;
        retryInters++;
        RequestInterstitial();
    }

    /// <summary>
    /// The show is ended first, so the caller's callback can start another advert. Dropping
    /// onInterFailed leaves just one answer for the caller, and the time scale becomes 1 whatever
    /// it was before the show.
    /// </summary>
    void OnInterClosed(InterstitialAd ad)
    {
        EndInterShow(ad);
        Time.timeScale = 1f;
        AdsManager.Log(ConstValue.Interstitial, "OnAdClosed.", EnableLog);
        onInterFailed = null;
        SafeCallback(() => Call(ref onInterSuccess));
        RequestInterstitial();
    }

    /// <summary>
    /// Mirror of the closing path: the success callback is dropped, and the caller hears false.
    /// </summary>
    void OnInterFailedToShow(InterstitialAd ad, AdError error)
    {
        EndInterShow(ad);
        AdsManager.LogError(ConstValue.Interstitial, "OnAdFailedToShow: " + error.Message + ".");
        onInterSuccess = null;
        SafeCallback(() => Call(ref onInterFailed));
        RequestInterstitial();
    }

    /// <summary>The advert's show is over: an advert replaced meanwhile has no further use.</summary>
    void EndInterShow(InterstitialAd ad)
    {
        // DestroyInter may already have ended this show. An advert that is still the current one
        // is not destroyed here; the next LoadInterstitial does that through DestroyInter.
        if (ad != showingInter) return;
        showingInter = null;
        if (ad != inter) ad.Destroy();
    }

    /// <summary>
    /// The result tells only whether a show began. The callback gets true once the advert has
    /// closed, and false when it could not be shown, which for a refused call happens before this
    /// method returns.
    /// </summary>
    public bool ShowInterstitial(string showPos, Action<bool>? onShowAdFinished)
    {
        if (IsBlockAds)
        {
            onShowAdFinished?.Invoke(false);
            return false;
        }
        // One full-screen advert at a time: the callbacks of the one on screen are still to come.
        if (showingInter == null && showingRewardVideo == null && HasInter)
        {
            // Both fields wrap the same callback with a different answer; whichever event comes
            // first clears the other.
            onInterSuccess = () => onShowAdFinished?.Invoke(true);
            onInterFailed = () => onShowAdFinished?.Invoke(false);
            AdsManager.Log(ConstValue.Interstitial, "Show start..", EnableLog);
            // Marked before Show, so that a load started during the show sees that this advert
            // must be left alone.
            showingInter = inter;
            inter!.Show();
            GAManager.Instance?.TrackShowInterAds(showPos, ConstValue.AdmobAds);
            PelkAdsNetworking.PostData(ConstValue.AdCount, null);
            return true;
        }
        AdsManager.Log(ConstValue.Interstitial, "Show failed: ad not ready. Invoke callback.", EnableLog);
        onShowAdFinished?.Invoke(false);
        RequestInterstitial();
        return false;
    }

    /// <summary>
    /// Ends whatever the advert was doing: a load in progress frees the format for a new request,
    /// and a show in progress is answered with failure.
    /// </summary>
    public void DestroyInter()
    {
        if (inter == null) return;
        if (inter == loadingInter)
        {
            loadingInter = null;
            isRequestingInter = false;
        }
        if (inter == showingInter)
        {
            // The SDK drops the events of a destroyed advert, so its caller is answered here.
            showingInter = null;
            onInterSuccess = null;
            SafeCallback(() => Call(ref onInterFailed));
        }
        inter.Destroy();
        inter = null;
    }

    // ------------------------------------------------------------------ rewarded video

    public bool HasRewardVideo
    {
        get
        {
            if (IsBlockAds) return false;
            if (rewardVideo != null && rewardVideo.IsLoaded()) return true;
            RequestRewardVideo();
            return false;
        }
    }

    public void RequestRewardVideo() =>
        ScheduleRequest(ConstValue.RewardVideo, config?.useRewardVideoAd == true, ref isRequestingRewardVideo, ref retryRewardItem, RequestLine, LoadRewardVideo);

    void LoadRewardVideo()
    {
        AdsManager.Log(ConstValue.RewardVideo, "Request starting...", EnableLog);
        if (rewardVideo != showingRewardVideo) rewardVideo?.Destroy(); // a showing one is destroyed when its show ends
        var ad = new RewardedAd(config!.RewardVideoID);
        // The load handlers need no check of which advert reports, unlike the interstitial's. A
        // rewarded video is replaced only by a later load, and that cannot be scheduled until this
        // one's outcome lowers the flag.
        ad.Loaded += () => SafeCallback(OnRewardVideoLoaded);
        ad.FailedToLoad += error => SafeCallback(() => OnRewardVideoFailedToLoad(error));
        ad.Opening += () => SafeCallback(() => AdsManager.Log(ConstValue.RewardVideo, "OnAdOpening...", EnableLog));
        ad.FailedToShow += error => SafeCallback(() => OnRewardVideoFailedToShow(ad, error));
        ad.Closed += () => SafeCallback(() => OnRewardVideoClosed(ad));
        ad.UserEarnedReward += _ => SafeCallback(OnEarnedReward);
        ad.Paid += value => SafeCallback(() => OnPaid(value, config.RewardVideoID, ad.GetResponseInfo()));
        rewardVideo = ad;
        ad.LoadAd(new AdRequest());
    }

    void OnRewardVideoLoaded()
    {
        AdsManager.Log(ConstValue.RewardVideo, "OnAdLoaded.", EnableLog);
        retryRewardItem = 0;
        isRequestingRewardVideo = false;
        SafeCallback(() =>
        {
            Action? handlers;
            // Delegates are immutable, so this copy is a fixed list: subscribing or unsubscribing
            // during the calls affects only the next load.
            lock (rewardLoadedGate) handlers = rewardAdLoaded;
            handlers?.Invoke();
        });
    }

    void OnRewardVideoFailedToLoad(LoadAdError error)
    {
        isRequestingRewardVideo = false;
        Jumbly.Engine.Log.Error("RewardedVideoOnAdFailedToLoad: " + error.Message);
        if (!RequestOnLoadFailed) return;
        retryRewardItem++;
        RequestRewardVideo();
    }

    /// <summary>
    /// Fires only the reward callback. The show is still open, and its closing is reported
    /// separately.
    /// </summary>
    void OnEarnedReward()
    {
        AdsManager.Log(ConstValue.RewardVideo, "OnEarnedReward successfully.", EnableLog);
        SafeCallback(() => Call(ref onRewardSuccess));
    }

    /// <summary>
    /// onRewardSuccess is left in place, so a reward event handled after the closing one still
    /// reaches its caller. Compare the failure path, which drops it.
    /// </summary>
    void OnRewardVideoClosed(RewardedAd ad)
    {
        EndRewardVideoShow(ad);
        AdsManager.Log(ConstValue.RewardVideo, "OnAdClosed.", EnableLog);
        SafeCallback(() => Call(ref onRewardClose));
        RequestRewardVideo();
    }

    void OnRewardVideoFailedToShow(RewardedAd ad, AdError error)
    {
        EndRewardVideoShow(ad);
        AdsManager.LogError(ConstValue.RewardVideo, "OnAdFailedToShow: " + error.Message + ".");
        // An advert that did not appear earns nothing, so the caller gets only the closing
        // callback.
        onRewardSuccess = null;
        SafeCallback(() => Call(ref onRewardClose));
        RequestRewardVideo();
    }

    void EndRewardVideoShow(RewardedAd ad)
    {
        if (ad != showingRewardVideo) return;
        showingRewardVideo = null;
        // If no newer advert has taken its place, this one stays in rewardVideo until the next
        // LoadRewardVideo destroys it.
        if (ad != rewardVideo) ad.Destroy();
    }

    /// <summary>
    /// onClosed means that the attempt is over, with or without a reward; only onSuccess grants
    /// one. A viewer who earns the reward and closes the advert causes both calls, while a refused
    /// show calls onClosed before returning false.
    /// </summary>
    public bool ShowRewardVideo(string showPos, Action? onSuccess, Action? onClosed)
    {
        if (IsBlockAds)
        {
            // No adverts in this build: the reward is given, and the advert counts as over.
            onSuccess?.Invoke();
            onClosed?.Invoke();
            return false;
        }
        if (showingInter == null && showingRewardVideo == null && HasRewardVideo)
        {
            onRewardSuccess = onSuccess;
            onRewardClose = onClosed;
            AdsManager.Log(ConstValue.RewardVideo, "Show start...", EnableLog);
            // From now on HasRewardVideo may start a new load while this one is on screen; the
            // mark keeps LoadRewardVideo from destroying it.
            showingRewardVideo = rewardVideo;
            rewardVideo!.Show();
            GAManager.Instance?.TrackShowRewardVideoAds(showPos, ConstValue.AdmobAds);
            PelkAdsNetworking.PostData(ConstValue.AdCount, null);
            return true;
        }
        AdsManager.Log(ConstValue.RewardVideo, "Show failed: ad not ready. Invoke onClosed callback.", EnableLog);
        onClosed?.Invoke();
        RequestRewardVideo();
        return false;
    }

    // ------------------------------------------------------------------ rewarded interstitial

    public bool HasRewardInter
    {
        get
        {
            if (IsBlockAds) return false;
            if (isRewardInterReady && rewardInter != null) return true;
            RequestRewardInter();
            return false;
        }
    }

    public void RequestRewardInter()
    {
        // Lowered even if the request is then skipped, so calling this gives up an advert that was
        // ready. HasRewardInter stays false until AdLoadCallback delivers the next.
        isRewardInterReady = false;
        ScheduleRequest(ConstValue.RewardInter, config?.useRewardInterAd == true, ref isRequestingRewardInter, ref retryRewardInter, RequestLine, LoadRewardInter);
    }

    /// <summary>
    /// Unlike the other formats there is no object during the load: the SDK hands over a finished
    /// advert, or null with an error, in the callback.
    /// </summary>
    void LoadRewardInter()
    {
        AdsManager.Log(ConstValue.RewardInter, "Request starting...", EnableLog);
        RewardedInterstitialAd.LoadAd(config!.RewardInterID, new AdRequest(), (ad, error) => SafeCallback(() => AdLoadCallback(ad, error)));
    }

    void AdLoadCallback(RewardedInterstitialAd? ad, AdError? error)
    {
        // Must come before the failure path's new request, which ScheduleRequest would skip while
        // the flag is up.
        isRequestingRewardInter = false;
        if (ad == null)
        {
            AdsManager.LogError(ConstValue.RewardInter, "OnAdFailedToLoad: " + error?.Message + ".");
            if (!RequestOnLoadFailed) return;
            retryRewardInter++;
            RequestRewardInter();
            return;
        }
        retryRewardInter = 0;
        rewardInter = ad;
        isRewardInterReady = true;
        Jumbly.Engine.Log.Info("rewardInter " + ad);
        // The advert is captured by its own handlers, so an event is matched to the advert that
        // raised it even if rewardInter has changed since.
        ad.FailedToPresent += _ => SafeCallback(() =>
        {
            Jumbly.Engine.Log.Info("Rewarded interstitial ad has failed to present.");
            OnRewardInterOver(ad);
        });
        ad.Presented += () => SafeCallback(() => Jumbly.Engine.Log.Info("Rewarded interstitial ad has presented."));
        ad.Dismissed += () => SafeCallback(() =>
        {
            Jumbly.Engine.Log.Info("Rewarded interstitial ad has dismissed presentation.");
            OnRewardInterOver(ad);
        });
        ad.Paid += value => SafeCallback(() => OnPaid(value, config!.RewardInterID, ad.GetResponseInfo()));
    }

    /// <summary>
    /// Shared by dismissal and failure to present. It calls the failed callback in both cases, so
    /// after an earned reward the caller still gets that call when the advert is dismissed.
    /// </summary>
    void OnRewardInterOver(RewardedInterstitialAd ad)
    {
        SafeCallback(() => Call(ref onRewardInterFailed));
        if (rewardInter == ad) rewardInter = null;
        RequestRewardInter();
    }

    /// <summary>
    /// onSuccess reports the reward and onFailed the end of the attempt, so one show can call both.
    /// With adverts blocked both run at once, in that order; with none ready only onFailed runs.
    /// </summary>
    public void ShowRewardInter(string showPos, Action? onSuccess, Action? onFailed)
    {
        if (IsBlockAds)
        {
            onSuccess?.Invoke();
            onFailed?.Invoke();
            return;
        }
        if (HasRewardInter)
        {
            onRewardInterSuccess = onSuccess;
            onRewardInterFailed = onFailed;
            AdsManager.Log(ConstValue.RewardInter, "Show start...", EnableLog);
            // One advert shows once.
            isRewardInterReady = false;
            rewardInter!.Show(_ => SafeCallback(() => Call(ref onRewardInterSuccess)));
            GAManager.Instance?.TrackShowRewardInterAds(showPos);
            return;
        }
        AdsManager.Log(ConstValue.RewardInter, "Show failed: user lose ad. Invoke onFailed callback.", EnableLog);
        onFailed?.Invoke();
        RequestRewardInter();
    }
}
