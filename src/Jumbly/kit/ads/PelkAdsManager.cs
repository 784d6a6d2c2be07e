using Jumbly.Engine;
using Orvik.Common;

namespace Orvik.Ads
{
    /// <summary>The server's answer to "ad-get": how many in-house adverts this user may get, and the adverts.</summary>
    public class AdGetData
    {
        public string code = "";
        public int ad_count;
        public AdsInfor[] data = [];
    }

    public class AdsInfor
    {
        public int id;
        public int ad_game_store_id;
        public string icon = "";
        public string title = "";
        public string @short = "";
        public string video_url = "";
        public string website = "";
        public string banner = "";
        public string install_url = "";
    }

    /// <summary>
    /// The in-house advert source as the ads manager sees it. This build carries no in-house network: set-up
    /// finds no "PelkAds config", so the source stays idle, has nothing to show and answers every show with
    /// the not-shown callback.
    /// </summary>
    public class PelkAdsManager : SafeCallBack
    {
        static readonly RuntimeLocal<PelkAdsConfig> config = new();

        public static PelkAdsConfig? Config => config.Value ??= LoadSource.LoadObject<PelkAdsConfig>(PelkAdsConfig.AssetName);

        bool EnableLog => Config?.enableLog ?? false;

        public virtual AdGetData AdsStats { get; } = new();

        public virtual bool HasAdsFromServer => false;

        public virtual bool HasAds => false;

        public virtual void Setup()
        {
            if (Config == null)
            {
                Log.Warning("Not found: Pelk Ads config");
                return;
            }
            AdsManager.LogError(ConstValue.PelkAds, "The in-house advert client is not part of this build; the network stays idle.");
        }

        public virtual bool ShowInterstitial(string showPos, Action<bool>? onShowAdFinished)
        {
            AdsManager.Log(ConstValue.Interstitial, "Show failed: ad not ready. Invoke callback.", EnableLog);
            onShowAdFinished?.Invoke(false);
            return false;
        }

        public virtual bool ShowRewardVideo(string showPos, Action? onSuccess, Action? onClosed)
        {
            AdsManager.Log(ConstValue.RewardVideo, "Show failed: ad not ready. Invoke onClosed callback.", EnableLog);
            onClosed?.Invoke();
            return false;
        }
    }
}
