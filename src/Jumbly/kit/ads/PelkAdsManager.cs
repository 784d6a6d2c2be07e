using Jumbly.Engine;
using Orvik.Common;
using Orvik.FirebaseLib.FCM;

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
    /// The in-house advert source as the ads manager sees it. Set-up registers the device with the in-house
    /// server once the push token is ready and fetches the advert list; the adverts' media and their display
    /// are not part of this build yet, so the source has nothing to show and answers every show with the
    /// not-shown callback.
    /// </summary>
    public class PelkAdsManager : SafeCallBack
    {
        static readonly RuntimeLocal<PelkAdsConfig> config = new();

        public static PelkAdsConfig? Config => config.Value ??= LoadSource.LoadObject<PelkAdsConfig>(PelkAdsConfig.AssetName);

        static bool EnableLog => Config?.enableLog ?? false;

        AdGetData adsStats = new();
        bool isInforAdsAble;
        bool isRequestingInfor;

        public virtual AdGetData AdsStats => adsStats;

        public bool IsInforAdsAble => isInforAdsAble;

        public virtual bool HasAdsFromServer => false;

        public virtual bool HasAds => false;

        public virtual void Setup()
        {
            if (Config == null)
            {
                Log.Warning("Not found: Pelk Ads config");
                return;
            }
            if (Config.isBlockAds) return;
            AdsManager.Log(ConstValue.PelkAds, PelkAdsNetworking.IsSendTracking ? "Send data to PELK server" : "Not send data to PELK server", EnableLog);
            AdsManager.Log(ConstValue.PelkAds, "Getting token ...", EnableLog);
            FirebaseMessageManager.Instance?.CheckAndGetToken(token =>
            {
                // Enough of the token to tell runs apart; the whole of it would let anyone message the device.
                AdsManager.Log(ConstValue.PelkAds, "Get token success: " + (token.Length > 8 ? token[..8] + "..." : token), EnableLog);
                RequestAdsInfor();
            });
        }

        /// <summary>Registers the device ("token"), then fetches the advert list ("ad-get"); neither retries by itself.</summary>
        void RequestAdsInfor()
        {
            if (isRequestingInfor || isInforAdsAble) return;
            AdsManager.Log(ConstValue.PelkAds, "Updating user data ...", EnableLog);
            isRequestingInfor = true;
            PelkAdsNetworking.Init(this, EnableLog, (registered, registerText) =>
            {
                if (!registered)
                {
                    AdsManager.Log(ConstValue.PelkAds, "Updating user data fail: " + registerText, EnableLog);
                    isRequestingInfor = false;
                    return;
                }
                AdsManager.Log(ConstValue.PelkAds, "Updated user data => Requesting ads infor", EnableLog);
                PelkAdsNetworking.PostData(ConstValue.AdGet, (listed, listText) =>
                {
                    isRequestingInfor = false;
                    var list = listed ? ReadAdList(listText) : null;
                    if (list == null)
                    {
                        AdsManager.Log(ConstValue.PelkAds, "Requesting ads infor fail: " + listText, EnableLog);
                        return;
                    }
                    AdsManager.Log(ConstValue.PelkAds, "Requested ads infor", EnableLog);
                    adsStats = list;
                    isInforAdsAble = true;
                });
            });
        }

        /// <summary>The "ad-get" answer; its "code" may come as a number or a string.</summary>
        static AdGetData? ReadAdList(string text)
        {
            try
            {
                if (System.Text.Json.Nodes.JsonNode.Parse(text) is not System.Text.Json.Nodes.JsonObject answer) return null;
                if (answer["code"] is System.Text.Json.Nodes.JsonValue code) answer["code"] = code.ToString();
                return System.Text.Json.JsonSerializer.Deserialize<AdGetData>(answer, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                return null;
            }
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
