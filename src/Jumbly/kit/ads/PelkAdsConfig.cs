using Jumbly.Engine;

namespace Orvik.Ads;

/// <summary>
/// The in-house network's settings, the data asset "PelkAds config" (its field names are the asset's keys).
/// The development server may use a self-signed certificate: <see cref="devCertificateSha256"/> pins it, and
/// only for <see cref="URL_Dev"/>'s origin; every other address is checked by the platform as usual.
/// </summary>
public class PelkAdsConfig
{
    public const string AssetName = "PelkAds config";

    public bool enableLog;
    public bool useDevServer;
    public bool sendTrackingWhileEditor;
    public bool isBlockAds;
    public bool useInterstitialAd;
    public bool useRewardVideoAd;
    public int gameStoreIdAndroid;
    public int gameStoreIdIos;
    public string apiKey = "";

    /// <summary>Base addresses of the advert server, HTTPS, ending in "/api/v1".</summary>
    public string URL_Dev = "";
    public string URL_Main = "";

    /// <summary>The IP lookup: a GET answering a JSON object with countryCode and region.</summary>
    public string URL_IpLookup = "";

    /// <summary>SHA-256 (hex) of the development server's certificate; empty trusts only what the platform trusts.</summary>
    public string devCertificateSha256 = "";

    public int GameStoreId => Application.isAndroid ? gameStoreIdAndroid : gameStoreIdIos;

    public string URL => useDevServer ? URL_Dev : URL_Main;

    public string ApiKey => apiKey;
    public bool EnableLog => enableLog;
    public bool IsBlockAds => isBlockAds;
    public bool SendTrackingWhileEditor => sendTrackingWhileEditor;
}
