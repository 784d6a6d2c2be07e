/*
 * Plays battles through a stepped game host and checks what the player then sees: which screens
 * are up, what is drawn over what, how fast time runs and which level or truck is in play. A test
 * builds a ScreenHost, usually goes on to an open duel, then wins with WinLevel or lets time pass
 * until the battle is lost, and taps real buttons. The noFill formats decide whether a button's
 * path leads through an advert; where one is wanted, AdvertsReady comes before the duel is opened.
 * Time, managers and events are reached through static members, so handlers added by a test are
 * taken off again in a finally block.
 */
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Ads;
using Jumbly.Tests.Ads;

namespace Jumbly.Tests.Screens;

/// <summary>The screens around a battle: the win flourish, the result screens' buttons, boost and the garage mid-battle.</summary>
public class BattleScreenTests : IDisposable
{
    /// <summary>
    /// Set by Start, or directly by the tests that choose a window size, so that Dispose can close
    /// whichever host was made. It stays null if building the host throws.
    /// </summary>
    ScreenHost? game;

    /// <summary>
    /// Without a stored save the game begins from ScreenHost.Played(), which the tests below find
    /// at level 1 with two slots. Formats named in noFill have no advert to serve, which sends
    /// buttons down their advert-free path.
    /// </summary>
    ScreenHost Start(UserData? stored = null, AdFormats noFill = AdFormats.None) =>
        game = new ScreenHost(stored ?? ScreenHost.Played(), noFill: noFill);

    /// <summary>
    /// xUnit makes a new instance of this class for each test case and disposes it afterwards,
    /// failed or not, so no host is carried from one case to the next.
    /// </summary>
    public void Dispose() => game?.Dispose();

    [Fact]
    public void TheWinScreenComesSixAndAQuarterSecondsOfRealTimeAfterTheWin()
    {
        var g = Start();
        g.ToOpenDuel();
        var won = g.WinLevel();
        // The win slows the game clock at once, which is why the wait below is measured on
        // unscaledTime: game time would give a shorter figure for the same wait.
        Assert.Equal(IngamePanel.WinTimeScale, Time.timeScale);
        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<WinPanel>(), 10f));
        Assert.InRange(Time.unscaledTime - won, 6.2f, 6.3f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ScreenHost.IsOn<IngamePanel>());
        // The flourish enlarges the in-game panel, so its scale has to be back at one by the time
        // the win screen has replaced it.
        Assert.Equal(Vector3.One, ScreenHost.Screen<WinPanel>().ingamePanel!.transform.localScale);
    }

    /// <summary>Whichever weather a battle picks falls from just above the view and lives to cross all of it, on
    /// a wide window and on a phone held upright.</summary>
    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void EveryWeatherFallsFromAboveTheViewAcrossAllOfIt(int width, int height)
    {
        // Built directly because Start takes no window size, yet still stored in the field so that
        // Dispose reaches it.
        var g = game = new ScreenHost(ScreenHost.Played(), width, height);
        g.ToOpenDuel();
        var holder = ScreenHost.Screen<IngamePanel>().weatherEffectHolder!;
        var camera = Camera.main!;
        foreach (var template in ScreenHost.Screen<IngamePanel>().weatherEffect)
        {
            // Clears the weather the battle picked itself, and on later rounds the template tried
            // before, so that one effect at a time hangs under the holder.
            if (holder.childCount > 0) EngineObject.Destroy(holder.GetChild(0).gameObject);
            var weather = EngineObject.Instantiate(template, holder);
            weather.SetActive(true);
            g.Host.StepSeconds(2f);
            var top = camera.transform.position.Y + camera.orthographicSize;
            // The orthographic size is half the view's height, so camera Y plus that size is the
            // top edge. The holder may sit from 0 to 1 unit above it: any lower and pieces would
            // appear in plain sight.
            Assert.InRange(holder.position.Y - top, 0f, 1f);
            var pieces = weather.GetComponentsInChildren<ParticleSystem>();
            Assert.NotEmpty(pieces);
            foreach (var ps in pieces)
            {
                Assert.NotNull(ps.sprite);
                // Speeds may be negative for falling pieces, so the magnitudes of both ends are
                // compared. The slowest speed with the shortest life gives the piece that travels
                // least.
                var slowest = MathF.Min(MathF.Abs(ps.startSpeed.min), MathF.Abs(ps.startSpeed.max));
                // The distance needed is the full view height plus one unit for the holder's
                // greatest height above the view. With a half height of 5 that is 11 units: speed
                // 4 over 3 seconds makes 12 and passes, speed 3 makes 9 and fails.
                Assert.True(slowest * ps.startLifetime.min >= 2f * camera.orthographicSize + 1f,
                    $"'{weather.Name}' pieces fall {slowest * ps.startLifetime.min:0.0} units in a view {2f * camera.orthographicSize:0.0} high");
                Assert.True(ps.particleCount > 0, $"'{weather.Name}' shows nothing");
            }
        }
    }

    /// <summary>The weather falls in the world, beneath the win screen's dimming and everything on it.</summary>
    [Fact]
    public void TheWeatherIsDrawnBeneathTheWinScreensDimming()
    {
        var g = Start();
        g.ToOpenDuel();
        var holder = ScreenHost.Screen<IngamePanel>().weatherEffectHolder!;
        g.WinLevel();
        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<WinPanel>(), 10f));
        g.Host.StepSeconds(1f);
        // The recorder takes the runtime's own width and height, so swapping it in does not change
        // the screen's shape. It goes in late because one frame is enough to read the order.
        var drawn = new DrawOrder(g.Host.Runtime.ScreenWidth, g.Host.Runtime.ScreenHeight);
        g.Host.Runtime.Graphics = drawn;
        g.Host.Step();
        var weather = holder.GetComponentsInChildren<ParticleSystem>().Select(ps => ps.sprite!.Name).ToHashSet();
        // The lists run in drawing order, so a higher index lies on top. For rain, rain, null,
        // text the last weather is at 1 and the first plain layer at 2, which passes. A search
        // that finds nothing gives -1, and either one being -1 fails an assertion below.
        var lastWeather = drawn.Textures.FindLastIndex(t => t != null && weather.Contains(t));
        var dim = drawn.Textures.FindIndex(t => t == null);
        Assert.True(lastWeather >= 0, "no weather was drawn");
        Assert.True(dim > lastWeather, $"the weather is drawn at {lastWeather}, the first plain layer at {dim}");
    }

    /// <summary>The pictures each mesh of a frame was drawn with, in order (null: a plain colour).</summary>
    sealed class DrawOrder(int width, int height) : IGraphics
    {
        /// <summary>
        /// Carries nothing but a name, so that a mesh can be traced back to the sprite it shows;
        /// the size of one by one is merely there to satisfy the interface.
        /// </summary>
        sealed record Picture(string Name) : ITexture
        {
            public int Width => 1;
            public int Height => 1;
        }

        public readonly List<string?> Textures = [];
        public int Width => width;
        public int Height => height;
        public ITexture? SpriteTexture(Sprite sprite, int pixelWidth, int pixelHeight) => new Picture(sprite.Name);
        /// <summary>
        /// Text gets a name of its own, because a null here would be recorded as a plain colour and
        /// could be taken for the dimming layer.
        /// </summary>
        public ITexture? TextTexture(in TextRequest request) => new Picture("text");
        public Vector2 MeasureText(in TextRequest request) => Vector2.One;
        /// <summary>
        /// Starting a new list at each clear keeps earlier frames out, so after a step the indices
        /// belong to the latest frame.
        /// </summary>
        public void Clear(Color color) => Textures.Clear();
        public void DrawMesh(ITexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices) => Textures.Add((texture as Picture)?.Name);
        /// <summary>
        /// Clipping is ignored, so a mesh is recorded in its place even when a clip would have
        /// hidden it.
        /// </summary>
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    /// <summary>The in-game screen still grows to one and a half times, but the caught trucks' tiles stay below
    /// the push bar all the way; the win and lose screens then hide the bar, whose ends would stick out beside
    /// their ribbons, until the battle goes on.</summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void TheWinZoomKeepsTheCaughtTrucksBelowThePushBarAndTheResultScreensHideIt(int width, int height)
    {
        // With no interstitial to serve, the win screen's next button and the lose screen's
        // restart lead straight back to the battle, and the bar can be checked right after each
        // tap.
        var g = game = new ScreenHost(ScreenHost.Played(level: 2), width, height, noFill: AdFormats.Interstitial);
        g.ToOpenDuel();
        g.WinLevel();
        var bar = g.Controller.progressBar!.gameObject;
        var ingame = ScreenHost.Screen<IngamePanel>();
        var grown = 1f;
        // Goes frame by frame, since an overlap could last for a moment in mid-zoom. The limit is
        // a reading of the clock, not a time since the win, and ends the loop if the win screen
        // never comes.
        while (!ScreenHost.IsOn<WinPanel>() && Time.unscaledTime < 60f)
        {
            var top = LandscapeScreenTests.DrawnRect(bar);
            // Takes each slot together with its direct children, so both the empty tile and the
            // caught truck placed on it are held against the bar.
            foreach (var tile in ingame.listTransHolder.SelectMany(slot => new[] { slot }.Concat(slot.Children)))
                Assert.False(LandscapeScreenTests.DrawnRect(tile.gameObject).Overlaps(top),
                    $"'{tile.Name}' at {LandscapeScreenTests.DrawnRect(tile.gameObject)} lies over the bar at {top}");
            grown = MathF.Max(grown, ingame.transform.localScale.X);
            g.Host.Step();
        }
        Assert.Equal(IngamePanel.WinZoomScale, grown, 2);
        Assert.False(bar.activeInHierarchy, "the bar shows beside the win screen's ribbon");
        g.Tap(ScreenHost.Screen<WinPanel>().nextButton!);
        Assert.True(bar.activeInHierarchy);

        // Nobody taps in the new battle, so it is lost by itself.
        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<LosePanel>(), 20f));
        Assert.False(bar.activeInHierarchy, "the bar shows beside the lose screen's ribbon");
        g.Tap(ScreenHost.Screen<LosePanel>().restartButton!);
        Assert.True(bar.activeInHierarchy);
    }

    /// <summary>
    /// Runs the same step to level 2 with and without an advert in between. Slot counts follow the
    /// level: 2 at level 1, 4 at level 2, 6 at level 3 and 8 at level 10.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NextLevelStartsWithAFreshRowForTheNewOpponentCount(bool withInterstitial)
    {
        var g = Start(noFill: withInterstitial ? AdFormats.None : AdFormats.Interstitial);
        if (withInterstitial) g.AdvertsReady();
        g.ToOpenDuel();
        Assert.Equal(2, ScreenHost.SlotCount);
        g.WinLevel();
        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<WinPanel>(), 10f));
        // Counts starts rather than noting that one happened, so a battle started both at the tap
        // and at the advert's close would show up as 2.
        var started = 0;
        Action onStart = () => started++;
        GameManager.OnStartGameplay += onStart;
        try
        {
            g.Tap(ScreenHost.Screen<WinPanel>().nextButton!);
            if (withInterstitial)
            {
                // The battle opens once the advert has closed, so its intro is not spent behind the advert.
                Assert.Equal(0, started);
                Assert.False(ScreenHost.IsOn<IngamePanel>());
                Assert.True(g.WaitFor(() => TestAdvertCard.Current != null));
                // The extra tenth of a second puts the tap on the close button safely past the
                // interstitial's running time.
                g.Host.StepSeconds(TestAdvertCard.InterstitialSeconds + 0.1f);
                g.Host.Tap(TestAdvertCard.Current!.CloseButtonScreenPoint);
                Assert.True(g.WaitFor(() => started == 1));
                Assert.Contains("Ads_Inter_NextLevel", g.SentEvents());
            }
            Assert.True(ScreenHost.IsOn<IngamePanel>());
            Assert.Equal(4, ScreenHost.SlotCount); // level 2
            Assert.DoesNotContain(ScreenHost.Screen<IngamePanel>().listTransHolder, s => s.childCount > 0);
            Assert.Equal(1, started);
        }
        finally { GameManager.OnStartGameplay -= onStart; }
        // Taps are accepted only after the intro, so the wait allows its whole length and one
        // second more.
        Assert.True(g.Host.StepUntil(() => g.Controller.CanTap, ScreenHost.IntroSeconds + 1f));
    }

    [Fact]
    public void NextLevelStartsWhenItsInterstitialFailsToShowWhileTheGameAsksForTheNextOne()
    {
        var g = Start();
        g.AdvertsReady();
        g.ToOpenDuel();
        g.WinLevel();
        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<WinPanel>(), 10f));
        // Switched after AdvertsReady, so the interstitial has loaded and the failure comes at the
        // moment of showing it.
        PlatformOptions.Use(PlatformOptions.InEffect with { AdShowFailure = AdFormats.Interstitial });
        var started = 0;
        Action onStart = () => started++;
        GameManager.OnStartGameplay += onStart;
        try
        {
            // During the hold the tap has already used up the loaded interstitial and no other has
            // taken its place. The level's start is awaited after the hold is disposed, and must
            // come even though the advert never showed.
            using (new SdkHold())
            {
                g.Tap(ScreenHost.Screen<WinPanel>().nextButton!);
                Assert.False(Orvik.Ads.AdsManager.Instance.AdmobControl.HasInter);
                g.Host.Step(5);
            }
            Assert.True(g.WaitFor(() => started > 0), "the next level never started");
            // Five more frames give a second, late start the chance to appear before the count is
            // checked.
            g.Host.Step(5);
            Assert.Equal(1, started);
            Assert.True(ScreenHost.IsOn<IngamePanel>());
            Assert.Equal(4, ScreenHost.SlotCount); // level 2
        }
        finally { GameManager.OnStartGameplay -= onStart; }
    }

    [Fact]
    public void RestartOnTheWinScreenAfterLevelTenPlaysLevelOne()
    {
        var g = Start(ScreenHost.Played(level: 10));
        g.ToOpenDuel();
        Assert.Equal(8, ScreenHost.SlotCount);
        g.WinLevel();
        // The win at level 10 stores level 2, and restart goes one back from the stored level, so
        // 10 becomes 2 and then 1, with the two slots of level 1.
        Assert.Equal(2, LocalDataManager.Instance.userData.level);
        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<WinPanel>(), 10f));
        g.Tap(ScreenHost.Screen<WinPanel>().restartButton!);
        Assert.Equal(1, LocalDataManager.Instance.userData.level);
        Assert.Equal(1, g.Manager.Level);
        Assert.Equal(2, ScreenHost.SlotCount);
        Assert.False(g.Manager.IsEndgame);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void TheResultScreensHomeGoesHomeAfterAnInterstitialOrAtOnce(bool won, bool withInterstitial)
    {
        var g = Start(noFill: withInterstitial ? AdFormats.None : AdFormats.Interstitial);
        if (withInterstitial) g.AdvertsReady();
        g.ToOpenDuel();
        if (won) g.WinLevel();
        Assert.True(g.Host.StepUntil(() => won ? ScreenHost.IsOn<WinPanel>() : ScreenHost.IsOn<LosePanel>(), 20f));
        Component screen = won ? ScreenHost.Screen<WinPanel>() : ScreenHost.Screen<LosePanel>();
        // Collected for the check at the end. On the win screen the array is empty, and Assert.All
        // passes on an empty collection, so that check bears on the lose screen alone.
        var buttons = won ? [] : new[] { ((LosePanel)screen).homeButton!, ((LosePanel)screen).restartButton! };
        // Set by hand before the tap, so that the end of the test can tell a path that clears the
        // flag from one that leaves it.
        g.Manager.HasReward = true;
        g.Tap(won ? ((WinPanel)screen).homeButton! : ((LosePanel)screen).homeButton!);
        // The lose screen gives the frozen game its time back before any advert.
        Assert.Equal(1f, Time.timeScale);
        if (withInterstitial)
        {
            Assert.True(g.WaitFor(() => TestAdvertCard.Current != null));
            Assert.False(ScreenHost.IsOn<StartPanel>());
            g.Host.StepSeconds(TestAdvertCard.InterstitialSeconds + 0.1f);
            g.Host.Tap(TestAdvertCard.Current!.CloseButtonScreenPoint);
            Assert.True(g.WaitFor(() => ScreenHost.IsOn<StartPanel>()));
            Assert.Contains(won ? "Ads_Inter_Win_Home" : "Ads_Inter_Lose_Home", g.SentEvents());
        }
        Assert.True(ScreenHost.IsOn<StartPanel>());
        Assert.False(screen.gameObject.activeSelf || ScreenHost.IsOn<IngamePanel>());
        // Only the way without an advert clears the pending reward; only the lose screen's advert leaves its buttons unusable.
        Assert.Equal(withInterstitial, g.Manager.HasReward);
        Assert.All(buttons, b => Assert.Equal(!withInterstitial, b.interactable));
    }

    [Fact]
    public void TheLoseScreenFreezesTheBattleAndRestartPlaysTheSameLevel()
    {
        var g = Start(ScreenHost.Played(level: 3), noFill: AdFormats.Interstitial);
        g.ToOpenDuel();
        // No tap is made, so the bar drains and the battle is lost; the time scale of 0 then holds
        // it still behind the lose screen.
        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<LosePanel>(), 15f));
        Assert.Equal(0f, Time.timeScale);
        Assert.False(ScreenHost.IsOn<IngamePanel>());
        g.Tap(ScreenHost.Screen<LosePanel>().restartButton!);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(6, ScreenHost.SlotCount); // level 3 again
        Assert.Equal(3, g.Manager.Level);
    }

    [Fact]
    public void TheGarageMidBattlePausesItAndConfirmChangesTheTruck()
    {
        var g = Start();
        g.ToOpenDuel();
        Assert.Equal("ally0", ScreenHost.PlayerSkin);
        g.Tap(ScreenHost.Screen<IngamePanel>().garageButton!);
        Assert.True(g.Manager.IsPause);
        Assert.True(ScreenHost.IsOn<GaragePanel>());

        // Read after the pause has begun, so the comparison two seconds later can be exact:
        // neither the tap on the truck nor the passing time may move the value.
        var value = g.Controller.CurrentValue;
        g.TapTruck();
        g.Host.StepSeconds(2f);
        Assert.Equal(value, g.Controller.CurrentValue); // no taps and no decay while paused
        Assert.Equal(0f, g.Controller.WaitTime);

        var second = ScreenHost.Screen<GaragePanel>().truckHolder!.GetChild(1).gameObject;
        g.TapAt(ScreenHost.CentreOf(second));
        Assert.True(g.Host.StepUntil(() => g.Manager.AllyTruckID == 1, 1f));
        // Lets the row finish gliding to the tapped truck before confirm is pressed.
        g.Host.StepSeconds(1.5f);
        g.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
        Assert.False(g.Manager.IsPause);
        Assert.False(ScreenHost.IsOn<GaragePanel>());
        Assert.Equal("ally1", ScreenHost.PlayerSkin);
        g.Host.StepSeconds(0.5f);
        Assert.True(g.Controller.CurrentValue < value); // the duel goes on
    }

    [Theory]
    [InlineData("boost")]
    [InlineData("garage")]
    public void AScreenOpenedDuringTheReadyAndGoIntroIsDrawnOverIt(string opened)
    {
        var g = Start();
        g.ToStoryPicture();
        // The intro starts once the story picture is tapped away, so the button below has to be
        // tapped as soon as the in-game panel appears.
        g.Host.StepSeconds(2.5f);
        g.TapAt(new Vector2(g.Host.Runtime.ScreenWidth / 2f, g.Host.Runtime.ScreenHeight / 2f));
        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<IngamePanel>(), 3f));
        var ingame = ScreenHost.Screen<IngamePanel>();
        g.Tap(opened == "boost" ? ingame.boostButton! : ingame.garageButton!);
        var intro = UICanvas.Instance!.intro!;
        // Guards the test's own premise: if the intro were over, the order of the canvases would
        // say nothing about a screen opened during it.
        Assert.True(intro.activeInHierarchy, "the intro has already ended");
        Component screen = opened == "boost" ? ScreenHost.Screen<BoostPanel>() : ScreenHost.Screen<GaragePanel>();
        var order = g.Host.Runtime.UI.ScreenCanvases.ToList();
        Assert.True(order.IndexOf(DrawnBy(intro.transform)) < order.IndexOf(DrawnBy(screen.transform)));
    }

    /// <summary>The canvas whose drawing pass draws this object.</summary>
    static Canvas DrawnBy(Transform? t)
    {
        // Climbs from the object itself towards the root, passing over nested and disabled
        // canvases, because the screen order compared above is that of root canvases.
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: true, isRootCanvas: true } canvas) return canvas;
        throw new Xunit.Sdk.XunitException("not on a canvas");
    }

    [Fact]
    public void TheBattlesGarageLeftWithoutConfirmingOpensAgainOnTheBattlesTruckBigInTheMiddle()
    {
        var g = Start();
        g.ToOpenDuel();
        g.Tap(ScreenHost.Screen<IngamePanel>().garageButton!);
        var garage = ScreenHost.Screen<GaragePanel>();
        var row = garage.truckHolder!;
        g.TapAt(ScreenHost.CentreOf(row.GetChild(3).gameObject));
        g.Host.StepSeconds(1.5f);
        g.Tap(garage.backButton!);
        // The tap had moved the row to the truck at index 3, but leaving by the back button keeps
        // the battle's truck, index 0.
        Assert.Equal(0, g.Manager.AllyTruckID);

        g.Tap(ScreenHost.Screen<IngamePanel>().garageButton!);
        g.Host.StepSeconds(1f);
        Assert.Equal(0, g.Manager.AllyTruckID);
        var middle = g.Host.Runtime.ScreenWidth / 2f;
        // Three pixels either way allow for rounding in the layout. The scales below then show
        // that truck 0 has the big size again and truck 3 has lost it.
        Assert.InRange(ScreenHost.CentreOf(row.GetChild(0).gameObject).X, middle - 3f, middle + 3f);
        var carousel = row.GetComponent<Swipe>()!;
        Assert.Equal(carousel.scaleBig, row.GetChild(0).localScale.X, 2);
        Assert.Equal(carousel.scaleSmall, row.GetChild(3).localScale.X, 2);
    }

    [Fact]
    public void ABoostWithARewardedTestAdvertUnfreezesAndFlamesForTwelveSeconds()
    {
        var g = Start();
        g.AdvertsReady();
        g.ToOpenDuel();
        g.Tap(ScreenHost.Screen<IngamePanel>().boostButton!);
        Assert.Equal(0f, Time.timeScale);
        var boost = ScreenHost.Screen<BoostPanel>();
        var boosts = 0;
        Action onBoost = () => boosts++;
        GameManager.OnBoostWatch += onBoost;
        try
        {
            g.Tap(boost.watchButton!);
            g.WatchRewardedAdvert();
            // The reward is awaited through the event, since it need not arrive in the same frame
            // in which the advert closes.
            Assert.True(g.WaitFor(() => boosts == 1));
        }
        finally { GameManager.OnBoostWatch -= onBoost; }
        Assert.Equal(1f, Time.timeScale);
        Assert.False(boost.gameObject.activeSelf);
        Assert.Contains("Ads_Reward_Clicked", g.SentEvents());
        var player = EngineObject.FindFirst<PlayerController>()!.transform;
        // Counts direct children that are active and not destroyed, so flames that are hidden or
        // already removed do not count as burning.
        int Flames() => player.Children.Count(c => c.gameObject.Name.StartsWith("BoostFlames", StringComparison.Ordinal) && c.gameObject.activeSelf && !c.IsDestroyed);
        Assert.Equal(1, Flames());
        Time.timeScale = 0f; // frozen again: the flames still go after 12 s of real time
        // The two checks enclose the end of the flames: still there after 11.5 seconds, gone after
        // 12.5.
        g.Host.StepSeconds(11.5f);
        Assert.Equal(1, Flames());
        g.Host.StepSeconds(1f);
        Assert.Equal(0, Flames());
    }

    [Fact]
    public void ABoostWatchedToTheEndAndClosedLongAfterGoesOnFromWhereTheBattleStoodWithTheBoost()
    {
        var g = Start();
        g.AdvertsReady();
        g.ToOpenDuel();
        g.Host.StepSeconds(9f); // the bar has drained: the loss is a few seconds of play away
        Assert.Equal(0f, g.Controller.CurrentValue);
        // Kept to show that the battle resumes where it stood. WaitTime grows while the bar is
        // empty, and in the garage test it stays at 0 because the pause comes before the bar has
        // drained.
        var waited = g.Controller.WaitTime;
        Assert.InRange(waited, 5f, 9f);
        var lost = 0;
        Action onLose = () => lost++;
        GameManager.OnLose += onLose;
        try
        {
            g.Tap(ScreenHost.Screen<IngamePanel>().boostButton!);
            var boost = ScreenHost.Screen<BoostPanel>();
            g.Tap(boost.watchButton!);
            Assert.True(g.WaitFor(() => TestAdvertCard.Current != null), "no test advert came up");
            // Read once the advert is up, so the game time spent getting there does not disturb
            // the exact comparison after the long wait.
            var gameTime = Time.time;
            g.Host.StepSeconds(TestAdvertCard.RewardedSeconds + 20f); // watched, then left on screen a long while
            Assert.True(TestAdvertCard.Current!.IsWatched);
            Assert.Equal(gameTime, Time.time); // the game is held behind the advert, as on a phone
            Assert.True(g.Host.Runtime.IsPaused);
            g.Host.Tap(TestAdvertCard.Current!.CloseButtonScreenPoint);
            Assert.True(g.WaitFor(() => !boost.gameObject.activeSelf), "the boost was not granted");
            // Compared to one decimal, as a few frames of play may pass between the advert's close
            // and the moment the wait notices the hidden panel.
            Assert.Equal(waited, g.Controller.WaitTime, 1);
            var player = EngineObject.FindFirst<PlayerController>()!.transform;
            g.Host.StepSeconds(0.6f);
            Assert.Equal(1.2f, player.localScale.X, 2); // the boost is on
            g.Host.StepSeconds(2.5f);
            // By now 3.1 seconds have gone by without a tap, and the boost has kept the loss away;
            // both the event and the screen are asked.
            Assert.Equal(0, lost);
            Assert.False(ScreenHost.IsOn<LosePanel>());
            g.TapTruck();
            g.Host.StepSeconds(0.3f);
            Assert.True(g.Controller.CurrentValue > 0f); // and the child plays on
        }
        finally { GameManager.OnLose -= onLose; }
    }

    [Fact]
    public void WithoutAnAdvertTheBoostGivesWayToTheNoticeWhoseCloseUnfreezes()
    {
        // With no rewarded advert to serve, the watch button swaps the boost screen for the
        // notice. The game stays frozen through the swap and gets its time back from the notice's
        // close.
        var g = Start(noFill: AdFormats.Rewarded);
        g.ToOpenDuel();
        g.Tap(ScreenHost.Screen<IngamePanel>().boostButton!);
        g.Tap(ScreenHost.Screen<BoostPanel>().watchButton!);
        Assert.False(ScreenHost.IsOn<BoostPanel>());
        Assert.True(ScreenHost.IsOn<NoAdsPanel>());
        Assert.Equal(0f, Time.timeScale);
        g.Host.StepSeconds(0.6f); // it grows in on real time
        g.Tap(ScreenHost.Screen<NoAdsPanel>().closeButton!);
        g.Host.StepSeconds(0.6f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ScreenHost.IsOn<NoAdsPanel>());
        // One entry left means that the boost screen and the notice have both gone from the list
        // of active screens.
        Assert.Single(HUDSystem.Instance.activing);
    }
}
