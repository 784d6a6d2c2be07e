/*
 * Plays the garage screen through a ScreenHost that runs the game scene: a test taps or dispatches
 * an event, steps the host's time so that animations move on, then reads back the panel, the
 * carousel and the manager. The garage is reached by way of the home screen and the mode screen,
 * so each test takes that path before it measures anything. The selection lives in the manager's
 * AllyTruckID and the locks in its TruckLock, while the scrollbar's value tells where the row
 * stands. Tests that need a window size, a failing advert or a kept data folder build their own
 * host instead of sharing the fixture's.
 */
using Jumbly.Platform.Ads;
using Jumbly.Engine;
using Orvik;

namespace Jumbly.Tests.Screens;

/// <summary>The garage's carousel and locks, in the real game scene.</summary>
public class GarageTests : IDisposable
{
    readonly ScreenHost game = new(ScreenHost.Played());
    /// <summary>
    /// Both are looked up once the garage is up, and stay valid only while this host lives.
    /// </summary>
    readonly GaragePanel garage;
    readonly Swipe carousel;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts from a newly opened garage
    /// with nothing moved. The order matters: the garage opens from the fight card, which is on the
    /// mode screen, which the start button opens. The half second lets the panel come up and the
    /// carousel set itself before its component is read.
    /// </summary>
    public GarageTests()
    {
        game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        game.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
        game.Host.StepSeconds(0.5f);
        garage = ScreenHost.Screen<GaragePanel>();
        carousel = garage.truckHolder!.GetComponent<Swipe>()!;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// An item counts only if it has a lock and that lock's id equals the item's own place in the
    /// row. A lock with a wrong id would drop out of the result, so comparing this list checks both
    /// which items are locked and what their locks carry.
    /// </summary>
    static int[] LockedItems(GaragePanel garage) => Enumerable.Range(0, garage.truckHolder!.childCount)
        .Where(i => garage.truckHolder.GetChild(i).GetComponentInChildren<LockButton>() is { } l && l.id == i).ToArray();

    /// <summary>
    /// Moves the row by event rather than by touch, so a locked item can be selected without
    /// opening its unlock card. The 0.4 s lets the selection, sizes and colours follow before the
    /// caller reads them.
    /// </summary>
    void MoveTo(int item)
    {
        EventDispatcher.Instance.Dispatch(new EventKey.MoveScrollPos { id = item });
        game.Host.StepSeconds(0.4f);
    }

    [Fact]
    public void TenItemsSitAtNinthsAndTheLockedOnesCarryTheirIndex()
    {
        // Ten items leave nine gaps over a scrollbar running from 0 to 1, so item 3 sits at 3/9,
        // about 0.333. No tolerance is given: the floats must match exactly.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i / 9f), carousel.pos);
        // Other tests lean on this list: 3 and 4 serve as free trucks, 2 and 5 as locked ones.
        Assert.Equal([2, 5, 8, 9], LockedItems(garage));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(9, false)]
    [InlineData(0, true)]
    public void TheSelectionPicksTheTruckAndShowsConfirmOnlyWhenItIsFree(int item, bool confirmShown)
    {
        // A locked truck is still selected: for item 2, AllyTruckID becomes 2 and only the confirm
        // button stays hidden. That hidden button is what keeps a locked truck from being
        // confirmed here.
        MoveTo(item);
        Assert.Equal(item, game.Manager.AllyTruckID);
        Assert.Equal(confirmShown, garage.confirmButton!.gameObject.activeSelf);
        Assert.Equal(carousel.scaleBig, garage.truckHolder!.GetChild(item).localScale.X, 3);
        Assert.Equal(carousel.colors[0], garage.truckHolder.GetChild(item).GetComponent<Image>()!.color);
        // The item to compare with is 0, or 1 when 0 itself is selected, so the small size and
        // second colour are never looked for on the selected item.
        var other = item == 0 ? 1 : 0;
        Assert.Equal(carousel.scaleSmall, garage.truckHolder.GetChild(other).localScale.X, 3);
        Assert.Equal(carousel.colors[1], garage.truckHolder.GetChild(other).GetComponent<Image>()!.color);
    }

    [Fact]
    public void LettingGoGlidesToTheNearestItemButExactlyHalfwayCatchesNone()
    {
        // Starts from a known selection, because the halfway case below expects the last selected
        // item to remain.
        MoveTo(1);
        // At 1.4/9 the row is 0.4 of a gap from item 1 and 0.6 from item 2, so it must go back to
        // 1/9. Both the bar and the carousel's own scroll_pos are set, so the two agree on where
        // the glide begins.
        carousel.scrollbar!.value = 1.4f / 9f;
        carousel.scroll_pos = 1.4f / 9f;
        game.Host.StepSeconds(2f);
        Assert.Equal(1f / 9f, carousel.scrollbar.value, 3);

        // At 1.5/9 items 1 and 2 are equally near and neither claims the row: the bar is still at
        // about 0.167 a second later, and the selection stays at 1.
        carousel.scrollbar.value = 1.5f / 9f;
        carousel.scroll_pos = 1.5f / 9f;
        game.Host.StepSeconds(1f);
        Assert.Equal(1.5f / 9f, carousel.scrollbar.value, 4);
        Assert.Equal(1, game.Manager.AllyTruckID);
    }

    [Fact]
    public void TappingTheThirdItemSelectsItNextFrameAndGlidesThere()
    {
        var third = garage.truckHolder!.GetChild(2).gameObject;
        // Above its lock, which takes taps of its own.
        game.TapAt(ScreenHost.CentreOf(third) + new Vector2(0f, 120f));
        // Read straight after the tap, with no further time stepped: the selection changes ahead
        // of the glide, which gets its two seconds below.
        Assert.Equal(2, game.Manager.AllyTruckID);
        game.Host.StepSeconds(2f);
        Assert.Equal(2f / 9f, carousel.scrollbar!.value, 2);
        Assert.Equal(Swipe.NeutralName, third.Name);
    }

    [Fact]
    public void AFingerHeldAnywhereCountsAsDraggingAndStopsTheGlide()
    {
        // The finger goes down away from any control the test uses, and one step lets the press be
        // seen before the bar is moved.
        game.Host.Press(new Vector2(200f, 100f));
        game.Host.Step();
        carousel.scrollbar!.value = 3.2f / 9f;
        game.Host.StepSeconds(1f);
        // With the finger down the bar rests at 3.2/9 for a whole second, though item 3, the
        // nearest, is already selected. Only after the release does it glide on to 3/9.
        Assert.Equal(3.2f / 9f, carousel.scrollbar.value, 4);
        Assert.Equal(3, game.Manager.AllyTruckID);
        game.Host.Release();
        game.Host.StepSeconds(2f);
        Assert.Equal(3f / 9f, carousel.scrollbar.value, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackButtonAndEscapeReturnToTheModeScreenWithTheTruckUnchanged(bool escape)
    {
        // Browses to truck 3 but never confirms it, so leaving must bring the selection back to 0.
        MoveTo(3);
        if (escape) game.Host.PressKey(Key.Escape);
        else game.Tap(garage.backButton!);
        Assert.False(ScreenHost.IsOn<GaragePanel>());
        Assert.True(ScreenHost.IsOn<ChooseModePanel>());
        Assert.Equal(0, game.Manager.AllyTruckID);
        // Once more: from the mode screen back to the home screen, where the key does nothing.
        game.Host.PressKey(Key.Escape);
        Assert.False(ScreenHost.IsOn<ChooseModePanel>());
        Assert.True(ScreenHost.IsOn<StartPanel>());
        game.Host.PressKey(Key.Escape);
        Assert.True(ScreenHost.IsOn<StartPanel>());
    }

    [Fact]
    public void WatchingTheRewardedAdvertUnlocksTruckFiveForGood()
    {
        // The rewarded advert has to be ready before the watch button is tapped; otherwise the tap
        // would lead to the no-video notice.
        game.AdvertsReady();
        MoveTo(5);
        Assert.False(garage.confirmButton!.gameObject.activeSelf);
        var lockButton = garage.truckHolder!.GetChild(5).GetComponentInChildren<LockButton>()!;
        game.Tap(lockButton.button!);
        // A card asks first; no advert starts before its watch button.
        var card = ScreenHost.Screen<UnlockTruckPanel>();
        // Compares by reference: the card must show the very sprite that the truck list holds for
        // item 5.
        Assert.Same(game.Manager.AllyTruckData!.listTruck[5].spriteCatch, card.truckImage!.sprite);
        // Gives an advert half a second to start by itself, so that finding none means something.
        game.Host.StepSeconds(0.5f);
        Assert.Null(TestAdvertCard.Current);
        game.Tap(card.watchButton!);
        game.WatchRewardedAdvert();
        // In TruckLock 0 means free and 1 locked. The wait is for the reward to reach the manager;
        // the saved user data is then checked as well, since that is what makes the unlock last.
        Assert.True(game.WaitFor(() => game.Manager.TruckLock[5] == 0));
        Assert.Equal(0, LocalDataManager.Instance.userData.truckLock[5]);
        Assert.Contains("Ads_Reward_Truck5", game.SentEvents());
        // One more frame lets the lock leave the row before the children are searched again. The
        // count of ten then shows that the lock went and its truck stayed.
        game.Host.Step();
        Assert.Equal([2, 8, 9], LockedItems(garage));
        Assert.Equal(10, garage.truckHolder.childCount);
        Assert.True(garage.confirmButton.gameObject.activeSelf);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(5, game.Manager.AllyTruckID);
        // Celebrated: confetti flies from it and it bounces back to the selected size.
        Assert.True(garage.GetComponentsInChildren<Image>().Count(i => i.gameObject.Name == "Confetti") > 10);
        game.Host.StepSeconds(2f);
        Assert.Equal(0, garage.GetComponentsInChildren<Image>().Count(i => i.gameObject.Name == "Confetti"));
        Assert.Equal(carousel.scaleBig, garage.truckHolder.GetChild(5).localScale.X, 2);
    }

    [Fact]
    public void ALockGlidesToItsTruckAndTheCardsCancelChangesNothing()
    {
        // No event moves the row here: tapping the lock must itself bring item 2 to the middle and
        // open the card.
        var lockButton = garage.truckHolder!.GetChild(2).GetComponentInChildren<LockButton>()!;
        game.Tap(lockButton.button!);
        game.Host.StepSeconds(2f);
        Assert.Equal(2, game.Manager.AllyTruckID);
        Assert.False(garage.confirmButton!.gameObject.activeSelf);
        game.Tap(ScreenHost.Screen<UnlockTruckPanel>().cancelButton!);
        Assert.False(ScreenHost.IsOn<UnlockTruckPanel>());
        Assert.Null(TestAdvertCard.Current);
        Assert.Equal(1, game.Manager.TruckLock[2]);
    }

    [Fact]
    public void APressOnTheCardDoesNotStopTheCarouselGlidingToTheLockedTruck()
    {
        // The next tap follows with no time stepped between, since the row must still be moving
        // when it lands. A finger held in the garage stops the glide, so this shows that a press
        // on the card above it does not.
        game.Tap(garage.truckHolder!.GetChild(5).GetComponentInChildren<LockButton>()!.button!);
        game.TapAt(new Vector2(100f, 100f)); // on the card's dim layer, while the row still glides
        game.Host.StepSeconds(2f);
        Assert.Equal(5, game.Manager.AllyTruckID);
        Assert.Equal(5f / 9f, carousel.scrollbar!.value, 2);
    }
}

/// <summary>The unlock card over the garage at every window shape.</summary>
public class UnlockCardLayoutTests
{
    [Theory]
    [MemberData(nameof(LandscapeScreenTests.Sizes), MemberType = typeof(LandscapeScreenTests))]
    public void TheCardLiesInsideTheWindowAndClearOfTheGaragesRibbon(int width, int height)
    {
        using var game = new ScreenHost(ScreenHost.Played(), width, height);
        game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        game.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
        game.Host.StepSeconds(0.5f);
        var garage = ScreenHost.Screen<GaragePanel>();
        game.Tap(garage.truckHolder!.GetChild(2).GetComponentInChildren<LockButton>()!.button!);
        // Corners are measured with their current scale, so the card must have finished growing;
        // measured earlier it would look smaller and could pass wrongly.
        game.Host.StepSeconds(UnlockTruckPanel.GrowSeconds + 0.2f);
        var card = ScreenHost.Screen<UnlockTruckPanel>().content!;
        var garageRibbon = LandscapeScreenTests.DrawnRect(garage.transform.Find("Ribbon")!.gameObject);
        // Each part is measured by itself, because the ribbon and buttons may reach beyond the
        // frame.
        foreach (var part in new[] { card.Find("Frame")!, card.Find("Ribbon")!, card.Find("Cancel")!, card.Find("WatchHolder")! })
        {
            var drawn = LandscapeScreenTests.DrawnRect(part.gameObject);
            Assert.False(drawn.Overlaps(garageRibbon), $"the card's {part.Name} (y {drawn.y:0}..{drawn.yMax:0}) lies over the garage's ribbon (y {garageRibbon.y:0}..{garageRibbon.yMax:0})");
            Assert.True(drawn.x >= -0.5f && drawn.xMax <= width + 0.5f && drawn.y >= -0.5f && drawn.yMax <= height + 0.5f,
                $"the card's {part.Name} is drawn at {drawn} in a {width}x{height} window");
        }
    }
}

/// <summary>An unlock advert that cannot be shown, in the real game scene.</summary>
public class FailedUnlockAdvertTests
{
    [Theory]
    [InlineData("show fails")]
    [InlineData("no fill")]
    [InlineData("load fails")]
    public void TheNoVideoNoticeSaysSoWithItsPictureAndNothingChanges(string failure)
    {
        // Each case name turns on just one of the three advert faults and leaves the other two at
        // None.
        using var game = new ScreenHost(ScreenHost.Played(),
            noFill: failure == "no fill" ? AdFormats.Rewarded : AdFormats.None,
            loadFailure: failure == "load fails" ? AdFormats.Rewarded : AdFormats.None,
            showFailure: failure == "show fails" ? AdFormats.Rewarded : AdFormats.None);
        game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        game.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
        game.Host.StepSeconds(0.5f);
        var garage = ScreenHost.Screen<GaragePanel>();
        // The rewarded advert has loaded, or a second of the SDK's own time has passed without one.
        if (failure == "show fails") Assert.True(game.WaitFor(() => Orvik.Ads.AdsManager.Instance.AdmobControl.HasRewardVideo), "the rewarded advert did not load");
        else Assert.False(game.WaitFor(() => Orvik.Ads.AdsManager.Instance.HasRewardVideo, 1));
        // Copied into a new array, so the later comparison is with the locks as they were before
        // the tap.
        var locks = game.Manager.TruckLock.ToArray();

        game.Tap(garage.truckHolder!.GetChild(5).GetComponentInChildren<LockButton>()!.button!);
        game.Host.StepSeconds(UnlockTruckPanel.GrowSeconds + 0.2f);
        game.Tap(ScreenHost.Screen<UnlockTruckPanel>().watchButton!);
        Assert.True(game.WaitFor(() => ScreenHost.IsOn<NoAdsPanel>(), 5), "no notice came up");
        game.Host.StepSeconds(NoAdsPanel.GrowSeconds + 0.1f);
        var notice = ScreenHost.Screen<NoAdsPanel>();
        var cloud = notice.GetComponentsInChildren<Image>().Single(i => i.gameObject.Name == "Cloud");
        Assert.True(cloud.gameObject.activeInHierarchy && cloud.sprite != null);
        Assert.Equal(1f, notice.content!.localScale.X, 2);
        Assert.Null(TestAdvertCard.Current);
        // Only in this case is there a loaded advert to show, so only here can the failed showing
        // be logged.
        if (failure == "show fails") Assert.Contains(game.Host.Log.Errors, e => e.Contains("OnAdFailedToShow", StringComparison.Ordinal));

        game.Tap(notice.closeButton!);
        game.Host.StepSeconds(NoAdsPanel.GrowSeconds + 0.1f);
        Assert.False(ScreenHost.IsOn<NoAdsPanel>());
        // Game time must run at normal speed once the notice has gone, or the carousel steps below
        // would not behave as usual.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(locks, game.Manager.TruckLock);
        Assert.Equal(locks, LocalDataManager.Instance.userData.truckLock);
        Assert.DoesNotContain(game.SentEvents(), e => e.StartsWith("Ads_Reward_", StringComparison.Ordinal));
        Assert.Equal(5, game.Manager.AllyTruckID);
        // Still usable: a free truck can be chosen and confirmed.
        EventDispatcher.Instance.Dispatch(new EventKey.MoveScrollPos { id = 3 });
        game.Host.StepSeconds(0.4f);
        game.Tap(garage.confirmButton!);
        Assert.True(game.Host.StepUntil(() => !ScreenHost.IsOn<GaragePanel>(), 3f), "the garage did not close after the confirm");
        Assert.Equal(3, game.Manager.AllyTruckID);
    }
}

/// <summary>The chosen truck across runs on the same device.</summary>
public class ChosenTruckTests
{
    [Fact]
    public void TheConfirmedTruckIsRememberedAndTheCarouselOpensOnItNextRun()
    {
        // A folder of its own lets two hosts share saved data without touching that of other
        // tests.
        var folder = Directory.CreateTempSubdirectory("jumbly-garage-").FullName;
        try
        {
            // The inner scope ends the first run completely before the second host opens the same
            // folder.
            using (var first = new ScreenHost(ScreenHost.Played(), dataFolder: folder))
            {
                first.Tap(ScreenHost.Screen<StartPanel>().startButton!);
                first.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
                first.Host.StepSeconds(0.5f);
                EventDispatcher.Instance.Dispatch(new EventKey.MoveScrollPos { id = 4 });
                first.Host.StepSeconds(0.4f);
                first.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
                first.Host.Quit();
            }
            // Given no stored data, so whatever it knows comes from the folder. It is declared
            // inside the try and is therefore disposed before the folder is deleted.
            using var second = new ScreenHost(dataFolder: folder);
            // Checked before the garage opens, so the choice must come from the saved data and not
            // from the carousel. The row must then open at 4/9, about 0.444, without being moved.
            Assert.Equal(4, second.Manager.AllyTruckID);
            second.Tap(ScreenHost.Screen<StartPanel>().startButton!);
            second.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
            second.Host.StepSeconds(1f);
            var opened = ScreenHost.Screen<GaragePanel>();
            Assert.Equal(4, second.Manager.AllyTruckID);
            Assert.Equal(4f / 9f, opened.truckHolder!.GetComponent<Swipe>()!.scrollbar!.value, 3);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
