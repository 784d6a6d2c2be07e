/*
 * Checks the advert adapter and its manager against the SDK's test adverts: request timing,
 * callbacks, identifiers, analytics and banners. A test builds an AdsTestHost with the
 * configuration and simulated failures it needs, then steps it until a log line, a callback or a
 * loaded advert appears. SDK answers arrive later than the calls that cause them, so tests wait
 * with WaitFor and then often step a little more to catch a repeated callback. Request timing is
 * read from the log, which ties these tests to the wording of its messages.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Ads;
using Jumbly.Platform.Firebase;
using Orvik.Ads;

namespace Jumbly.Tests.Ads;

public sealed class AdsAdmobTests : IDisposable
{
    /// <summary>
    /// Set by the test itself, since the options differ from test to test. It is still null if
    /// building the host throws, which Dispose allows for.
    /// </summary>
    AdsTestHost ads = null!;

    public void Dispose() => ads?.Dispose();

    /// <summary>
    /// Captures the wait in seconds and the retry number of each scheduled interstitial request.
    /// InterRequests returns these pairs in log order, so changing the message's wording would
    /// leave it empty.
    /// </summary>
    static readonly Regex InterRequest = new(@"\[Interstitial\]:</color> Will Request after (\d+)s, retry=(\d+)$");

    (int delay, int retry)[] InterRequests() => ads.Host.Log.Messages
        .Select(m => InterRequest.Match(m)).Where(m => m.Success)
        .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
        .ToArray();

    [Fact]
    public void RepeatedLoadFailuresBackOffTo600SecondsAndOneSuccessResetsTheWait()
    {
        ads = new AdsTestHost(options: AdsTestHost.Options(loadFailure: AdFormats.Interstitial));
        // The fifteenth request is logged only after the 14 waits before it, 2277 s of game time
        // in all. One frame per second keeps that to a few thousand steps.
        ads.Host.FrameRate = 1;
        // Reading the property is enough to start the manager and, through it, the first request.
        _ = ads.Manager;
        Assert.True(ads.WaitFor(() => InterRequests().Length >= 15, wallSeconds: 60));
        Assert.Equal([0, 2, 5, 10, 20, 60, 60, 120, 120, 240, 240, 400, 400, 600, 600], InterRequests().Take(15).Select(r => r.delay));
        // The retry number picks the wait and stops at 13, so the wait stays at 600 s however long
        // the failures last.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 13], InterRequests().Take(15).Select(r => r.retry));
        Assert.Contains("<color=red>Ads log [Interstitial]:</color> OnAdFailedToLoad: Internal error (switched on by --ad-load-fail).", ads.Host.Log.Errors);

        // Loading works from here on, but the request already scheduled still has its long wait to
        // run, so the low frame rate stays until the advert has loaded.
        PlatformOptions.Use(AdsTestHost.Options());
        Assert.True(ads.WaitFor(() => ads.Admob.HasInter, wallSeconds: 30));
        ads.Host.FrameRate = 60;
        ads.Manager.ShowInterstitial("", _ => { });
        ads.WatchAndClose();
        // Closing the advert schedules the next request, and (0, 0) shows that the success cleared
        // both the retry number and the wait.
        Assert.True(ads.WaitFor(() => InterRequests()[^1] == (0, 0)));
    }

    [Fact]
    public void AskingForAnInterstitialWhileOneIsPendingSchedulesNoSecondRequest()
    {
        // Offline, the first request is scheduled but stays pending, which is the state the
        // repeated questions below must not disturb.
        ads = new AdsTestHost(options: AdsTestHost.Options(offline: true));
        _ = ads.Manager;
        Assert.True(ads.WaitFor(() => ads.LogCount("[Interstitial]:</color> Request: Waiting for internet...") == 1));
        Assert.Contains($"[Ads.Admob] Adapter: {MobileAds.MediationAdapterName} not ready.", ads.Host.Log.Errors);
        for (var i = 0; i < 3; i++)
        {
            // Asking whether an interstitial is ready also requests one when none is on its way,
            // so each pass could add a request.
            Assert.False(ads.Manager.HasInters);
            ads.Host.Step();
        }
        Assert.Single(InterRequests());

        // Once online, the pending request goes out by itself, exactly once and without being
        // scheduled again.
        PlatformOptions.Use(AdsTestHost.Options());
        Assert.True(ads.WaitFor(() => ads.Admob.HasInter));
        Assert.Equal(1, ads.LogCount("[Interstitial]:</color> Request starting..."));
        Assert.Single(InterRequests());
    }

    /// <summary>
    /// Lists the callbacks expected for each way of showing, in order. With adverts blocked, the
    /// manager's rewarded shows only close, while the adapter's grant the reward first and then
    /// finish.
    /// </summary>
    public static TheoryData<string, string[]> BlockedShows() => new()
    {
        { "manager interstitial", ["finished False"] },
        { "manager reward video", ["closed"] },
        { "manager reward inter", ["closed"] },
        { "adapter interstitial", ["finished False"] },
        { "adapter reward video", ["success", "closed"] },
        { "adapter reward inter", ["success", "over"] },
    };

    [Theory]
    [MemberData(nameof(BlockedShows))]
    public void BlockedAdvertsAnswerEveryShowAtOnceWithoutTheSDK(string show, string[] expected)
    {
        ads = new AdsTestHost(c => c.isBlockAds = true);
        var manager = ads.Manager;
        ads.Host.Step(3);
        var calls = new List<string>();
        Action success = () => calls.Add("success");
        switch (show)
        {
            case "manager interstitial": manager.ShowInterstitial("", b => calls.Add("finished " + b)); break;
            case "manager reward video": manager.ShowRewardVideo("", success, () => calls.Add("closed")); break;
            case "manager reward inter": manager.ShowRewardInter("", success, () => calls.Add("closed"), "Battle"); break;
            // The adapter also returns false to say that no advert was shown, though the callback
            // has run.
            case "adapter interstitial": Assert.False(ads.Admob.ShowInterstitial("", b => calls.Add("finished " + b))); break;
            case "adapter reward video": Assert.False(ads.Admob.ShowRewardVideo("", success, () => calls.Add("closed"))); break;
            default: ads.Admob.ShowRewardInter("", success, () => calls.Add("over")); break;
        }
        // Compared before any further step, so the callbacks must have run inside the show call.
        Assert.Equal(expected, calls);
        Assert.False(ads.Admob.HasInter || ads.Admob.HasRewardVideo || ads.Admob.HasRewardInter);
        // Gives a delayed start or request time to appear before checking that the SDK was left
        // alone.
        ads.Host.Step(3);
        Assert.Null(TestAdvertCard.Current);
        Assert.Equal(0, ads.LogCount("Start Initializing"));
        Assert.Equal(0, ads.LogCount("Request"));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 4)]
    public void SetUpMakesTheSDKChildDirectedAndNamesFormatsWithoutIdentifiers(bool useTestID, int missing)
    {
        ads = new AdsTestHost(c => c.useTestID = useTestID);
        _ = ads.Manager;
        // Without test identifiers the four advert formats have none, and each is reported once.
        Assert.Equal(missing, ads.LogCount("slot id was not config!"));
        Assert.Equal(TagForChildDirectedTreatment.True, MobileAds.RequestConfiguration.TagForChildDirectedTreatment);
        Assert.True(MobileAds.PausesAppWhileShowing);
        var appId = useTestID ? "ca-app-pub-3940256099942544~1458002511" : "";
        Assert.Contains($"<color=green>Ads log []:</color> Start Initializing: appID = {appId}, useBanner=True, useInterstitial=True, useRewardVideo=True",
            ads.Host.Log.Messages);
        // Formats without an identifier are still requested, and the SDK's refusal has to reach
        // the log.
        if (!useTestID) Assert.True(ads.WaitFor(() => ads.LogCount("Invalid request: the ad unit id is empty.") >= 2));
    }

    [Fact]
    public void IdentifiersAreEmptyForDisabledFormatsAndSamplesWithTestIdentifiers()
    {
        ads = new AdsTestHost();
        // Test identifiers replace the configured "mine", but a disabled format stays empty even
        // then.
        var config = new AdmobConfig { useTestID = true, useBannerAd = false, useInterstitialAd = true, interID = "mine" };
        Assert.Equal("", config.BannerID);
        Assert.Equal("ca-app-pub-3940256099942544/4411468910", config.InterID);
        // With test identifiers off, the configured one comes through, and a format that was given
        // none is empty.
        config.useTestID = false;
        Assert.Equal("mine", config.InterID);
        Assert.Equal("", config.RewardVideoID);
    }

    [Fact]
    public void AShownInterstitialReportsItsShowAndRevenueToAnalytics()
    {
        ads = new AdsTestHost();
        var manager = ads.Ready();
        manager.ShowInterstitial("", _ => { });
        ads.WatchAndClose();
        // The revenue report comes separately from the show, so the event log on disk is read
        // again until it is there.
        Assert.True(ads.WaitFor(() => FirebaseAnalytics.ReadEventLog(ads.Host.DataFolder).Any(e => (string?)e["name"] == "paid_ad_impression")));
        var events = FirebaseAnalytics.ReadEventLog(ads.Host.DataFolder);
        Assert.Contains(events, e => (string?)e["name"] == "inter_show_admob_");
        var paid = events.Single(e => (string?)e["name"] == "paid_ad_impression")["parameters"]!.AsObject();
        // Compares the names in order as well, so adding or moving a parameter fails here.
        Assert.Equal(["valuemicros", "currency", "precision", "adunitid", "network"], paid.Select(p => p.Key));
        // The value is in millionths of the currency: 12,000 is 0.012 dollars.
        Assert.Equal(12_000L, (long)paid["valuemicros"]!);
        Assert.Equal("USD", (string?)paid["currency"]);
        Assert.Equal(1L, (long)paid["precision"]!);
        Assert.Equal(ads.Config.InterID, (string?)paid["adunitid"]);
        Assert.Equal(MobileAds.TestAdapterName, (string?)paid["network"]);
    }

    [Theory]
    [InlineData(AdFormats.Interstitial)]
    [InlineData(AdFormats.Rewarded)]
    public void AFailedShowGivesTheNotShownCallbackOnTheMainThreadAndRequestsAgain(AdFormats format)
    {
        ads = new AdsTestHost(options: AdsTestHost.Options(showFailure: format));
        var manager = ads.Ready();
        var calls = new List<string>();
        if (format == AdFormats.Interstitial) manager.ShowInterstitial("", b => calls.Add("finished " + b));
        else manager.ShowRewardVideo("", () => calls.Add("success"), () => calls.Add("closed"));
        // The failure must not call back from inside the show call; it arrives only once the host
        // has been stepped.
        Assert.Empty(calls);
        Assert.True(ads.WaitFor(() => calls.Count > 0));
        // Extra steps give a second, mistaken callback the chance to appear.
        ads.Host.Step(3);
        Assert.Equal([format == AdFormats.Interstitial ? "finished False" : "closed"], calls);
        Assert.Null(TestAdvertCard.Current);
        // The failed advert is used up, so a fresh one has to load before both formats are ready
        // again.
        Assert.True(ads.WaitFor(() => ads.Admob.HasInter && ads.Admob.HasRewardVideo));
    }

    [Theory]
    [InlineData(AdFormats.Interstitial)]
    [InlineData(AdFormats.Rewarded)]
    public void AShowThatFailsWhileTheFormatIsPolledStillCompletesExactlyOnce(AdFormats format)
    {
        ads = new AdsTestHost(options: AdsTestHost.Options(showFailure: format));
        ads.Ready();
        var calls = new List<string>();
        // Keeps the SDK's answers back until the block ends, so the order of events does not
        // depend on timing.
        using (new SdkHold())
        {
            // The failure is on its way from the SDK while the game asks for the next advert, which is loaded
            // before the failure arrives.
            if (format == AdFormats.Interstitial) ads.Admob.ShowInterstitial("", b => calls.Add("finished " + b));
            else ads.Admob.ShowRewardVideo("", () => calls.Add("success"), () => calls.Add("closed"));
            // The advert being shown no longer counts as ready. This question is also what makes
            // the adapter ask for the next one.
            Assert.False(format == AdFormats.Interstitial ? ads.Admob.HasInter : ads.Admob.HasRewardVideo);
            ads.Host.Step(5);
        }
        Assert.True(ads.WaitFor(() => calls.Count > 0), "the show never completed");
        Assert.True(ads.WaitFor(() => format == AdFormats.Interstitial ? ads.Admob.HasInter : ads.Admob.HasRewardVideo));
        ads.Host.Step(5);
        // The late failure has to find the caller of its own show, although another advert has
        // since been requested: one answer, neither lost nor doubled.
        Assert.Equal([format == AdFormats.Interstitial ? "finished False" : "closed"], calls);
    }

    [Fact]
    public void DestroyingAnInterstitialWhoseShowIsInFlightAnswersItsCallerOnce()
    {
        ads = new AdsTestHost(options: AdsTestHost.Options(showFailure: AdFormats.Interstitial));
        ads.Ready();
        var calls = new List<bool>();
        using (new SdkHold())
        {
            ads.Admob.ShowInterstitial("", calls.Add);
            // Destroying the advert answers the waiting caller with false, while the SDK's own
            // failure is still held back.
            ads.Admob.DestroyInter();
            ads.Host.Step(2);
            Assert.Equal([false], calls);
        }
        Assert.True(ads.WaitFor(() => ads.Admob.HasInter));
        ads.Host.Step(5);
        // The held failure has arrived by now and must not answer the same caller again.
        Assert.Equal([false], calls);
    }

    [Fact]
    public void ARewardedVideoClosedBeforeItsEndEarnsNothing()
    {
        ads = new AdsTestHost();
        var manager = ads.Ready();
        var calls = new List<string>();
        manager.ShowRewardVideo("", () => calls.Add("success"), () => calls.Add("closed"));
        // One second is too short for the video to finish, so the close button ends it before the
        // reward is earned.
        ads.Host.StepSeconds(1);
        ads.Host.Tap(AdsTestHost.Card.CloseButtonScreenPoint);
        Assert.True(ads.WaitFor(() => calls.Count > 0));
        ads.Host.Step(3);
        Assert.Equal(["closed"], calls);
    }

    [Fact]
    public void TheBannerIsDrawnAtTheConfiguredEdgeAndSize()
    {
        ads = new AdsTestHost(c => c.showBannerOnBottom = false);
        ads.Manager.ShowBanner();
        Assert.True(ads.WaitFor(() => TestBannerStrip.Current?.IsDrawn == true));
        // The strip is 50 units high on a scale where 1080 pixels are 411 units: about 131.4
        // pixels.
        var height = 50f * 1080 / 411;
        Assert.Equal(height, ads.Manager.GetBannerHeight(), 2);
        var strip = TestBannerStrip.Current!;
        // Screen y grows upwards, so a strip at the top has its centre half its height below 1080,
        // at about 1014.3.
        Assert.Equal(1080 - height / 2, strip.ScreenPoint.Y, 1);
        Assert.Equal(AdPosition.Top, strip.View.Position);
        Assert.True(ads.WaitFor(() => FirebaseAnalytics.ReadEventLog(ads.Host.DataFolder).Any(e => (string?)e["name"] == "paid_ad_impression")));

        // Hiding takes the strip off the screen; the height is checked as zero only after the
        // banner has been destroyed.
        ads.Manager.HideBanner();
        ads.Host.Step();
        Assert.Null(TestBannerStrip.Current);
        ads.Manager.DestroyBanner();
        Assert.Equal(0f, ads.Manager.GetBannerHeight());
    }

    [Fact]
    public void TheMediumRectangleSettingShowsA300By250Banner()
    {
        ads = new AdsTestHost(c => c.bannerSize = BannerSizeOp.MediumRectangle_300x250);
        ads.Manager.ShowBanner();
        Assert.True(ads.WaitFor(() => TestBannerStrip.Current?.IsDrawn == true));
        // About 656.9 pixels, by the same scale of 1080 to 411 as the standard banner.
        Assert.Equal(250f * 1080 / 411, ads.Manager.GetBannerHeight(), 2);
        Assert.Equal(new Vector2(300, 250) * (1080 / 411f), TestBannerStrip.Current!.View.Size.PixelSize);
    }

    /// <summary>
    /// The number 7, cast to the setting's type, shows that a value without a size of its own
    /// becomes a smart banner and does not throw.
    /// </summary>
    [Theory]
    [InlineData(BannerSizeOp.SmartBanner, "smart banner")]
    [InlineData(BannerSizeOp.Banner_320x50, "320x50")]
    [InlineData(BannerSizeOp.MediumRectangle_300x250, "300x250")]
    [InlineData((BannerSizeOp)7, "smart banner")]
    [InlineData(BannerSizeOp.IABBanner_468x60, "468x60")]
    [InlineData(BannerSizeOp.Leaderboard_728x90, "728x90")]
    public void BannerSizesHandedToTheSDK(BannerSizeOp size, string expected) =>
        Assert.Equal(expected, AdsAdmob.SdkSize(size).ToString());
}
