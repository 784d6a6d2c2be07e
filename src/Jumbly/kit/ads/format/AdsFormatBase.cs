using Jumbly.Engine;
using Jumbly.Platform;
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

    /// <summary>Real seconds after a refused check in which taps on the advert do not ask again.</summary>
    public const float RefusedQuietSeconds = 2f;

    ParentalGate? gate;
    float quietUntil = float.NegativeInfinity;

    /// <summary>The advert in front now, a picture or a call to action tapped: asks for a grown-up first.</summary>
    protected void AskToOpenStore()
    {
        if (IsAsking || Time.unscaledTime < quietUntil) return;
        gate = ParentalGate.Ask(onPassed: () =>
        {
            gate = null;
            Callback_OpenStore();
        }, onRefused: () =>
        {
            gate = null;
            // Back to the advert; random taps on it do not bring the question straight back.
            quietUntil = Time.unscaledTime + RefusedQuietSeconds;
        });
    }

    bool IsAsking => gate != null && gate.IsOpen;

    /// <summary>Past a passed check: each format counts the click, once, right before the store opens.</summary>
    protected virtual void Callback_OpenStore() => OpenAddress.Open(AdLinks.WebAddress(urlGame));

    /// <summary>The close control takes the check away first: it stays reachable above it.</summary>
    protected void DismissCheck()
    {
        if (IsAsking) gate!.Refuse();
        gate = null;
    }

    /// <summary>Game time is also held, so game code that sets the time scale meanwhile runs nothing under the advert.</summary>
    protected void PauseGame()
    {
        if (gamePaused) return;
        gamePaused = true;
        currentTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        Runtime.Current?.HoldGameTime(this);
        sounds.Pause();
    }

    protected void ResumeGame()
    {
        if (!gamePaused) return;
        gamePaused = false;
        Time.timeScale = currentTimeScale;
        Runtime.Current?.ReleaseGameTime(this);
        sounds.Resume();
    }

    /// <summary>A hidden format gives the game back, whatever hid it, and takes its question with it.</summary>
    protected override void OnDisable()
    {
        DismissCheck();
        ResumeGame();
    }
}
