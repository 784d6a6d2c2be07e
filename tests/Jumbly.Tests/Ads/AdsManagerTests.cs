/*
 * Tests which source AdsManager picks for an advert, AdMob or in-house, when it calls back, which
 * counters it changes and when the next interstitial is allowed. Each test builds an AdsTestHost,
 * in most cases waits in Ready until AdMob has both kinds loaded, asks the manager for a show and
 * closes the test card. Game time moves only as the host is stepped, while the SDK answers on its
 * own threads, so results that depend on those threads are polled with WaitFor. SourceChoice runs
 * from a table; the other tests follow one scenario each.
 */
using Jumbly.Engine;
using Jumbly.Platform.Ads;
using Orvik.Ads;

namespace Jumbly.Tests.Ads;

public sealed class AdsManagerTests : IDisposable
{
    /// <summary>
    /// Each test creates its own host because the options differ; it is still null if a test fails
    /// before that, hence the null check in Dispose.
    /// </summary>
    AdsTestHost ads = null!;

    public void Dispose() => ads?.Dispose();

    public enum Kind { Interstitial, RewardVideo }

    /// <summary>Counters before a show, what the in-house source has, whether AdMob is loaded; who serves and the counters after.</summary>
    static IEnumerable<object[]> Choices()
    {
        // The count s is taken before the show, so s = 2 means the third show. In these rows a
        // third or sixth show goes in-house only while p is below ad_count, no click is counted
        // and the adverts come from the server: with s = 5, p = 2 and ad_count = 2 AdMob keeps the
        // sixth. With AdMob not loaded, in-house serves even on a first show or with ad_count 0.
        // An in-house show raises both counters, an AdMob show only the first, and no show leaves
        // both alone.
        var rows = new (string row, int s, int p, int c, int adCount, bool fromServer, bool hasAds, bool admob, string served, int s2, int p2)[]
        {
            ("first show", 0, 0, 0, 5, true, true, true, "admob", 1, 0),
            ("second show", 1, 0, 0, 5, true, true, true, "admob", 2, 0),
            ("third show goes in-house", 2, 0, 0, 5, true, true, true, "in-house", 3, 1),
            ("sixth show goes in-house", 5, 1, 0, 5, true, true, true, "in-house", 6, 2),
            ("third show after a click", 2, 0, 1, 5, true, true, true, "admob", 3, 0),
            ("click, AdMob not loaded: fallback", 2, 0, 1, 5, true, true, false, "in-house", 3, 1),
            ("ad_count 0", 2, 0, 0, 0, true, true, true, "admob", 3, 0),
            ("ad_count 0, AdMob not loaded: fallback", 2, 0, 0, 0, true, true, false, "in-house", 3, 1),
            ("ad_count used up", 5, 2, 0, 2, true, true, true, "admob", 6, 2),
            ("only the cached default", 2, 0, 0, 5, false, true, true, "admob", 3, 0),
            ("first show, AdMob not loaded: fallback", 0, 0, 0, 5, true, true, false, "in-house", 1, 1),
            ("nothing to show", 2, 0, 0, 5, false, false, false, "none", 2, 0),
        };
        // The values are passed to SourceChoice by position, so this order has to match its
        // parameters after kind.
        return rows.Select(r => new object[] { r.row, r.s, r.p, r.c, r.adCount, r.fromServer, r.hasAds, r.admob, r.served, r.s2, r.p2 });
    }

    /// <summary>
    /// Crosses both kinds with the 12 rows, giving 24 cases; kind is put in front because it is
    /// SourceChoice's first parameter.
    /// </summary>
    public static IEnumerable<object[]> ChoicesByKind() =>
        from kind in Enum.GetValues<Kind>()
        from row in Choices()
        select row.Prepend(kind).ToArray();

    [Theory]
    [MemberData(nameof(ChoicesByKind))]
    public void SourceChoice(Kind kind, string row, int s, int p, int c, int adCount, bool fromServer, bool hasAds,
        bool admobLoaded, string served, int s2, int p2)
    {
        // Null options fall back to the host's defaults, where adverts load; otherwise no format
        // gets a fill.
        ads = new AdsTestHost(options: admobLoaded ? null : AdsTestHost.Options(noFill: AdFormats.All));
        var manager = ads.Manager;
        // Both loads must be settled before the show, whether loaded or failed, or the choice
        // would depend on how fast the SDK's threads answer.
        if (admobLoaded) ads.Ready();
        else Assert.True(ads.WaitFor(() => ads.LogCount("RewardedVideoOnAdFailedToLoad") > 0 && ads.LogCount("[Interstitial]:</color> OnAdFailedToLoad") > 0));
        // The scripted source replaces the manager's own only after AdMob has settled, and before
        // the show that consults it.
        var inHouse = ScriptedInHouse.Install(manager);
        inHouse.fromServer = fromServer;
        inHouse.hasAds = hasAds;
        inHouse.AdsStats.ad_count = adCount;
        Prefs.SetInt("show_ads_count", s);
        Prefs.SetInt("show_pelk_ads_count", p);
        Prefs.SetInt("click_pelk_ads_count", c);

        var calls = new List<string>();
        if (kind == Kind.Interstitial) manager.ShowInterstitial("", shown => calls.Add("finished " + shown));
        else manager.ShowRewardVideo("", () => calls.Add("success"), () => calls.Add("closed"));

        // Checked straight after the call, before any card is closed: the source is chosen and the
        // counters are written at show time, not at close. The click counter must stay as it was
        // set.
        Assert.Equal(served == "admob", TestAdvertCard.Current != null);
        Assert.Equal(served == "in-house" ? 1 : 0, inHouse.shows.Count);
        Assert.Equal(s2, Prefs.GetInt("show_ads_count"));
        Assert.Equal(p2, Prefs.GetInt("show_pelk_ads_count"));
        Assert.Equal(c, Prefs.GetInt("click_pelk_ads_count"));
        // AdMob calls back only after its card is closed, and through the SDK's threads, so the
        // test waits for one call from an interstitial or two from a rewarded video. The scripted
        // source has already called back inside the show call.
        if (served == "admob")
        {
            Assert.Empty(calls);
            ads.WatchAndClose();
            Assert.True(ads.WaitFor(() => calls.Count == (kind == Kind.Interstitial ? 1 : 2)), row);
        }
        string[] expected = (kind, served) switch
        {
            (Kind.Interstitial, "none") => ["finished False"],
            (Kind.Interstitial, _) => ["finished True"],
            (Kind.RewardVideo, "none") => ["closed"],
            _ => ["success", "closed"],
        };
        Assert.Equal(expected, calls);
        // A few more frames would bring out a callback that runs twice.
        ads.Host.Step(5);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void InterstitialCoolDownRunsOnTheGameClock()
    {
        ads = new AdsTestHost();
        var manager = ads.Ready();
        Assert.True(manager.HasInters);
        bool? finished = null;
        // Taken before the show, so that the time spent watching the advert can be subtracted from
        // the interval further down.
        var shownAt = Time.time;
        manager.ShowInterstitial("", shown => finished = shown);
        ads.WatchAndClose();
        // Only the close is waited for: waiting on the SDK's threads steps the game clock too, and on a busy
        // machine the next load could take longer than the cool-down.
        Assert.True(ads.WaitFor(() => finished == true));

        Assert.False(manager.HasInters);
        // With game time frozen, 60 real seconds, twice the configured 30, must not use up the
        // cool-down.
        Time.timeScale = 0f;
        ads.Host.StepSeconds(60);
        // The next interstitial loads on the SDK's threads in wall-clock time, which a busy machine stretches;
        // game time stands still while it is waited for.
        Assert.True(ads.WaitFor(() => ads.Admob.HasInter), "the next interstitial did not load");
        // An advert is loaded by now, so only the cool-down can be holding it back.
        Assert.False(manager.HasInters);
        Time.timeScale = 1f;
        // Stops one second short of the interval: if 6 game seconds have gone since the show, this
        // steps 30 - 6 - 1 = 23. The 1.1 seconds that follow end just past it.
        ads.Host.StepSeconds(ads.Config.inter_interval - (Time.time - shownAt) - 1);
        Assert.False(manager.HasInters);
        ads.Host.StepSeconds(1.1f);
        Assert.True(manager.HasInters);
    }

    [Fact]
    public void ARewardedVideoPushesTheNextInterstitialBackByItsOwnIntervalAndIgnoresTheCoolDown()
    {
        ads = new AdsTestHost();
        var manager = ads.Ready();
        var closed = 0;
        var shownAt = Time.time;
        manager.ShowRewardVideo("", null, () => closed++);
        ads.WatchAndClose();
        Assert.True(ads.WaitFor(() => closed == 1)); // the close only, as in the cool-down test above

        // The interstitial loaded by Ready was never used, so this false comes from the interval
        // that the rewarded video started.
        Assert.False(manager.HasInters);
        // The same approach with rv_interval, 10 here: still blocked at 9 game seconds after the
        // show, allowed at about 10.1.
        ads.Host.StepSeconds(ads.Config.rv_interval - (Time.time - shownAt) - 1);
        Assert.False(manager.HasInters);
        ads.Host.StepSeconds(1.1f);
        Assert.True(manager.HasInters);
        Assert.True(ads.WaitFor(() => manager.HasRewardVideo), "the next rewarded video did not load");
    }

    [Fact]
    public void NotShownInterstitialCallsBackFalseAtOnceAndChangesNoCounter()
    {
        ads = new AdsTestHost();
        var manager = ads.Ready();
        // Starting from 4 makes this the fifth show, which is not an in-house turn, and the
        // counter moves to 5.
        Prefs.SetInt("show_ads_count", 4);
        manager.ShowInterstitial("", _ => { });
        ads.Host.Tap(AdsTestHost.Card.CloseButtonScreenPoint);
        Assert.Equal(5, Prefs.GetInt("show_ads_count"));

        // No frame is stepped between this request and its check, so the refusal has to call back
        // with false inside the call itself.
        var calls = new List<bool>();
        manager.ShowInterstitial("", calls.Add);
        Assert.Equal([false], calls);
        var plain = 0;
        // The overload without a result runs its callback even though nothing was shown, so a
        // caller that continues the game from it is not left waiting.
        manager.ShowInterstitial(() => plain++);
        Assert.Equal(1, plain);
        Assert.Equal(5, Prefs.GetInt("show_ads_count"));
    }

    [Fact]
    public void PlainInterstitialCallbackRunsAfterAShownAdvertToo()
    {
        ads = new AdsTestHost();
        var manager = ads.Ready();
        var plain = 0;
        manager.ShowInterstitial(() => plain++);
        // While the advert is on screen the callback must still be pending; it runs only after the
        // close.
        Assert.Equal(0, plain);
        ads.WatchAndClose();
        Assert.True(ads.WaitFor(() => plain == 1));
    }

    [Fact]
    public void ClosingAnInterstitialRestoresTheTimeScale()
    {
        ads = new AdsTestHost();
        var manager = ads.Ready();
        bool? finished = null;
        manager.ShowInterstitial("", shown => finished = shown);
        // Stopping time while the card is up shows two things: its countdown does not need game
        // time, and closing sets the scale to 1 rather than leaving the 0 found here.
        Time.timeScale = 0f;
        ads.Host.StepSeconds(TestAdvertCard.InterstitialSeconds + 0.1f);
        Assert.True(AdsTestHost.Card.CanClose);
        ads.Host.Tap(AdsTestHost.Card.CloseButtonScreenPoint);
        Assert.True(ads.WaitFor(() => finished == true));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void MissingConfigurationLogsItsErrorAndNothingIsShown()
    {
        // Without the configuration the in-house one is withheld as well, so neither source can
        // serve.
        ads = new AdsTestHost(withConfig: false);
        var manager = ads.Manager;
        Assert.Contains("Create <color=yellow>Admob config ios</color> SO", ads.Host.Log.Errors);
        Assert.Contains("Not found: Pelk Ads config", ads.Host.Log.Messages);
        Assert.Equal(0f, manager.inter_interval);
        ads.Host.StepSeconds(1);
        Assert.False(manager.HasInters);
        // A caller waiting for the close still gets exactly one call, at once, though no video was
        // shown.
        var closed = 0;
        manager.ShowRewardVideo("", null, () => closed++);
        Assert.Equal(1, closed);
        Assert.Equal(0f, manager.GetBannerHeight());
    }

    [Fact]
    public void BootstrapInTheFirstSceneHangsTheManagerUnderItselfForTheWholeRun()
    {
        ads = new AdsTestHost();
        SceneManager.Register("First test scene", _ => new GameObject("Ads").AddComponent<Bootstrap>());
        SceneManager.Register("Empty test scene", _ => { });
        ads.Host.LoadScene("First test scene");
        var bootstrap = EngineObject.FindFirst<Bootstrap>()!;
        // Being a child of the bootstrap object ties the manager's life to it; the scene change
        // below then checks that both outlast the scene that made them and that no second manager
        // appears.
        Assert.Same(bootstrap.transform, ads.Manager.transform.parent);
        ads.Host.LoadScene("Empty test scene");
        Assert.True(EngineObject.IsAlive(ads.Manager.AdmobControl));
        Assert.Single(EngineObject.FindAll<AdsManager>());
    }

    [Fact]
    public void TheDeveloperSwitchShowsOneTestInterstitialOnceLoaded()
    {
        // These options are built from scratch, so the zero latency that the host's defaults would
        // give has to be set again.
        ads = new AdsTestHost(options: new Jumbly.Platform.PlatformOptions { AdLatency = TimeSpan.Zero, ShowTestInterstitial = true });
        SceneManager.Register("First test scene", _ => new GameObject("Ads").AddComponent<Bootstrap>());
        ads.Host.LoadScene("First test scene");
        Assert.True(ads.WaitFor(() => TestAdvertCard.Current != null));
        Assert.Equal("Test interstitial", AdsTestHost.Card.Title);
        ads.WatchAndClose();
        // The count of exactly one shows that the switch ran a single interstitial through to its
        // close callback.
        Assert.True(ads.WaitFor(() => ads.LogCount("Test interstitial finished (shown: True)") == 1));
    }
}
