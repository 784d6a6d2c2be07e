/*
 * Fetches, stores and shows the adverts of the in-house network. Setup must run first: it loads
 * the advert cached on disk, then a chain of callbacks runs from token to device registration to
 * AdGetData.Parse to one AdAsset download per entry. Boolean flags record how far the chain has
 * come, and both the guards against double requests and the HasAds properties read them. The first
 * finished download is written to disk with a DefaultMarker, which the next run's Setup checks
 * before using that cache. The show methods report through their callbacks and return whether an
 * advert was started, and AdsManager counts shows and starts its cool-down by that result.
 */
using System.Text.Json;
using Jumbly.Engine;
using Orvik.Ads.Format;
using Orvik.Common;

namespace Orvik.Ads;

/// <summary>The server's answer to "ad-get": how many in-house adverts this user may get, and the adverts.</summary>
public class AdGetData
{
    public string code = "";
    /// <summary>
    /// AdsManager gives the in-house network its every-third turn only while the stored count of
    /// in-house shows is below this. With 2, that turn is open after 0 or 1 shows and shut from the
    /// second on; a missing value reads as 0 and shuts it at once.
    /// </summary>
    public int ad_count;
    /// <summary>
    /// The order matters: an entry's position is its slot in listAdAssets and names its video file,
    /// so entry 2 is kept in temp_video_2.mp4.
    /// </summary>
    public AdsInfor[] data = [];

    /// <summary>
    /// Reads the answer leniently: numbers may come as numbers or numeric strings, a missing or malformed
    /// advert list counts as none, an advert without one of its fields gets it empty.
    /// </summary>
    public static AdGetData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // TryGetProperty throws InvalidOperationException on anything but an object. Throwing
        // JsonException here instead lets the one catch in RequestAdsInfor treat a wrong shape
        // like broken JSON.
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is not a JSON object");
        var result = new AdGetData
        {
            code = root.TryGetProperty("code", out var code) ? code.ToString() : "",
            ad_count = Int(root, "ad_count"),
        };
        // Entries that are not objects are dropped, so later ones move up a position. ToArray runs
        // the lazy query now, while doc is still open; left lazy, it would read the document after
        // its disposal.
        if (root.TryGetProperty("data", out var list) && list.ValueKind == JsonValueKind.Array)
            result.data = list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).Select(e => new AdsInfor
            {
                id = Int(e, "id"),
                ad_game_store_id = Int(e, "ad_game_store_id"),
                icon = Str(e, "icon"),
                title = Str(e, "title"),
                @short = Str(e, "short"),
                video_url = Str(e, "video_url"),
                website = Str(e, "website"),
                banner = Str(e, "banner"),
                install_url = Str(e, "install_url"),
            }).ToArray();
        return result;
    }

    /// <summary>
    /// Accepts 7 and "7" alike. A missing property, a fraction such as 7.5, text that is no whole
    /// number, or a value outside the int range such as 3000000000 gives 0.
    /// </summary>
    static int Int(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        return v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out n) ? n : 0;
    }

    /// <summary>
    /// Unlike Int, this converts nothing: a number or null where text is expected becomes an empty
    /// string, so the fields are not null after parsing.
    /// </summary>
    static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

/// <summary>
/// One entry of the advert list, under the JSON names Parse reads. AdAsset is built from it, one
/// for each slot.
/// </summary>
public class AdsInfor
{
    public int id;
    public int ad_game_store_id;
    public string icon = "";
    public string title = "";
    /// <summary>
    /// The @ only lets the C# keyword serve as a name; the JSON key is "short".
    /// </summary>
    public string @short = "";
    public string video_url = "";
    public string website = "";
    public string banner = "";
    public string install_url = "";
}

/// <summary>
/// The client of the in-house advert network: at set-up it loads the default advert cached by an earlier
/// run, registers the device and fetches the advert list, then downloads every advert's icon, banner and
/// video with retries. The first advert complete in a run becomes the next run's default on disk. Shows
/// pick a random complete advert, or the cached default, in one of the two formats.
/// </summary>
public class PelkAdsManager : SafeCallBack
{
    static readonly RuntimeLocal<PelkAdsConfig> config = new();

    /// <summary>
    /// Loaded on first read and then kept for the run. While the asset is not found the slot stays
    /// null, so each read looks for it again, and readers must allow for null.
    /// </summary>
    public static PelkAdsConfig? Config => config.Value ??= LoadSource.LoadObject<PelkAdsConfig>(PelkAdsConfig.AssetName);

    AdGetData adsStats = new();
    /// <summary>
    /// Null until the advert list has arrived, then sized once to it, slot i belonging to
    /// adsStats.data[i].
    /// </summary>
    AdAsset?[]? listAdAssets;
    AdAsset? defaultAssets;
    InterstitialsAdsFormat? interAds;
    VideoRewardAdsFormat? videoRewardAds;
    /// <summary>
    /// The "Able" flags mean a stage has its result, the "isRequesting" ones that it has been
    /// started. The request methods test both before starting, so repeated calls from the show
    /// methods don't send the same request twice.
    /// </summary>
    bool isInforAdsAble;
    bool isRequestingInfor;
    bool isAdsAssetsAble;
    bool isRequestingAdsAssets;
    bool isDefaultAssetsAble;
    bool isSetUp;

    static bool EnableLog => Config?.enableLog ?? false;
    /// <summary>
    /// Either the asset or the platform option is enough to switch the network off. It is worked
    /// out on each read, and a missing asset does not count as blocked.
    /// </summary>
    static bool IsBlocked => (Config?.isBlockAds ?? false) || Jumbly.Platform.PlatformOptions.InEffect.InHouseAdsOff;

    public virtual AdGetData AdsStats => adsStats;
    public bool IsInforAdsAble => isInforAdsAble;
    public bool IsDefaultAssetsAble => isDefaultAssetsAble;
    /// <summary>The server's adverts of this run, in its order (a slot stays empty until its advert is made).</summary>
    public IReadOnlyList<AdAsset?> ListAdAssets => listAdAssets ?? [];
    public AdAsset? DefaultAssets => defaultAssets;

    /// <summary>
    /// Needs one finished download of this run; the cached default does not count. AdsManager uses
    /// this for the every-third turn, and HasAds for the wider question of whether anything can be
    /// shown.
    /// </summary>
    public virtual bool HasAdsFromServer => isSetUp && !IsBlocked && isAdsAssetsAble;

    /// <summary>
    /// The default needs no isSetUp test of its own, because only Setup loads it, after its own
    /// checks have passed.
    /// </summary>
    public virtual bool HasAds => isDefaultAssetsAble || HasAdsFromServer;

    /// <summary>
    /// The orientation is read once, when the format is first needed; the instance made then is
    /// reused for later shows.
    /// </summary>
    public InterstitialsAdsFormat InterAds => interAds ??= MakeFormat<InterstitialsAdsFormat>(
        Master.IsPortrait ? "Interstitials ads portrait" : "Interstitials ads landscape");

    public VideoRewardAdsFormat VideoRewardAds => videoRewardAds ??= MakeFormat<VideoRewardAdsFormat>(
        Master.IsPortrait ? "Video reward ads portrait" : "Video reward ads landscape");

    /// <summary>
    /// Puts a copy of the template under this object and leaves it inactive, so making a format is
    /// separate from showing it. A missing template or component throws, naming the template,
    /// rather than leaving a null for a later show to trip over.
    /// </summary>
    T MakeFormat<T>(string templateName) where T : AdsFormatBase
    {
        var template = Resources.Load<GameObject>(templateName)
            ?? throw new InvalidOperationException($"No template \"{templateName}\" in the resources");
        var format = Instantiate(template, transform).GetComponent<T>()
            ?? throw new InvalidOperationException($"Template \"{templateName}\" has no {typeof(T).Name}");
        format.gameObject.SetActive(false);
        return format;
    }

    /// <summary>
    /// Without a configuration or when blocked it returns with isSetUp still false, and the show
    /// methods then start no advert and send no request.
    /// </summary>
    public virtual void Setup()
    {
        if (Config == null)
        {
            Log.Warning("Not found: Pelk Ads config");
            return;
        }
        if (IsBlocked) return;
        isSetUp = true;
        AdsManager.Log(ConstValue.PelkAds, PelkAdsNetworking.IsSendTracking ? "Send data to PELK server" : "Not send data to PELK server", EnableLog);
        // Comes before the token request because it needs no network: a cached advert can be shown
        // while the list and the downloads are still on their way.
        LoadDefaultAssets();
        AdsManager.Log(ConstValue.PelkAds, "Getting token ...", EnableLog);
        // Without a message manager nothing is requested here. A later show can still start the
        // request, since isSetUp is already true.
        FirebaseLib.FCM.FirebaseMessageManager.Instance?.CheckAndGetToken(token =>
        {
            AdsManager.Log(ConstValue.PelkAds, "Get token success: " + PelkAdsNetworking.Cut(token), EnableLog);
            RequestInforAndDownloadAdsAssets();
        });
    }

    /// <summary>The advert an earlier run kept: all five parts or none.</summary>
    void LoadDefaultAssets()
    {
        // Collected rather than returned on, so the log names each missing part and not just the
        // first.
        var failed = false;
        var icon = LoadSprite(ConstValue.DefaultIconPath, "Icon", ref failed);
        var banner = LoadSprite(ConstValue.DefaultBannerPath, "Banner", ref failed);
        string video = "";
        if (FileLib.CheckFileOnDisk(ConstValue.DefaultVideoClipPath)) video = FileLib.ConvertShortPathToFullPath(ConstValue.DefaultVideoClipPath);
        else Fail("Video", ref failed);
        string title = "";
        // Tests for the key, not for text: the server may send an advert without a title, and an
        // empty stored title is still a valid part.
        if (Prefs.HasKey(ConstValue.DefaultTitleKey)) title = Prefs.GetString(ConstValue.DefaultTitleKey);
        else Fail("Title", ref failed);
        if (!Prefs.HasKey(ConstValue.DefaultUrlGameKey))
        {
            Fail("Url install", ref failed);
            return;
        }
        if (failed) return;
        var url = Prefs.GetString(ConstValue.DefaultUrlGameKey);
        // The parts all exist at this point, which the marker check relies on; what remains is
        // whether they belong to the same advert.
        if (DefaultMarker.Problem(title, url) is { } problem)
        {
            AdsManager.Log(ConstValue.PelkAds, "Load default asset fail: " + problem, EnableLog);
            return;
        }
        defaultAssets = new AdAsset(icon!, banner!, video, title, url);
        isDefaultAssetsAble = true;
        AdsManager.Log(ConstValue.PelkAds, "Load default asset success", EnableLog);
    }

    /// <summary>
    /// A missing file, bytes that are no picture and a decoder exception all end the same way:
    /// failed is set and null returned. The caller may therefore treat the sprite as present once
    /// failed is still false.
    /// </summary>
    static Sprite? LoadSprite(string shortPath, string what, ref bool failed)
    {
        if (FileLib.CheckFileOnDisk(shortPath) && FileLib.LoadFileOnDisk(shortPath) is { } bytes)
        {
            try
            {
                if (FileLib.ConvertBytesToSprite(bytes) is { } sprite) return sprite;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
            {
                AdsManager.LogError(ConstValue.PelkAds, $"Default {what} cannot be read: {e.Message}");
            }
        }
        Fail(what, ref failed);
        return null;
    }

    static void Fail(string what, ref bool failed)
    {
        AdsManager.Log(ConstValue.PelkAds, "Load default asset fail: " + what, EnableLog);
        failed = true;
    }

    /// <summary>
    /// The entry point for set-up and for shows that found no server advert. It resumes at the
    /// first unfinished stage, so an earlier failure of the list request is tried again here.
    /// </summary>
    void RequestInforAndDownloadAdsAssets()
    {
        if (isInforAdsAble) RequestAdsAssets();
        else RequestAdsInfor(RequestAdsAssets);
    }

    void RequestAdsInfor(Action onComplete)
    {
        // A second caller's onComplete is dropped while a request is under way; the running one
        // carries its own continuation.
        if (isRequestingInfor || isInforAdsAble) return;
        AdsManager.Log(ConstValue.PelkAds, "Updating user data ...", EnableLog);
        isRequestingInfor = true;
        PelkAdsNetworking.Init(this, EnableLog, (tokenOk, tokenText) =>
        {
            if (!tokenOk)
            {
                AdsManager.Log(ConstValue.PelkAds, "Updating user data fail: " + tokenText, EnableLog);
                // Each way out of the chain has to clear this flag. Left set, it would make the
                // guard above turn away later attempts for the rest of the run.
                isRequestingInfor = false;
                return;
            }
            AdsManager.Log(ConstValue.PelkAds, "Updated user data => Requesting ads infor", EnableLog);
            PelkAdsNetworking.PostData(ConstValue.AdGet, (ok, text) =>
            {
                AdGetData? parsed = null;
                if (ok)
                {
                    // A parse failure leaves parsed null and puts its reason in text, so one
                    // branch below handles both a failed request and an unreadable answer.
                    try { parsed = AdGetData.Parse(text); }
                    catch (JsonException e) { text = "the advert list cannot be read: " + e.Message; }
                }
                if (parsed == null)
                {
                    AdsManager.Log(ConstValue.PelkAds, "Requesting ads infor fail: " + text, EnableLog);
                    isRequestingInfor = false;
                    return;
                }
                AdsManager.Log(ConstValue.PelkAds, "Requested ads infor", EnableLog);
                isInforAdsAble = true;
                isRequestingInfor = false;
                // Must be set before onComplete, because RequestAdsAssets reads the list from
                // adsStats.
                adsStats = parsed;
                onComplete();
            });
        });
    }

    void RequestAdsAssets()
    {
        if (isRequestingAdsAssets || isAdsAssetsAble) return;
        AdsManager.Log(ConstValue.PelkAds, "Requesting ads assets ...", EnableLog);
        isRequestingAdsAssets = true;
        var data = adsStats.data;
        listAdAssets ??= new AdAsset?[data.Length];
        for (var i = 0; i < listAdAssets.Length; i++)
        {
            // A for loop has one variable shared by its closures, so without this copy each OnAble
            // would report the final value of i instead of its own slot.
            var index = i;
            var asset = listAdAssets[i] ??= new AdAsset(this, data[i], ConstValue.GetVideoClipShortPath(i), EnableLog)
            {
                OnAble = () => OnAdAble(index),
            };
            // Started only after the slot and OnAble are set, since OnAdAble reads the slot by
            // index and may run as soon as the download completes.
            if (!asset.isDownloading) asset.StartDownload();
        }
    }

    void OnAdAble(int index)
    {
        AdsManager.Log(ConstValue.PelkAds, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Request ads assets success: {0}", index), EnableLog);
        // Only the first advert to finish goes on to the disk. The flag is set before the writing,
        // so if storing fails, this run does not try with another advert but can still show the
        // downloaded ones.
        if (isAdsAssetsAble) return;
        isAdsAssetsAble = true;
        var asset = listAdAssets![index]!;
        AdsManager.Log(ConstValue.PelkAds, "Override default assets", EnableLog);
        try
        {
            var icon = FileLib.ConvertSpriteToBytes(asset.icon!);
            var banner = FileLib.ConvertSpriteToBytes(asset.banner!);
            // The marker first: a run ended between the parts below leaves parts of two adverts, which the
            // marker then does not match, so they are never shown as one.
            DefaultMarker.Write(asset.nameGame, asset.urlGame, icon, banner, FileLib.ConvertShortPathToFullPath(ConstValue.GetVideoClipShortPath(index)));
            Prefs.SetString(ConstValue.DefaultTitleKey, asset.nameGame);
            Prefs.SetString(ConstValue.DefaultUrlGameKey, asset.urlGame);
            FileLib.SaveFileOnDisk(ConstValue.DefaultIconPath, icon);
            FileLib.SaveFileOnDisk(ConstValue.DefaultBannerPath, banner);
            // CopyFile refuses to overwrite, so the old video has to go first; deleting one that
            // isn't there is no error.
            FileLib.DeleteFile(ConstValue.DefaultVideoClipPath);
            FileLib.CopyFile(ConstValue.GetVideoClipShortPath(index), ConstValue.DefaultVideoClipPath);
            // The files are on disk now; the two strings go too, or a run ended without a pause loses them.
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A default half written is no default: the next run then loads none rather than a broken one.
            AdsManager.LogError(ConstValue.PelkAds, "Storing the default advert failed: " + e.Message);
            // LoadDefaultAssets gives up without this key, so removing it is enough to disable the
            // whole cache whatever files remain.
            Prefs.DeleteKey(ConstValue.DefaultUrlGameKey);
        }
    }

    /// <summary>
    /// The marker of the cached default: the advert written last (title and store link) and the SHA-256 of its
    /// icon, banner and video. A cache without one, as builds before it wrote, is taken as it is.
    /// </summary>
    static class DefaultMarker
    {
        public static void Write(string title, string url, byte[] icon, byte[] banner, string videoPath)
        {
            var marker = new System.Text.Json.Nodes.JsonObject
            {
                ["title"] = title,
                ["install_url"] = url,
                ["icon"] = Hash(icon),
                ["banner"] = Hash(banner),
                ["video"] = HashFile(videoPath),
            };
            FileLib.SaveFileOnDisk(ConstValue.DefaultMarkerPath, System.Text.Encoding.UTF8.GetBytes(marker.ToJsonString()));
        }

        /// <summary>Why the cached parts are not the one advert the marker names, or null when they are (or there is no marker).</summary>
        public static string? Problem(string title, string url)
        {
            if (FileLib.LoadFileOnDisk(ConstValue.DefaultMarkerPath) is not { } bytes) return null;
            System.Text.Json.Nodes.JsonObject? marker;
            try
            {
                marker = System.Text.Json.Nodes.JsonNode.Parse(bytes) as System.Text.Json.Nodes.JsonObject;
            }
            catch (JsonException)
            {
                marker = null;
            }
            // Covers broken JSON as well as valid JSON that is not an object, such as a list.
            // Unlike a missing marker, this rejects the cache.
            if (marker == null) return "Marker unreadable";
            // A missing or non-text field gives null, which equals no stored title, link or hash,
            // so an incomplete marker counts as a mismatch.
            string? Field(string name) => marker[name] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
            var parts = new (string Name, bool Matches)[]
            {
                ("Title", Field("title") == title),
                ("Url install", Field("install_url") == url),
                ("Icon", Field("icon") == HashOf(ConstValue.DefaultIconPath)),
                ("Banner", Field("banner") == HashOf(ConstValue.DefaultBannerPath)),
                ("Video", Field("video") == HashFile(FileLib.ConvertShortPathToFullPath(ConstValue.DefaultVideoClipPath))),
            };
            // If title, link and video match but both pictures come from another advert, the
            // result reads "not the advert written last (Icon, Banner)".
            var mixed = parts.Where(p => !p.Matches).Select(p => p.Name).ToArray();
            return mixed.Length == 0 ? null : "not the advert written last (" + string.Join(", ", mixed) + ")";
        }

        static string? HashOf(string shortPath) => FileLib.LoadFileOnDisk(shortPath) is { } bytes ? Hash(bytes) : null;

        /// <summary>
        /// 64 upper-case hex digits, the same form HashFile gives, so plain string comparison is
        /// enough.
        /// </summary>
        static string Hash(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));

        /// <summary>
        /// Reads the video as a stream, since a download may be as large as FileLib.MaxVideoBytes
        /// and need not be held in memory to be hashed.
        /// </summary>
        static string? HashFile(string path)
        {
            if (!File.Exists(path)) return null;
            using var stream = File.OpenRead(path);
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(stream));
        }
    }

    /// <summary>A random complete server advert; else the cached default (and the list is asked for again); else none.</summary>
    AdAsset? GetAdAsset()
    {
        if (isAdsAssetsAble && listAdAssets != null)
        {
            // Holds slot numbers, not adverts: with slots 0 and 2 complete and 1 still loading it
            // is {0, 2}, and the pick is made between those two.
            var able = new List<int>();
            for (var i = 0; i < listAdAssets.Length; i++)
                if (listAdAssets[i] is { able: true }) able.Add(i);
            if (able.Count > 0) return listAdAssets[RandomMaster.RandomInList(able)];
        }
        if (defaultAssets != null)
        {
            RequestInforAndDownloadAdsAssets();
            return defaultAssets;
        }
        return null;
    }

    public virtual bool ShowInterstitial(string showPos, Action<bool>? onShowAdFinished)
    {
        if (IsBlocked || !isSetUp)
        {
            onShowAdFinished?.Invoke(false);
            return false;
        }
        var asset = GetAdAsset();
        if (asset != null)
        {
            AdsManager.Log(ConstValue.Interstitial, "Show start..", EnableLog);
            InterAds.Show(showPos, asset, () => onShowAdFinished?.Invoke(true));
            return true;
        }
        AdsManager.Log(ConstValue.Interstitial, "Show failed: ad not ready. Invoke callback.", EnableLog);
        onShowAdFinished?.Invoke(false);
        // Nothing was ready, so the unfinished stage is asked for again to give a later show a
        // chance. The caller has already been answered and does not wait for it.
        RequestInforAndDownloadAdsAssets();
        return false;
    }

    public virtual bool ShowRewardVideo(string showPos, Action? onSuccess, Action? onClosed)
    {
        if (IsBlocked)
        {
            // Switched off, the network grants the reward unseen; the close still follows, so no flow waits on it.
            onSuccess?.Invoke();
            onClosed?.Invoke();
            return false;
        }
        // Before set-up this stays null, which leads to the plain "not ready" ending: onClosed
        // alone, no reward and no request.
        var asset = isSetUp ? GetAdAsset() : null;
        if (asset != null)
        {
            AdsManager.Log(ConstValue.RewardVideo, "Show start...", EnableLog);
            VideoRewardAds.Show(showPos, asset, earned =>
            {
                // The reward comes before the close, so a caller that moves on in onClosed already
                // has it. An advert left early reports only the close.
                if (earned) onSuccess?.Invoke();
                onClosed?.Invoke();
            });
            return true;
        }
        AdsManager.Log(ConstValue.RewardVideo, "Show failed: ad not ready. Invoke onClosed callback.", EnableLog);
        onClosed?.Invoke();
        if (isSetUp) RequestInforAndDownloadAdsAssets();
        return false;
    }
}
