using Jumbly.Engine;
using Orvik.Common;
using Orvik.FirebaseLib.FA;

namespace Orvik.Ads.Format;

/// <summary>
/// What both in-house formats share: the advertised game's icon and name, its store link, the tracking of
/// shows and clicks, and pausing the game and its sounds while the advert is on screen.
/// </summary>
public abstract class AdsFormatBase : Behaviour
{
    public GameObject? inforBtn;
    public Image iconImage = null!;
    public Text nameText = null!;

    protected float currentTimeScale = 1f;
    protected string urlGame = "";

    readonly SoundPause sounds = new();
    bool gamePaused;

    public bool IsShowing => gameObject.activeSelf;

    /// <summary>The analytics show event, then "ad-impression" and "ad-count" to the in-house server.</summary>
    protected void TrackingShowAds(bool isInterAds, string showPos)
    {
        var ga = GAManager.Instance;
        if (isInterAds) ga?.TrackShowInterAds(showPos, ConstValue.PelkAds);
        else ga?.TrackShowRewardVideoAds(showPos, ConstValue.PelkAds);
        PelkAdsNetworking.PostData(ConstValue.AdImpression, null);
        PelkAdsNetworking.PostData(ConstValue.AdCount, null);
    }

    /// <summary>The click event, the click counter that keeps the counter rule off the in-house network, and "ad-click".</summary>
    protected void TrackingClickAds(bool isInterAds)
    {
        var ga = GAManager.Instance;
        if (isInterAds) ga?.TrackClickInterAds();
        else ga?.TrackClickVideoRewardAds();
        Prefs.SetInt(ConstValue.ClickPelkAdCountKey, Prefs.GetInt(ConstValue.ClickPelkAdCountKey) + 1);
        PelkAdsNetworking.PostData(ConstValue.AdClick, null);
    }

    /// <summary>A way out of the game: the click counts at once, the store opens only past the adult check.</summary>
    protected virtual void Callback_OpenStore() => AdLinks.OpenBehindGate(urlGame);

    protected void PauseGame()
    {
        if (gamePaused) return;
        gamePaused = true;
        currentTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        sounds.Pause();
    }

    protected void ResumeGame()
    {
        if (!gamePaused) return;
        gamePaused = false;
        Time.timeScale = currentTimeScale;
        sounds.Resume();
    }

    /// <summary>A hidden format gives the game back, whatever hid it.</summary>
    protected override void OnDisable() => ResumeGame();
}
