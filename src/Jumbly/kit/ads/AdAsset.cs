using Jumbly.Engine;
using Orvik.Common;

namespace Orvik.Ads;

/// <summary>
/// One in-house advert ready for display, or being made ready: its icon, banner and video arrive by three
/// downloads that retry on their own; the advert is able once all three are in.
/// </summary>
public class AdAsset
{
    public Sprite? icon;
    public Sprite? banner;
    public string fullPathVideoClip = "";
    public string nameGame = "";
    public string urlGame = "";

    public bool able;
    /// <summary>Icon, banner and video received, in that order.</summary>
    public readonly bool[] checks = new bool[3];
    public bool isDownloading;

    /// <summary>Called each time the three checks become complete.</summary>
    public Action? OnAble;

    public readonly DownloadTex? downloadIcon;
    public readonly DownloadTex? downloadBanner;
    public readonly DownloadVideoClip? downloadVideoClip;

    /// <summary>The cached default: everything is on hand already.</summary>
    public AdAsset(Sprite icon, Sprite banner, string fullPathVideoClip, string nameGame, string urlGame)
    {
        this.icon = icon;
        this.banner = banner;
        this.fullPathVideoClip = fullPathVideoClip;
        this.nameGame = nameGame;
        this.urlGame = urlGame;
        checks[0] = checks[1] = checks[2] = true;
        able = true;
    }

    /// <summary>A server advert whose media are still to come; its video is saved under the short path.</summary>
    public AdAsset(SafeCallBack owner, AdsInfor infor, string videoShortPath, bool enableLog)
    {
        nameGame = infor.title;
        urlGame = infor.install_url;
        downloadIcon = new DownloadTex(owner, "icon", infor.icon, enableLog) { OnComplete = s => Received(0, () => icon = s) };
        downloadBanner = new DownloadTex(owner, "banner", infor.banner, enableLog) { OnComplete = s => Received(1, () => banner = s) };
        downloadVideoClip = new DownloadVideoClip(owner, "video clip", infor.video_url, videoShortPath, enableLog)
        {
            OnComplete = path => Received(2, () => fullPathVideoClip = path),
        };
    }

    /// <summary>Starts the icon, banner and video downloads, in that order.</summary>
    public void StartDownload()
    {
        isDownloading = true;
        downloadIcon?.RequestDownload();
        downloadBanner?.RequestDownload();
        downloadVideoClip?.RequestDownload();
    }

    void Received(int index, Action store)
    {
        store();
        checks[index] = true;
        if (!checks[0] || !checks[1] || !checks[2]) return;
        able = true;
        OnAble?.Invoke();
    }
}

/// <summary>
/// One medium's download with its retry table on real time: the delay grows with each failure in a row up
/// to ten minutes, and it never gives up. Without a network it waits for one before trying.
/// </summary>
public abstract class DownloadAssets
{
    /// <summary>Seconds before each attempt, by failures in a row (the last one repeats).</summary>
    public static readonly float[] retryTimes = [0, 2, 5, 10, 20, 60, 60, 120, 120, 240, 240, 400, 400, 600];

    public bool isDownloaded;
    public bool isRequesting;
    public int retryTurn;
    public readonly string assetName;
    public readonly bool enableLog;
    protected readonly SafeCallBack owner;

    protected DownloadAssets(SafeCallBack owner, string assetName, bool enableLog)
    {
        this.owner = owner;
        this.assetName = assetName;
        this.enableLog = enableLog;
    }

    public void RequestDownload()
    {
        if (isRequesting || isDownloaded) return;
        if (retryTurn >= retryTimes.Length) retryTurn = retryTimes.Length - 1;
        var delay = retryTimes[retryTurn];
        isRequesting = true;
        AdsManager.Log(ConstValue.PelkAds, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Will Request after {0}s, retry={1}, name={2}", delay, retryTurn, assetName), enableLog);
        owner.DelayCallback(delay, () =>
        {
            if (InternetManager.IsInternetAvailable)
            {
                DoRequestDownload();
                return;
            }
            AdsManager.LogError(ConstValue.PelkAds, "Request " + assetName + ": Waiting for internet...");
            InternetManager.WaitInternet(owner, DoRequestDownload);
        });
    }

    /// <summary>One attempt; ends in <see cref="Succeeded"/> or <see cref="Failed"/>.</summary>
    protected abstract void DoRequestDownload();

    protected void Succeeded()
    {
        AdsManager.Log(ConstValue.PelkAds, "Download success: " + assetName, enableLog);
        retryTurn = 0;
        isDownloaded = true;
        isRequesting = false;
    }

    protected void Failed()
    {
        AdsManager.LogError(ConstValue.PelkAds, "Download fail: " + assetName);
        isRequesting = false;
        retryTurn++;
        RequestDownload();
    }
}

public sealed class DownloadTex(SafeCallBack owner, string assetName, string imageUrl, bool enableLog)
    : DownloadAssets(owner, assetName, enableLog)
{
    public readonly string imageUrl = imageUrl;
    public Action<Sprite>? OnComplete;

    protected override void DoRequestDownload() => FileLib.DownloadTexture(owner, imageUrl, (ok, sprite) =>
    {
        if (!ok || sprite == null)
        {
            Failed();
            return;
        }
        OnComplete?.Invoke(sprite);
        Succeeded();
    }, null);
}

public sealed class DownloadVideoClip(SafeCallBack owner, string assetName, string videoUrl, string shortPath, bool enableLog)
    : DownloadAssets(owner, assetName, enableLog)
{
    public readonly string videoUrl = videoUrl;
    public readonly string shortPath = shortPath;
    public Action<string>? OnComplete;

    protected override void DoRequestDownload() => FileLib.DownloadAndSaveVideo(owner, videoUrl, shortPath, (ok, path) =>
    {
        if (!ok || string.IsNullOrEmpty(path))
        {
            Failed();
            return;
        }
        OnComplete?.Invoke(path);
        Succeeded();
    }, null);
}
