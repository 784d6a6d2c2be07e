using Jumbly.Engine;

namespace Orvik.Ads;

/// <summary>
/// The one entry point for adverts: owns the AdMob and in-house sources, picks the source of each
/// full-screen advert by three persistent counters, keeps the cool-down between full-screen adverts on the
/// game clock and forwards banner control. Every callback handed in is called exactly once (or skipped
/// when absent); when nothing can be shown it is called before the show method returns.
/// </summary>
public class AdsManager : Behaviour
{
    public const string ShowAdCountKey = ConstValue.ShowAdCountKey;
    public const string ShowPelkAdCountKey = ConstValue.ShowPelkAdCountKey;
    public const string ClickPelkAdCountKey = ConstValue.ClickPelkAdCountKey;

    static readonly RuntimeLocal<AdsManager> instance = new();

    /// <summary>Raised each time the AdMob rewarded video has loaded.</summary>
    public Action? OnRewardAvailable;

    public float inter_interval;
    public float rv_interval;
    float nextTimeInter;

    AdsAdmob admobControl = null!;
    internal PelkAdsManager pelkAdsControl = null!;

    /// <summary>Made and set up on first use, on an object of its own that survives scene loads.</summary>
    public static AdsManager Instance
    {
        get
        {
            if (IsAlive(instance.Value)) return instance.Value!;
            var manager = new GameObject("AdsManager").AddComponent<AdsManager>();
            instance.Value = manager;
            manager.Setup();
            return manager;
        }
    }

    public AdsAdmob AdmobControl => admobControl;
    public PelkAdsManager PelkAdsControl => pelkAdsControl;

    void Setup()
    {
        DontDestroyOnLoad(gameObject);
        admobControl = gameObject.AddComponent<AdsAdmob>();
        admobControl.Setup();
        pelkAdsControl = gameObject.AddComponent<PelkAdsManager>();
        pelkAdsControl.Setup();
        // Without a configuration there are no intervals: no cool-down.
        if (admobControl.Config is { } config)
        {
            inter_interval = config.inter_interval;
            rv_interval = config.rv_interval;
        }
        admobControl.OnRewardAdLoaded += () => OnRewardAvailable?.Invoke();
    }

    /// <summary>Does nothing; reading Instance is what makes the manager.</summary>
    public void Preload() { }

    public void Preload(Transform parent) => transform.SetParent(parent, false);

    /// <summary>Past the cool-down and something to show. Asking starts an AdMob load when none is loaded.</summary>
    public bool HasInters => Time.time >= nextTimeInter && (admobControl.HasInter || pelkAdsControl.HasAds);

    /// <summary>A rewarded video can be shown (no cool-down). Asking starts an AdMob load when none is loaded.</summary>
    public bool HasRewardVideo => admobControl.HasRewardVideo || pelkAdsControl.HasAds;

    public bool HasRewardInter => admobControl.HasRewardInter;

    public void ShowInterstitial(Action? onShowAdFinished) => ShowInterstitial("", _ => onShowAdFinished?.Invoke());

    /// <summary>True after a shown advert closed; false at once when none could be shown.</summary>
    public void ShowInterstitial(string showPos, Action<bool>? onShowAdFinished)
    {
        if (!HasInters)
        {
            onShowAdFinished?.Invoke(false);
            return;
        }
        ShowFullScreen(inter_interval,
            () => admobControl.HasInter,
            () => admobControl.ShowInterstitial(showPos, onShowAdFinished),
            () => pelkAdsControl.ShowInterstitial(showPos, onShowAdFinished));
    }

    /// <summary>onSuccess once if the reward was earned, onClosed once when the advert is over (at once when none).</summary>
    public void ShowRewardVideo(string showPos, Action? onSuccess, Action? onClosed)
    {
        if (!HasRewardVideo)
        {
            onClosed?.Invoke();
            return;
        }
        ShowFullScreen(rv_interval,
            () => admobControl.HasRewardVideo,
            () => admobControl.ShowRewardVideo(showPos, onSuccess, onClosed),
            () => pelkAdsControl.ShowRewardVideo(showPos, onSuccess, onClosed));
    }

    /// <summary>
    /// Every third show goes in-house while the user never clicked an in-house advert and has had fewer than
    /// the server's ad_count of them; otherwise AdMob, with the in-house network as its fallback.
    /// </summary>
    void ShowFullScreen(float interval, Func<bool> admobHas, Func<bool> showAdmob, Func<bool> showInHouse)
    {
        var shows = Prefs.GetInt(ShowAdCountKey);
        var inHouseShows = Prefs.GetInt(ShowPelkAdCountKey);
        var inHouseClicks = Prefs.GetInt(ClickPelkAdCountKey);
        var inHouse = pelkAdsControl.HasAdsFromServer && shows % 3 == 2 && inHouseClicks == 0
                      && inHouseShows < pelkAdsControl.AdsStats.ad_count;
        if (!inHouse && admobHas())
        {
            Prefs.SetInt(ShowAdCountKey, shows + 1);
            nextTimeInter = Time.time + interval;
            showAdmob();
            return;
        }
        // The in-house source has called the caller back itself when it shows nothing.
        if (!showInHouse()) return;
        Prefs.SetInt(ShowAdCountKey, shows + 1);
        Prefs.SetInt(ShowPelkAdCountKey, inHouseShows + 1);
        nextTimeInter = Time.time + interval;
    }

    /// <summary>A rewarded interstitial behind a 5-second countdown popup; onClosed at once when none is ready.</summary>
    public void ShowRewardInter(string showPos, Action? onSuccess, Action? onClosed, string bannerName)
    {
        if (!HasRewardInter)
        {
            onClosed?.Invoke();
            return;
        }
        nextTimeInter = Time.time + inter_interval;
        RewardInterstitialPopup.Instance.OpenDialog(() => admobControl.ShowRewardInter(showPos, onSuccess, onClosed), bannerName);
    }

    public void ShowBanner() => admobControl.ShowBanner();
    public void HideBanner() => admobControl.HideBanner();
    public void DestroyBanner() => admobControl.DestroyBanner();
    public float GetBannerHeight() => admobControl.BannerHeight;

    public static void Log(string title, string msg, bool enableLog)
    {
        if (enableLog) Jumbly.Engine.Log.Info("<color=green>Ads log [" + title + "]:</color> " + msg);
    }

    public static void LogError(string title, string msg) =>
        Jumbly.Engine.Log.Error("<color=red>Ads log [" + title + "]:</color> " + msg);
}

/// <summary>In the first scene: keeps itself across scene loads and hangs the ads manager under itself.</summary>
public class Bootstrap : Behaviour
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        AdsManager.Instance.Preload(transform);
    }

    protected override void Start()
    {
        var options = Jumbly.Platform.PlatformOptions.InEffect;
        if (options.ShowTestInterstitial) StartRoutine(ShowTestInterstitial());
        if (options.ShowInHouseAd is { } inHouse) StartRoutine(ShowInHouseAd(inHouse));
        if (options.ShowHouseAd is { } house) StartRoutine(ShowHouseAd(house));
    }

    /// <summary>Developer check: one advert of the maker's own network over the game, once one is ready.</summary>
    static System.Collections.IEnumerator ShowInHouseAd(Jumbly.Platform.HouseAdKind kind)
    {
        var inHouse = AdsManager.Instance.PelkAdsControl;
        yield return new WaitUntil(() => inHouse.HasAds);
        // The game scene is up behind it by then.
        yield return new WaitRealSeconds(1f);
        if (kind == Jumbly.Platform.HouseAdKind.Interstitial)
            inHouse.ShowInterstitial("", shown => Jumbly.Engine.Log.Info($"In-house interstitial finished (shown: {shown})"));
        else
            inHouse.ShowRewardVideo("", () => Jumbly.Engine.Log.Info("In-house rewarded video: reward earned"),
                () => Jumbly.Engine.Log.Info("In-house rewarded video closed"));
    }

    /// <summary>Developer check: the house advert built into the game, which nothing else in the game calls.</summary>
    static System.Collections.IEnumerator ShowHouseAd(Jumbly.Platform.HouseAdKind kind)
    {
        yield return new WaitRealSeconds(1.5f);
        var house = Orvik.CrossPromoIAA.CrossPromoIAA.Instance;
        if (kind == Jumbly.Platform.HouseAdKind.Interstitial) house.ShowIntertitials(() => Jumbly.Engine.Log.Info("House interstitial closed"));
        else house.ShowRewardedVideo(() => Jumbly.Engine.Log.Info("House rewarded video closed"));
    }

    /// <summary>The developer check of the window: one interstitial over the game as soon as AdMob has one.</summary>
    static System.Collections.IEnumerator ShowTestInterstitial()
    {
        var manager = AdsManager.Instance;
        yield return new WaitUntil(() => manager.AdmobControl.HasInter);
        manager.ShowInterstitial("", shown => Jumbly.Engine.Log.Info($"Test interstitial finished (shown: {shown})"));
    }
}
