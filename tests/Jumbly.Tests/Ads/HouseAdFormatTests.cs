/*
 * Tests the in-house interstitial and rewarded video through the real PelkAdsManager formats:
 * countdowns, closing, rewards, clicks and the grown-up check in front of the store. Every test
 * but the link one shows an advert made by Asset, moves the virtual clock with Wait and taps
 * controls at their drawn position. Video decoding runs in outside processes on wall-clock time,
 * so frames are paced with short sleeps and preparation is waited for separately. An advert
 * freezes game time and stops the music and has to give both back, so the constructor starts a
 * tune for the tests to watch.
 */
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Jumbly.Engine.Tests.Video;
using Orvik.Ads;
using Orvik.Ads.Format;
using static Jumbly.Tests.Screens.ScreenHost;

namespace Jumbly.Tests.Ads;

/// <summary>The two in-house formats on the headless host, tapped where they are drawn; real video files.</summary>
public sealed class HouseAdFormatTests : IDisposable
{
    readonly HeadlessHost host;
    readonly string folder;
    readonly PelkAdsManager client;
    readonly AudioSource music;
    readonly Jumbly.Platform.RecordingAddressOpener opened = new();

    public HouseAdFormatTests()
    {
        // The host comes first because the templates, objects and data folder that follow belong
        // to its run; the templates are in place before the client that shows them is made.
        host = new HeadlessHost(new HeadlessOptions { Video = new FfmpegVideoSource() });
        folder = host.DataFolder;
        AdsTemplates.RegisterTemplates();
        GatePopups.RegisterTemplates();
        Jumbly.Platform.OpenAddress.Opener = opened;
        client = new GameObject("In-house").AddComponent<PelkAdsManager>();
        music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = new Jumbly.Engine.Audio.AudioClip("tune", new float[44100]);
        // Looping keeps the tune from ending by itself, so a stopped source can only be the
        // advert's doing.
        music.loop = true;
        music.Play();
    }

    public void Dispose()
    {
        host.Dispose();
        // A preparation still running when its player went away ends its process as soon as it returns.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Ffmpeg.RunningUnder(folder) > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // A decoder process left under this test's folder fails the test, so a leak shows up where
        // it was caused. The host has to be disposed first, since that is what ends the players.
        Assert.Equal(0, Ffmpeg.RunningUnder(folder));
    }

    /// <summary>
    /// Without an argument it makes a playable file in the host's data folder; a test passes its
    /// own path to try a file that cannot be read.
    /// </summary>
    AdAsset Asset(string? video = null) => new(
        Resources.Load<Sprite>("ui/buttons/icons/star")!, Resources.Load<Sprite>("story/versus")!,
        video ?? VideoFixture.Make(Path.Combine(host.DataFolder, "v")), "Star Bakery", "https://example.org/star-bakery");

    void Tap(Component element)
    {
        host.Tap(CentreOf(element.gameObject));
        host.Step();
    }

    /// <summary>Real seconds pass on the virtual clock; the decoder's thread gets a little real time per frame to keep up.</summary>
    void Wait(float seconds)
    {
        // Runs one frame per frame time of the wait, sleeping on the first and then on every
        // fourth. At 60 frames a second, half a second is 30 frames and 8 sleeps. A zero or
        // negative wait steps nothing.
        for (var i = 0; i < seconds * host.FrameRate; i++)
        {
            host.Step();
            if (i % 4 == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Preparing a video takes the tool a moment of wall-clock time; the virtual clock waits for it.</summary>
    void WaitPrepared(VideoRewardAdsFormat format)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Few frames while the tool starts, so little of the advert's countdown passes meanwhile.
        while (!format.bannerVideo_VideoPlayer.isPlaying && DateTime.UtcNow < deadline)
        {
            // Sleeping 50 ms before each frame limits the wait to about 400 frames in its 20
            // seconds.
            Thread.Sleep(50);
            host.Step();
        }
        Assert.True(format.bannerVideo_VideoPlayer.isPlaying, "the video did not start");
    }

    [VideoTheory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void InterstitialCountsDownFiveSecondsIgnoringCloseThenClosesOnceAndGivesTheGameBack(float timeScaleBefore)
    {
        // The second case starts at 0.2 to show that closing restores the scale found at the show,
        // not simply 1.
        Time.timeScale = timeScaleBefore;
        var format = client.InterAds;
        var closed = 0;
        format.Show("", Asset(), () => closed++);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(music.isPlaying);
        Assert.Equal("5", format.closeTimeText.text);
        Assert.False(format.checkMarkCloseObj.activeSelf);

        // At 4.9 seconds the text has reached 1 and a tap on the close is still ignored; 0.2 more
        // takes it past five, where the check mark replaces the number.
        Wait(4.9f);
        Tap(format.closeBtn);
        Assert.True(format.IsShowing);
        Assert.Equal("1", format.closeTimeText.text);

        Wait(0.2f);
        Assert.True(format.checkMarkCloseObj.activeSelf);
        Assert.False(format.closeTimeText.gameObject.activeSelf);
        // The second tap lands after the advert has gone and must not call back again.
        Tap(format.closeBtn);
        Tap(format.closeBtn);
        Assert.False(format.IsShowing);
        Assert.Equal(1, closed);
        Assert.Equal(timeScaleBefore, Time.timeScale);
        Assert.True(music.isPlaying);
    }

    [VideoFact]
    public void RewardedVideoPlaysTheFileShrinksItsCloseAtThirtySecondsAndRewardsOnce()
    {
        var format = client.VideoRewardAds;
        var results = new List<bool>();
        format.Show("", Asset(), results.Add);
        // Unscaled time is used because the advert holds game time still.
        var shownAt = Time.unscaledTime;
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("30 Seconds Remaining", format.close_RemainText.text);
        Assert.Equal(VideoRewardAdsFormat.remainSize, format.close_Cover.sizeDelta);

        WaitPrepared(format);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Playing is not enough: some frames must really arrive while the time scale is 0, and the
        // picture must show the player's own texture.
        while (format.bannerVideo_VideoPlayer.frameCount < 3 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            host.Step();
        }
        Assert.True(format.bannerVideo_VideoPlayer.frameCount >= 3, "the video plays while the game is frozen");
        Assert.Same(format.bannerVideo_VideoPlayer.texture, format.bannerVideo_Picture.texture);
        // Takes off the time already spent on preparing: after 1.2 seconds this waits 3.3, so the
        // tap comes at 4.5, before closing is possible. Here the tap must not even ask.
        Wait(4.5f - (Time.unscaledTime - shownAt));
        Tap(format.closeBtn);
        Assert.False(format.stopAdsPopup.IsOpen);
        Assert.Equal(RewardVideoState.UnCloseable, format.State);

        // The 0.6 seconds past thirty leave room for the texts to fade; their alphas are then
        // compared to two decimals.
        Wait(30.6f - (Time.unscaledTime - shownAt));
        Assert.Equal(RewardVideoState.Complete, format.State);
        Assert.True(format.bannerImage_Image.gameObject.activeSelf);
        Assert.Equal(VideoRewardAdsFormat.rewardSize, format.close_Cover.sizeDelta);
        Assert.Equal(1f, format.close_RewardText.color.a, 2);
        Assert.Equal(0f, format.close_RemainText.color.a, 2);
        // After the full time the close asks nothing and reports true, the reward, exactly once.
        Tap(format.closeBtn);
        Assert.Equal([true], results);
        Assert.False(format.IsShowing);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(music.isPlaying);
    }

    [VideoFact]
    public void RewardedCloseBetweenFiveAndThirtySecondsAsksAndResumeGoesOnWhereItStood()
    {
        var format = client.VideoRewardAds;
        var results = new List<bool>();
        format.Show("", Asset(), results.Add);
        WaitPrepared(format);
        // Lands well between the five-second and thirty-second marks, where a close has to ask
        // first.
        Wait(10.5f);
        Assert.Equal(RewardVideoState.Closeable, format.State);
        Tap(format.closeBtn);
        Assert.True(format.stopAdsPopup.IsOpen);
        Assert.False(format.IsVideoPlaying);
        // The count is noted with the question open; five seconds later it must be the same, as
        // the countdown pauses along with the video.
        var left = format.CloseAdsTimer.CurrentTime;
        Wait(5f);
        Assert.Equal(left, format.CloseAdsTimer.CurrentTime);

        Tap(format.stopAdsPopup.ResumeBtn);
        Assert.False(format.stopAdsPopup.IsOpen);
        // After resuming, the count holds for 0.9 seconds and drops by one by 1.1, so a whole
        // second passes before the next tick.
        Wait(0.9f);
        Assert.Equal(left, format.CloseAdsTimer.CurrentTime);
        Wait(0.2f);
        Assert.Equal(left - 1, format.CloseAdsTimer.CurrentTime);

        // Stopping early closes the advert with false: no reward, but the game still gets its time
        // back.
        Tap(format.closeBtn);
        Tap(format.stopAdsPopup.StopBtn);
        Assert.Equal([false], results);
        Assert.Equal(1f, Time.timeScale);
    }

    [VideoFact]
    public void AVideoThatCannotBeReadLeavesThePictureWaitingWhileCountdownBannerAndRewardWork()
    {
        var broken = Path.Combine(host.DataFolder, "broken.mp4");
        // 4096 zero bytes make a file that exists but is no video, so the failure comes from
        // reading it, not from a missing path.
        File.WriteAllBytes(broken, new byte[4096]);
        var format = client.VideoRewardAds;
        var results = new List<bool>();
        format.Show("", Asset(broken), results.Add);
        Wait(30.6f);
        // The player never gets ready, yet the state still reaches Complete, so the countdown does
        // not depend on the video and the viewer keeps the reward.
        Assert.False(format.bannerVideo_VideoPlayer.isPrepared);
        Assert.Equal(RewardVideoState.Complete, format.State);
        Assert.True(format.bannerImage_Image.gameObject.activeSelf);
        Tap(format.closeBtn);
        Assert.Equal([true], results);
        Assert.Equal(1f, Time.timeScale);
        // ffprobe's answer on the broken file comes in wall-clock time, which a loaded machine may stretch
        // past the virtual half minute above.
        Assert.True(host.StepUntilReal(() => host.Log.Messages.Any(m => m.Contains("Video cannot be played", StringComparison.Ordinal))),
            "the broken video was never reported");
    }

    /// <summary>
    /// Read from the stored counter each time, so a test sees what has been written at that very
    /// moment.
    /// </summary>
    int Clicks => Prefs.GetInt(ConstValue.ClickPelkAdCountKey);

    /// <summary>
    /// Answers the open check correctly; it needs one to be open already, and reads the answer from
    /// it instead of knowing it beforehand.
    /// </summary>
    void PassCheck()
    {
        Wait(0.5f); // it pops in
        var gate = ParentalGate.Current!;
        foreach (var n in gate.Answer.ToArray()) Tap(gate.keys[n - 1]!);
    }

    [VideoFact]
    public void OnlyATapWhoseCheckIsPassedCountsAClickOnceRightBeforeTheStoreOpens()
    {
        var format = client.InterAds;
        format.Show("", Asset(), null);
        // Holds the click counter as it stood each time a page was opened. The expected single 1
        // shows that the click is written before the opening and that there was only one.
        var clicksAtOpening = new List<int>();
        Jumbly.Platform.OpenAddress.Opener = new CountingOpener(() => clicksAtOpening.Add(Clicks));

        // First round: the check is refused with its close button, which must count no click.
        Tap(format.downloadBtn);
        Assert.NotNull(ParentalGate.Current);
        Wait(0.5f);
        Tap(ParentalGate.Current!.closeButton!);
        Assert.Null(ParentalGate.Current);
        Assert.Equal(0, Clicks);

        // Back on the advert, a toddler's next taps do not bring the question straight back.
        Tap(format.bannerImage);
        Tap(format.downloadBtn);
        Assert.Null(ParentalGate.Current);
        // Only after this quiet period does a tap bring the check back; the picture leads to it
        // just as the download button does.
        Wait(AdsFormatBase.RefusedQuietSeconds);
        Tap(format.bannerImage);
        PassCheck();
        Assert.Equal([1], clicksAtOpening);
        Assert.Equal(1, Clicks);
        // Going to the store does not end the advert: it stays up and the game stays frozen.
        Assert.True(format.IsShowing);
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// Reports success without opening anything, after letting the test look at the counters at
    /// that moment.
    /// </summary>
    sealed class CountingOpener(Action onOpen) : Jumbly.Platform.IAddressOpener
    {
        public bool Open(Uri address)
        {
            onOpen();
            return true;
        }
    }

    [VideoFact]
    public void TheCloseStaysReachableAboveTheCheckAndEscapeAnswersTheOneInFront()
    {
        var format = client.InterAds;
        var closed = 0;
        format.Show("", Asset(), () => closed++);
        host.PressKey(Key.Escape);
        Assert.True(format.IsShowing); // not closeable yet
        // Goes past the countdown first, so that from here on the advert itself could be closed
        // and only the check in front keeps it open.
        Wait(InterstitialsAdsFormat.closeTime + 0.2f);

        Tap(format.downloadBtn);
        Wait(0.5f);
        host.PressKey(Key.Escape); // the check is in front: only it goes
        Assert.Null(ParentalGate.Current);
        Assert.True(format.IsShowing);

        // Escape counted as a refusal, so without this wait the next tap would bring up no check.
        Wait(AdsFormatBase.RefusedQuietSeconds);
        Tap(format.downloadBtn);
        Wait(0.5f);
        Assert.NotNull(ParentalGate.Current);
        // One tap removes both the check and the advert, with a single close callback, no click
        // counted and no page opened.
        Tap(format.closeBtn); // drawn over the check: the way out is never covered
        Assert.Null(ParentalGate.Current);
        Assert.False(format.IsShowing);
        Assert.Equal(1, closed);
        Assert.Equal(0, Clicks);
        Assert.Empty(opened.Opened);
    }

    [VideoFact]
    public void EscapeOnTheRewardedVideoAsksOnceCloseableWatchesOnAndEndsWithTheReward()
    {
        var format = client.VideoRewardAds;
        var results = new List<bool>();
        format.Show("", Asset(), results.Add);
        // Before the five-second mark Escape does nothing at all, not even ask.
        host.PressKey(Key.Escape);
        Assert.False(format.stopAdsPopup.IsOpen);
        Wait(5.5f);
        host.PressKey(Key.Escape);
        Assert.True(format.stopAdsPopup.IsOpen);
        // With the question open, Escape means watching on: it closes the question and not the
        // advert.
        host.PressKey(Key.Escape);
        Assert.False(format.stopAdsPopup.IsOpen);
        // About 5.5 seconds had already been counted, so a full closeTime more is enough to finish
        // even with the pause in between.
        Wait(VideoRewardAdsFormat.closeTime);
        Assert.Equal(RewardVideoState.Complete, format.State);
        host.PressKey(Key.Escape);
        Assert.Equal([true], results);
    }

    /// <summary>A touch this far above the middle of a close control misses its drawn pill (95 to 110 high) but not its tap area.</summary>
    const float BesideThePill = 75f;

    [VideoTheory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void ACloseTakesATapAsFarOutAsARoundButtonReaches(string kind)
    {
        // Both kinds report into one list; the interstitial's callback carries no value, so true
        // is added by hand to share the final check.
        var results = new List<bool>();
        Button close;
        if (kind == "interstitial")
        {
            client.InterAds.Show("", Asset(), () => results.Add(true));
            close = client.InterAds.closeBtn;
            Wait(InterstitialsAdsFormat.closeTime + 0.2f);
        }
        else
        {
            client.VideoRewardAds.Show("", Asset(), results.Add);
            close = client.VideoRewardAds.closeBtn;
            Wait(VideoRewardAdsFormat.closeTime + 0.6f);
        }
        // Guards the test itself: the control must be lower than 150, or a touch 75 above its
        // middle would still hit what is drawn and prove nothing.
        Assert.True(close.GetComponent<RectTransform>()!.sizeDelta.Y < 2 * BesideThePill);
        host.Tap(CentreOf(close.gameObject) + new Vector2(0f, BesideThePill));
        host.Step();
        Assert.Equal([true], results);
    }

    /// <summary>
    /// A market link becomes the web page for the same id, and further parameters are dropped.
    /// Links of another kind, and a market link whose id contains a space, come back unchanged.
    /// </summary>
    [VideoTheory]
    [InlineData("market://details?id=com.jumbly.starbakery", "https://play.google.com/store/apps/details?id=com.jumbly.starbakery")]
    [InlineData("market://details?id=com.jumbly.starbakery&referrer=x", "https://play.google.com/store/apps/details?id=com.jumbly.starbakery")]
    [InlineData("https://example.org/a", "https://example.org/a")]
    [InlineData("market://details?id=bad id", "market://details?id=bad id")]
    public void StoreLinksBecomeTheStoreWebPageForTheSameApp(string link, string expected) =>
        Assert.Equal(expected, AdLinks.WebAddress(link));
}
