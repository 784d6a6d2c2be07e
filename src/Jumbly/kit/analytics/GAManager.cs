/*
 * Sends advert and session events to Firebase Analytics. GAManager is a settings asset reached
 * through Instance: its Track methods join an event name with placement and network text and pass
 * the result to LogEvent, where two switches decide separately on the log line and on the sending.
 * FirebaseManager is a component that works apart from those switches: it calls FirebaseAnalytics
 * directly, once its delayed dependency check succeeds and again when it is destroyed.
 */
using Jumbly.Engine;
using Jumbly.Platform.Firebase;

namespace Orvik.FirebaseLib.FA;

/// <summary>The kit's analytics front: advert placements, shows and clicks as analytics events.</summary>
public class GAManager
{
    public const string AssetName = "GA setting";

    static readonly RuntimeLocal<GAManager> instance = new();

    /// <summary>
    /// Controls only the log line, while sendTracking controls only the sending; with sendTracking
    /// false an event can still appear in the log.
    /// </summary>
    public bool debug = true;
    public bool sendTracking = true;

    // The analytics reports count these event names: never rename them.
    public static class EventName
    {
        public const string Interstitial_Pos = "inter_pos";
        public const string Interstitial_Show = "inter_show";
        public const string Interstitial_Click = "inter_click";
        public const string RewardVideo_Pos = "rv_display";
        public const string RewardVideo_Show = "rv_show";
        public const string RewardVideo_Click = "rv_click";
        public const string RewardInter_Pos = "ri_pos";
        public const string RewardInter_Show = "ri_show";
    }

    /// <summary>The settings asset; loaded again on every use while it is missing.</summary>
    public static GAManager? Instance
    {
        get
        {
            // Once an asset is cached the getter ends here, so the collection call below runs only
            // on uses that find nothing cached. With the asset missing, collection is still
            // enabled and the caller gets null.
            if (instance.Value is { } loaded) return loaded;
            instance.Value = LoadSource.LoadObject<GAManager>(AssetName);
            if (instance.Value == null) Log.Error("Missing GA setting SO in Resources folder");
            FirebaseAnalytics.SetAnalyticsCollectionEnabled(true);
            return instance.Value;
        }
    }

    /// <summary>
    /// Does nothing itself: reaching it through Instance is what loads the asset.
    /// </summary>
    public void Preload() { }

    public void LogEvent(string name, Parameter[] parameters)
    {
        if (debug) Log.Info("<color=yellow>GA log:</color> " + name);
        if (sendTracking) FirebaseAnalytics.LogEvent(name, parameters);
    }

    public void LogEvent(string name, Parameter? parameter = null)
    {
        if (debug) Log.Info("<color=yellow>GA log:</color> " + name);
        if (!sendTracking) return;
        if (parameter == null) FirebaseAnalytics.LogEvent(name);
        else FirebaseAnalytics.LogEvent(name, [parameter]);
    }

    public void SetUserProperties(string name, string property)
    {
        if (debug) Log.Info("<color=blue>GA properties:</color> " + name + "_" + property);
        if (sendTracking) FirebaseAnalytics.SetUserProperty(name, property);
    }

    public void TrackPosInterAds(string pos) => LogEvent(EventName.Interstitial_Pos + "_" + pos);
    /// <summary>
    /// The network goes before the placement, the reverse of the argument order: showPos "shop"
    /// with adsNet "netA" gives "inter_show_netA_shop".
    /// </summary>
    public void TrackShowInterAds(string showPos, string adsNet) => LogEvent(EventName.Interstitial_Show + "_" + adsNet + "_" + showPos);
    public void TrackClickInterAds() => LogEvent(EventName.Interstitial_Click);
    public void TrackDisplayRewardVideoAds(string displayPos) => LogEvent(EventName.RewardVideo_Pos + "_" + displayPos);
    public void TrackShowRewardVideoAds(string showPos, string adsNet) => LogEvent(EventName.RewardVideo_Show + "_" + adsNet + "_" + showPos);
    public void TrackClickVideoRewardAds() => LogEvent(EventName.RewardVideo_Click);
    public void TrackPosRewardInterAds(string pos) => LogEvent(EventName.RewardInter_Pos + "_" + pos);
    public void TrackShowRewardInterAds(string showPos) => LogEvent(EventName.RewardInter_Show + "_" + showPos);
}

/// <summary>Switches collection on and records the session's level start and end.</summary>
public class FirebaseManager : Behaviour
{
    /// <summary>
    /// Counted in real seconds, so the check also goes ahead while the game's time scale is 0.
    /// </summary>
    static readonly WaitRealSeconds CheckDelay = new(1f);

    protected override void Start()
    {
        FirebaseAnalytics.SetAnalyticsCollectionEnabled(true);
        StartRoutine(CheckLater());
    }

    System.Collections.IEnumerator CheckLater()
    {
        yield return CheckDelay;
        // The continuation is queued on the default task scheduler, not on the main thread, so
        // keep scene objects and event bus calls out of it.
        FirebaseApp.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.Result;
            if (status == DependencyStatus.Available)
            {
                FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventLevelStart);
                _ = FirebaseApp.DefaultInstance;
            }
            else Log.Error($"Could not resolve all Firebase dependencies: {status}");
        }, TaskScheduler.Default);
    }

    protected override void OnDestroy() => FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventLevelEnd);
}
