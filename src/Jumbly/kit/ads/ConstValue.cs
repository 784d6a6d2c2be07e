namespace Orvik.Ads;

/// <summary>Names shared by the whole advertising kit: log titles, networks, server commands, files and keys.</summary>
public static class ConstValue
{
    public const string Banner = "Banner";
    public const string Interstitial = "Interstitial";
    public const string RewardVideo = "RewardVideo";
    public const string RewardInter = "RewardInter";

    public const string AdmobAds = "admob";
    public const string PelkAds = "pelk_ads";

    public const string Token = "token";
    public const string AdCount = "ad-count";
    public const string AdImpression = "ad-impression";
    public const string AdClick = "ad-click";
    public const string AdGet = "ad-get";

    public const string DefaultTitleKey = "default_title_pelk";
    public const string DefaultUrlGameKey = "default_url_pelk";
    public const string DefaultIconPath = "default_icon.png";
    public const string DefaultBannerPath = "default_banner.png";
    public const string DefaultVideoClipPath = "default_video.mp4";
    // Names the default advert written last, with its parts' checksums: kept across builds under this name.
    public const string DefaultMarkerPath = "default_advert.json";

    public const string ShowAdCountKey = "show_ads_count";
    public const string ShowPelkAdCountKey = "show_pelk_ads_count";
    public const string ClickPelkAdCountKey = "click_pelk_ads_count";

    /// <summary>The file a downloaded in-house advert video is kept in, by the advert's index.</summary>
    public static string GetVideoClipShortPath(int order) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "temp_video_{0}.mp4", order);
}
