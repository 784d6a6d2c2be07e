/*
 * Runs the two advert dialogs and the manager's rewarded interstitial call in a headless host,
 * checking what the player sees and which callbacks arrive. Each test opens a dialog through its
 * singleton or the manager, moves the host clock or taps a button, then reads the dialog's own
 * fields. The dialogs take their time from the host, so nothing counts down until a test steps it.
 * The shared host is built before each test and disposed after it.
 */
using Jumbly.Engine;
using Orvik.Ads;

namespace Jumbly.Tests.Ads;

public sealed class PreAdvertDialogTests : IDisposable
{
    readonly AdsTestHost ads = new();

    public void Dispose() => ads.Dispose();

    /// <summary>
    /// Averages two opposite corners, 0 and 2. The result goes to Tap as a screen point, so it
    /// relies on the canvas's world units matching screen pixels.
    /// </summary>
    static Vector2 Centre(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>
    /// Reads each banner's own active flag, so the answer does not depend on whether the parent
    /// dialog is shown. Names come back in sibling order.
    /// </summary>
    static string[] VisibleBanners(Transform banners) =>
        Enumerable.Range(0, banners.childCount).Select(banners.GetChild).Where(t => t.gameObject.activeSelf).Select(t => t.Name).ToArray();

    [Theory]
    [InlineData("countdown", 1)]
    [InlineData("run button", 1)]
    [InlineData("close button", 0)]
    public void ThreeEndings(string ending, int advertsStarted)
    {
        var popup = RewardInterstitialPopup.Instance;
        var started = 0;
        var lines = new List<string>();
        popup.OpenDialog(() => started++, "Chase");
        var report = popup.Timer.OnTimeChange!;
        // Wraps the dialog's handler and calls it first, so the text is already updated when it is
        // recorded. The wrapper goes on after OpenDialog, so the opening "5" is missing from lines
        // and is checked separately below.
        popup.Timer.OnTimeChange = t =>
        {
            report(t);
            lines.Add(popup._runAdsText.text);
        };
        Assert.True(popup.IsOpen);
        Assert.Equal("Video starting in 5...", popup._runAdsText.text);
        Assert.Equal(["Chase"], VisibleBanners(popup._bannerTrans));
        ads.Host.StepSeconds(1.5f);

        switch (ending)
        {
            case "countdown":
                // With the 1.5 s above this makes 4.9 s, just short of the five-second countdown;
                // the next 0.2 s carries it past the end.
                ads.Host.StepSeconds(3.4f);
                Assert.Equal(0, started);
                ads.Host.StepSeconds(0.2f);
                Assert.Equal("Video starting in 0...", lines[^1]);
                break;
            case "run button": ads.Host.Tap(Centre(popup._runAdsBtn)); break;
            default: ads.Host.Tap(Centre(popup._closeBtn)); break;
        }
        Assert.Equal(advertsStarted, started);
        Assert.False(popup.IsOpen);
        Assert.False(popup._blockArea.activeSelf);
        // Longer than a whole countdown, so a timer still running after a tap would start a second
        // or an unwanted advert here.
        ads.Host.StepSeconds(6);
        Assert.Equal(advertsStarted, started);
    }

    [Fact]
    public void TheRewardedAdsDialogPicksItsBannerByIndexAndAnUnknownNameShowsNone()
    {
        var dialog = RewardedAdsDialog.Instance;
        dialog.OpenDialog(null, 1);
        Assert.Equal(["Car wash"], VisibleBanners(dialog._bannerTrans));
        var popup = RewardInterstitialPopup.Instance;
        popup.OpenDialog(null, "No such banner");
        Assert.True(popup.IsOpen);
        Assert.Empty(VisibleBanners(popup._bannerTrans));
        Assert.Equal(200, popup.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void ThePopupPopsInFrom07OnGameTime()
    {
        var popup = RewardInterstitialPopup.Instance;
        popup.OpenDialog(null, "Battle");
        // Read before any frame is stepped, so OpenDialog itself must set the starting scale.
        Assert.Equal(0.7f, popup._dialog.transform.localScale.X, 3);
        ads.Host.StepSeconds(0.25f);
        Assert.Equal(1f, popup._dialog.transform.localScale.X, 3);
    }

    [Fact]
    public void ShowRewardInterCountsDownThenShowsTheAdvertAndReportsRewardAndDismissal()
    {
        var manager = ads.Manager;
        Assert.True(ads.WaitFor(() => manager.HasRewardInter));
        var calls = new List<string>();
        manager.ShowRewardInter("", () => calls.Add("success"), () => calls.Add("closed"), "Battle");
        Assert.True(RewardInterstitialPopup.Instance.IsOpen);
        Assert.False(manager.HasInters);
        ads.Host.StepSeconds(5.1f);
        Assert.Equal("Test rewarded interstitial", AdsTestHost.Card.Title);
        ads.WatchAndClose();
        // Waits for both callbacks before comparing, because the order matters: the reward must be
        // reported before the dismissal.
        Assert.True(ads.WaitFor(() => calls.Count == 2));
        Assert.Equal(["success", "closed"], calls);
    }

    [Fact]
    public void ShowRewardInterWithoutAReadyAdvertCallsOnClosedAtOnce()
    {
        var closed = 0;
        ads.Manager.ShowRewardInter("", null, () => closed++, "Battle");
        // No frame is stepped in between, so the callback has to run inside the call itself.
        Assert.Equal(1, closed);
        Assert.False(RewardInterstitialPopup.Instance.IsOpen);
    }
}
