using Jumbly.Engine;

namespace Orvik.Ads;

// Written by name in the advert configuration assets ("Banner_320x50").
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<BannerSizeOp>))]
public enum BannerSizeOp
{
    SmartBanner = 0,
    Banner_320x50 = 1,
    MediumRectangle_300x250 = 2,
    IABBanner_468x60 = 3,
    Leaderboard_728x90 = 4,
}

/// <summary>The same sizes under another name; kept for callers of the kit.</summary>
public enum BannerSize
{
    SmartBanner = 0,
    Banner_320x50 = 1,
    MediumRectangle_300x250 = 2,
    IABBanner_468x60 = 3,
    Leaderboard_728x90 = 4,
}

/// <summary>
/// The AdMob adapter's settings: the data asset "Admob config android" on Android, "Admob config ios"
/// elsewhere. The identifier properties give what is actually used (sample identifiers with useTestID,
/// empty for a disabled format).
/// </summary>
public class AdmobConfig
{
    public const string AndroidAssetName = "Admob config android";
    public const string OtherAssetName = "Admob config ios";

    public bool enableLog;
    public bool useTestID;
    public bool isBlockAds;
    public bool requestOnLoadFailed = true;
    public string appID = "";

    public bool useBannerAd;
    public string bannerID = "";
    public BannerSizeOp bannerSize;
    public bool autoShowBanner;
    public bool showBannerOnBottom;

    public bool useInterstitialAd;
    public string interID = "";
    public float inter_interval;

    public bool useRewardVideoAd;
    public string rewardVideoID = "";
    public float rv_interval;

    public bool useRewardInterAd;
    public string rewardInterID = "";

    public string sortingLayerRewardInterPopup = "UI";
    public int orderInLayerRewardInterPopup;

    /// <summary>The asset name for this platform.</summary>
    public static string AssetName => Application.isAndroid ? AndroidAssetName : OtherAssetName;

    public string AppId => useTestID
        ? Sample("ca-app-pub-3940256099942544~3347511713", "ca-app-pub-3940256099942544~1458002511")
        : appID;

    public string BannerID => Pick(useBannerAd, bannerID, "ca-app-pub-3940256099942544/6300978111", "ca-app-pub-3940256099942544/2934735716");

    public string InterID => Pick(useInterstitialAd, interID, "ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/4411468910");

    public string RewardVideoID => Pick(useRewardVideoAd, rewardVideoID, "ca-app-pub-3940256099942544/5224354917", "ca-app-pub-3940256099942544/1712485313");

    public string RewardInterID => Pick(useRewardInterAd, rewardInterID, "ca-app-pub-3940256099942544/5354046379", "ca-app-pub-3940256099942544/6978759866");

    string Pick(bool enabled, string configured, string android, string other) =>
        !enabled ? "" : useTestID ? Sample(android, other) : configured ?? "";

    static string Sample(string android, string other) => Application.isAndroid ? android : other;
}
