/*
 * Takes test adverts through load, show and close in a headless host and checks which callbacks
 * they raise, in what order and on which thread. Handlers made by Note put a text and the current
 * thread id into one queue, concurrent because callbacks arrive off the test's own thread. WaitFor
 * steps the host until the queue holds the expected total, and the tests then compare its
 * contents.
 */
using System.Collections.Concurrent;
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Ads;

namespace Jumbly.Tests.Ads;

public sealed class TestAdvertSdkTests : IDisposable
{
    readonly HeadlessHost host;
    readonly ConcurrentQueue<(string what, int thread)> events = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public TestAdvertSdkTests()
    {
        host = new HeadlessHost();
        PlatformOptions.Use(AdsTestHost.Options());
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// The thread id is read when the returned action runs, not when Note is called. Handlers that
    /// take an argument must therefore invoke the result themselves, or nothing is queued.
    /// </summary>
    Action Note(string what) => () => events.Enqueue((what, Environment.CurrentManagedThreadId));

    /// <summary>
    /// The count is the total since the test began, not the number still to come. The wait gives up
    /// after ten seconds of real time, and the closing assertion fails on too many events as well
    /// as too few.
    /// </summary>
    void WaitFor(int count)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (events.Count < count && clock.Elapsed.TotalSeconds < 10)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(count, events.Count);
    }

    [Fact]
    public void ARewardedVideoRaisesItsEventsInOrderOffTheMainThread()
    {
        var ad = new RewardedAd("unit");
        ad.Loaded += Note("loaded");
        ad.Opening += Note("opening");
        ad.Paid += v => Note($"paid {v.Value} {v.CurrencyCode} {v.Precision}")();
        ad.UserEarnedReward += r => Note($"reward {r.Amount} {r.Type}")();
        ad.Closed += Note("closed");
        ad.LoadAd(new AdRequest());
        WaitFor(1);
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.False(ad.IsLoaded());
        host.StepSeconds(TestAdvertCard.RewardedSeconds + 0.1f);
        host.Tap(TestAdvertCard.Current!.CloseButtonScreenPoint);
        WaitFor(5);
        Assert.Equal(["loaded", "opening", "paid 25000 USD Estimated", "reward 10 coins", "closed"], events.Select(e => e.what));
        Assert.DoesNotContain(events, e => e.thread == mainThread);
        Assert.Equal(MobileAds.TestAdapterName, ad.GetResponseInfo()!.MediationAdapterClassName);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("tap beside the drawn pill")] // it is 130 high: the tap area is a round button's
    [InlineData("Escape")]
    public void AnInterstitialCardClosesOnlyOnceItsCountdownEnds(string how)
    {
        var ad = new InterstitialAd("unit");
        ad.Loaded += Note("loaded");
        ad.Closed += Note("closed");
        ad.LoadAd(new AdRequest());
        WaitFor(1);
        ad.Show();
        var card = TestAdvertCard.Current!;
        Assert.Equal("You can close the advert in 3", card.CountdownText);
        void Close()
        {
            // An offset of 75 is more than half the pill's height of 130 (65), so this tap misses
            // the drawing yet still has to close the card.
            if (how == "Escape") host.PressKey(Key.Escape);
            else host.Tap(card.CloseButtonScreenPoint + new Vector2(0f, how == "tap" ? 0f : 75f));
        }
        Close();
        host.Step(10);
        // The one event is "loaded": the early attempt to close raised nothing in ten frames.
        Assert.Single(events);
        host.StepSeconds(TestAdvertCard.InterstitialSeconds);
        Close();
        WaitFor(2);
        Assert.Null(TestAdvertCard.Current);
    }

    [Theory]
    [InlineData("no fill", 3)]
    [InlineData("load failure", 0)]
    [InlineData("offline", 2)]
    [InlineData("no ad unit", 1)]
    public void LoadFailuresBySwitch(string cause, int code)
    {
        // Replaces the options set in the constructor. The "no ad unit" case keeps the plain ones,
        // so its failure comes from the advert's own unit.
        PlatformOptions.Use(cause switch
        {
            "no fill" => AdsTestHost.Options(noFill: AdFormats.Interstitial),
            "load failure" => AdsTestHost.Options(loadFailure: AdFormats.Interstitial),
            "offline" => AdsTestHost.Options(offline: true),
            _ => AdsTestHost.Options(),
        });
        var ad = new InterstitialAd(cause == "no ad unit" ? "" : "unit");
        ad.FailedToLoad += e => Note("failed " + e.Code)();
        ad.LoadAd(new AdRequest());
        WaitFor(1);
        Assert.Equal("failed " + code, events.Single().what);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void InitialisationReportsBothAdaptersOnAnSDKThread()
    {
        InitializationStatus? status = null;
        MobileAds.Initialize(s =>
        {
            // Stored before the event is queued, so that status is already set once WaitFor has
            // seen the event.
            status = s;
            Note("initialised")();
        });
        WaitFor(1);
        Assert.NotEqual(mainThread, events.Single().thread);
        Assert.Equal([MobileAds.TestAdapterName, MobileAds.MediationAdapterName], status!.AdapterStatusMap.Keys);
    }
}
