using System.Diagnostics;
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Ads;
using Orvik.Ads;

namespace Jumbly.Tests.Ads;

/// <summary>
/// A headless run with the ads kit over the test-advert SDK: loads answer at once (on SDK threads), the AdMob
/// configuration is a fixture given to the resources, and the failure switches are set per test.
/// </summary>
sealed class AdsTestHost : IDisposable
{
    public AdsTestHost(Action<AdmobConfig>? configure = null, bool withConfig = true, PlatformOptions? options = null)
    {
        game = new HeadlessGame(platform: options ?? Options(), scene: null);
        Config = new AdmobConfig
        {
            enableLog = true,
            useTestID = true,
            useBannerAd = true,
            bannerSize = BannerSizeOp.Banner_320x50,
            showBannerOnBottom = true,
            useInterstitialAd = true,
            inter_interval = 30,
            useRewardVideoAd = true,
            rv_interval = 10,
            useRewardInterAd = true,
            orderInLayerRewardInterPopup = 200,
        };
        configure?.Invoke(Config);
        Resources.RegisterProvider<AdmobConfig>(name => withConfig && name == AdmobConfig.OtherAssetName ? Config : null);
        if (!withConfig) Resources.RegisterProvider<PelkAdsConfig>(_ => null);
        AdsTemplates.RegisterTemplates();
    }

    readonly HeadlessGame game;

    public HeadlessHost Host => game.Host;
    public AdmobConfig Config { get; }
    public AdsManager Manager => AdsManager.Instance;
    public AdsAdmob Admob => Manager.AdmobControl;

    public static PlatformOptions Options(AdFormats noFill = AdFormats.None, AdFormats loadFailure = AdFormats.None,
        AdFormats showFailure = AdFormats.None, bool offline = false) => new()
    {
        AdLatency = TimeSpan.Zero,
        ServiceDelay = TimeSpan.Zero,
        AdNoFill = noFill,
        AdLoadFailure = loadFailure,
        AdShowFailure = showFailure,
        Offline = offline,
    };

    /// <summary>Steps frames while the SDK's threads catch up, until the condition holds (false after the wall-clock limit).</summary>
    public bool WaitFor(Func<bool> condition, double wallSeconds = 30) => Host.StepUntilReal(condition, wallSeconds);

    /// <summary>The manager is set up and AdMob has an interstitial and a rewarded video loaded.</summary>
    public AdsManager Ready()
    {
        var manager = Manager;
        Assert.True(WaitFor(() => Admob.HasInter && Admob.HasRewardVideo), "AdMob adverts did not load");
        return manager;
    }

    public static TestAdvertCard Card => TestAdvertCard.Current ?? throw new Xunit.Sdk.XunitException("no test advert on screen");

    /// <summary>Waits out the card's countdown and taps its close control.</summary>
    public void WatchAndClose()
    {
        Host.StepSeconds(TestAdvertCard.RewardedSeconds + 0.1f);
        Host.Tap(Card.CloseButtonScreenPoint);
    }

    public int LogCount(string fragment) => Host.Log.Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => game.Dispose();
}

/// <summary>
/// The in-house source as the manager sees it, scripted: the in-house client is another part of the kit, so
/// these tests give the manager one with chosen answers and record the shows it gets.
/// </summary>
sealed class ScriptedInHouse : PelkAdsManager
{
    public bool fromServer;
    public bool hasAds;
    public readonly List<string> shows = new();

    public override AdGetData AdsStats { get; } = new();
    public override bool HasAdsFromServer => fromServer;
    public override bool HasAds => hasAds;

    public override bool ShowInterstitial(string showPos, Action<bool>? onShowAdFinished)
    {
        if (!hasAds)
        {
            onShowAdFinished?.Invoke(false);
            return false;
        }
        shows.Add("interstitial");
        onShowAdFinished?.Invoke(true);
        return true;
    }

    public override bool ShowRewardVideo(string showPos, Action? onSuccess, Action? onClosed)
    {
        if (!hasAds)
        {
            onClosed?.Invoke();
            return false;
        }
        shows.Add("reward video");
        onSuccess?.Invoke();
        onClosed?.Invoke();
        return true;
    }

    public static ScriptedInHouse Install(AdsManager manager)
    {
        var source = manager.gameObject.AddComponent<ScriptedInHouse>();
        manager.pelkAdsControl = source;
        return source;
    }
}

/// <summary>
/// Holds the test SDK's event thread while it lives: the SDK raises its events one after another, so a handler
/// that waits keeps every later event back. Events the game causes meanwhile arrive, in order, on release.
/// </summary>
sealed class SdkHold : IDisposable
{
    readonly ManualResetEventSlim holding = new(), released = new();

    public SdkHold()
    {
        var blocker = new InterstitialAd("hold");
        blocker.Loaded += () =>
        {
            holding.Set();
            released.Wait(TimeSpan.FromSeconds(30));
        };
        blocker.FailedToLoad += _ => holding.Set();
        blocker.LoadAd(new AdRequest());
        Assert.True(holding.Wait(TimeSpan.FromSeconds(10)), "the SDK's event thread was not reached");
    }

    public void Dispose() => released.Set();
}
