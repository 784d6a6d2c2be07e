/*
 * Plays car washes from the first spray to the battle, or to an early way out, in a headless game
 * and checks the screens, events, music and save they leave. A test builds its own ScreenHost,
 * usually through Start, and keeps it in the game field so that Dispose can close it. WashDriver
 * then opens the wash and makes the drags, while simulated time advances through the host's steps.
 * Tests that count battle starts or hints subscribe to events before the action and unsubscribe in
 * a finally block. The session is looked up afresh when its presence is checked, because leaving
 * or finishing a wash removes it.
 */
using System.Formats.Nrbf;
using Jumbly.Engine;
using Jumbly.Platform.Ads;
using Jumbly.Tests.Screens;
using Orvik;
using Orvik.Common;
using Orvik.Tutorial;

namespace Jumbly.Tests.CarWash;

/// <summary>The car wash in the real game scene: whole washes with scripted drags, and the ways out of it.</summary>
public sealed class CarWashFlowTests : IDisposable
{
    /// <summary>
    /// Null until a test builds its game. Tests that need other arguments than Start offers must
    /// still assign it, or Dispose has nothing to close.
    /// </summary>
    ScreenHost? game;

    /// <summary>
    /// With no arguments there is no stored user and no interstitial to show, which gives a guided
    /// first wash that runs straight into the battle. Tests that want an advert pass AdFormats.None
    /// and then call AdvertsReady.
    /// </summary>
    ScreenHost Start(UserData? stored = null, AdFormats noFill = AdFormats.Interstitial) =>
        game = new ScreenHost(stored, noFill: noFill);

    public void Dispose() => game?.Dispose();

    static bool SessionAlive => EngineObject.FindFirst<CarWashSession>() != null;

    /// <summary>The hand, once shown after the quiet time, on the way from the tool's home to the truck.</summary>
    static void AssertSlideHint(HeadlessHost host, Transform from, Transform to)
    {
        // The quiet time is 5 s, so 5.5 s leaves half a second of slack before a missing hand
        // counts as a failure.
        Assert.True(host.StepUntil(() => WashDriver.HandShowing, 5.5f), $"no hand came for '{from.Name}'");
        // The hand may be caught anywhere along its slide, so only its x is held to the stretch
        // between the two ends. The ends are sorted first because a tool's home can lie on either
        // side of its target.
        var pointer = TutorialManager.Instance.pointerTrans!.position;
        var (low, high) = (MathF.Min(from.position.X, to.position.X), MathF.Max(from.position.X, to.position.X));
        Assert.InRange(pointer.X, low - 0.05f, high + 0.05f);
    }

    /// <summary>
    /// Runs the same wash twice to pin down what releases the battle. Without an advert it starts
    /// between 4.8 s and 5.2 s after the wash is complete; with one it waits, session still alive,
    /// until the advert has been closed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFirstWashIsGuidedThroughSixStagesAndEndsInTheBattleFiveSecondsLater(bool withInterstitial)
    {
        var g = Start(noFill: withInterstitial ? AdFormats.None : AdFormats.Interstitial);
        if (withInterstitial) g.AdvertsReady();
        var wash = new WashDriver(g);
        wash.ToWash(truck: 3);
        var s = WashDriver.Session;
        var tutorial = EngineObject.FindFirst<CarWashTutorial>()!;
        // The skin name must follow the truck number given to ToWash, so truck 3 has to appear in
        // the wash as "ally3".
        Assert.Equal("ally3", EngineObject.FindFirst<CarWashController>()!.characterAnimation!.skeletonAnim!.Skeleton!.Skin!.Name);
        Assert.False(g.Manager.battleView[0].enabled); // the battle is hidden behind the wash

        // No hand while the child is busy; the first hand 5 s after the start, from the spray to the truck.
        Assert.False(WashDriver.HandShowing);
        g.Host.StepSeconds(4f); // 4.6 s after the wash began
        Assert.False(WashDriver.HandShowing);
        AssertSlideHint(g.Host, tutorial.sprayPos!, tutorial.posToMove[0]);

        var stages = new List<string>();
        // The callback waits for the stage's hint before the driver goes on. The spray has no case
        // in the switch because its hint was already checked above, but it is still recorded in
        // the list of stages.
        wash.WashAll(stage =>
        {
            stages.Add(stage);
            switch (stage)
            {
                case "roller": AssertSlideHint(g.Host, tutorial.rollerPos!, tutorial.posToMove[1]); break;
                case "tap": AssertSlideHint(g.Host, tutorial.waterTapPos!, tutorial.posToMove[2]); break;
                case "dryer": AssertSlideHint(g.Host, tutorial.dryerPos!, tutorial.posToMove[0]); break;
                case "wax":
                    // At the wax stage the hand points at a spot instead of sliding from a tool,
                    // so it has to be within 0.01 units of one of the posWax positions.
                    Assert.True(g.Host.StepUntil(() => WashDriver.HandShowing, 5.5f), "no hand at the spots");
                    var at = TutorialManager.Instance.pointerTrans!.position;
                    Assert.Contains(tutorial.posWax, spot => Vector3.Distance(spot.position, at) < 0.01f);
                    break;
                case "cloth": AssertSlideHint(g.Host, tutorial.clothPos!, tutorial.posToMove[3]); break;
            }
        });
        Assert.Equal(["spray", "roller", "tap", "dryer", "wax", "cloth"], stages);

        // Complete: the sparkle, no way back, the first-wash flag cleared in the game and the save.
        Assert.False(WashDriver.Shows(s.returnButton!.gameObject));
        // The flag lives both in the manager and in the user data, and both copies must change.
        // The copy on disk is checked at the end, after the pause has written it.
        Assert.False(g.Manager.IsNewWash);
        Assert.False(LocalDataManager.Instance.userData.isNewWash);
        var started = 0;
        // The delegate is kept in a variable so that the finally block removes the very one that
        // was added to the static event.
        Action onStart = () => started++;
        GameManager.OnStartGameplay += onStart;
        try
        {
            // Stops 0.2 s short of the 5 s wait to show that nothing starts early. The 0.4 s step
            // in the branch without an advert then crosses it, at 5.2 s.
            g.Host.StepSeconds(4.8f);
            Assert.True(SessionAlive);
            Assert.Equal(0, started);
            if (withInterstitial)
            {
                Assert.True(g.WaitFor(() => TestAdvertCard.Current != null), "no interstitial after the wash");
                Assert.Equal(0, started);
                Assert.True(SessionAlive); // the wash stays behind the advert
                // The close button is tapped only after the interstitial's own running time, with
                // 0.1 s to spare.
                g.Host.StepSeconds(TestAdvertCard.InterstitialSeconds + 0.1f);
                g.Host.Tap(TestAdvertCard.Current!.CloseButtonScreenPoint);
                Assert.True(g.WaitFor(() => started == 1));
                Assert.Contains("Ads_Inter_CarWash", g.SentEvents());
            }
            else g.Host.StepSeconds(0.4f);
            Assert.Equal(1, started);
        }
        finally { GameManager.OnStartGameplay -= onStart; }
        g.Host.Step();
        Assert.False(SessionAlive);
        Assert.True(ScreenHost.IsOn<IngamePanel>());
        Assert.True(g.Manager.battleView[0].enabled);
        // The trailing underscore matters: the plain "Ads_Inter_CarWash" of a finished wash is
        // allowed, while a longer name such as "Ads_Inter_CarWash_Home", sent on leaving early, is
        // not.
        Assert.DoesNotContain(g.SentEvents(), e => e.StartsWith("Ads_Inter_CarWash_", StringComparison.Ordinal));

        // The save written when the game goes to the background says the first wash is done.
        g.Host.Pause();
        using var file = File.OpenRead(Path.Combine(g.Host.DataFolder, "Jumbly.orvik"));
        // Decodes the save's records without creating the saved objects. The "data" array must
        // hold exactly one string, the JSON text, and the search below depends on its spacing
        // after the colon.
        var root = NrbfDecoder.DecodeClassRecord(file);
        var json = Assert.Single(((SZArrayRecord<string>)root.GetArrayRecord("data")!).GetArray())!;
        Assert.Contains("\"isNewWash\": false", json);
    }

    /// <summary>
    /// Covers a hint that is still waiting to restart when the wash ends. The cloth is taken to one
    /// stroke before its goal, lifted, and put down at once for the last stroke, so the restart and
    /// the end of the wash fall close together.
    /// </summary>
    [Fact]
    public void TheLastClothStrokeJustAfterALiftLeavesNoHandToComeBackOverTheBattle()
    {
        var g = Start();
        var wash = new WashDriver(g);
        wash.ToWash();
        // Stops with the cloth out but unused, so its strokes can be made by hand below.
        wash.WashAll(stopAt: "cloth");
        var cloth = WashDriver.Session.cleaningCloth!;
        var tool = cloth.GetComponent<CarWashInteract>()!;
        var from = WashDriver.ScreenOf(cloth.transform.position);
        var over = WashDriver.ScreenOf(WashDriver.Car + new Vector3(0.6f, 0f, 0f));
        g.Host.Press(from);
        // Carries the cloth from its home to just right of the truck's middle in twenty even
        // moves, one twentieth of the way each.
        for (var f = 1; f <= 20; f++) g.Host.MoveTo(Vector2.Lerp(from, over, f / 20f));
        // Swings the cloth 60 pixels to either side until four strokes are counted. The cap of 600
        // moves turns a cloth that stops counting into a failed assertion instead of an endless
        // loop.
        for (var f = 0; tool.SwipeCount < 4 && f < 600; f++) g.Host.MoveTo(over + new Vector2(MathF.Sin(f * 0.35f) * 60f, 0f));
        Assert.Equal(4, tool.SwipeCount);
        // Lifted (the hint is to start again 0.1 s later), and put down again at once for the last stroke.
        g.Host.Release();
        var at = WashDriver.ScreenOf(cloth.transform.position);
        g.Host.Press(at);
        // A fresh touch arms the tool at once, so this short move is enough for the fifth and last
        // stroke.
        g.Host.MoveTo(at + new Vector2(12f, 0f));
        Assert.True(WashDriver.Shows(WashDriver.Session.sparkleEffect), "the last stroke did not end the wash");
        g.Host.Release();

        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<IngamePanel>(), 6f), "the battle did not come after the wash");
        // Eight seconds is longer than the 5 s quiet time, so a restarted hint would have time to
        // show itself here.
        Assert.False(g.Host.StepUntil(() => WashDriver.HandShowing, 8f), "the hand came back over the battle");
    }

    /// <summary>
    /// A player who has washed before gets no guidance. Besides the visible hand, the test counts
    /// the wax hint event and the tutorial's remove event, since either could fire without anything
    /// showing on screen.
    /// </summary>
    [Fact]
    public void ASecondWashHasNoHandAndTheSpotsCallNoTutorial()
    {
        var g = Start(ScreenHost.Played());
        var wash = new WashDriver(g);
        var hints = 0;
        Action<EventKey.WaxTut> onHint = _ => hints++;
        EventDispatcher.Instance.RegisterListener(onHint);
        var letGo = 0;
        Action<Transform> onRemove = _ => letGo++;
        CarWashTutorial.OnRemove += onRemove;
        try
        {
            wash.ToWash();
            Assert.Null(EngineObject.FindFirst<CarWashTutorial>()); // switched off with its object at once
            // Idles 5.5 s at each reported stage, longer than the quiet time that brings the hand
            // in a first wash. A shorter wait would prove nothing.
            wash.WashAll(_ => Assert.False(g.Host.StepUntil(() => WashDriver.HandShowing, 5.5f), "a hand in a second wash"));
        }
        finally
        {
            EventDispatcher.Instance.RemoveListener(onHint);
            CarWashTutorial.OnRemove -= onRemove;
        }
        Assert.Equal(0, hints);
        Assert.Equal(0, letGo);
        Assert.True(g.Host.StepUntil(() => ScreenHost.IsOn<IngamePanel>(), 6f));
    }

    /// <summary>
    /// Leaves at the busiest moment, with thirty bubbles falling and the rinse running. The bubbles
    /// must go back to the pool at once, and the calls still pending must not act while the advert
    /// is up or after the session is gone.
    /// </summary>
    [Fact]
    public void LeavingDuringTheRinsePoolsEveryBubbleHidesTheHandAndShowsTheStartScreen()
    {
        var g = Start(noFill: AdFormats.None);
        g.AdvertsReady();
        var wash = new WashDriver(g);
        wash.ToWash();
        var s = WashDriver.Session;
        // Kept in a local because it is what CountPooled is asked about, and the session that
        // holds it is gone by the end.
        var bubble = s.bubble!;
        var sound = SoundManager.Instance!;
        Assert.Same(sound.bgmList[1], sound.bgm!.clip); // the car-wash music
        wash.ScrubUntil(s.bubbleSpray!, () => WashDriver.Shows(s.roller));
        // The foam has taken all thirty bubbles, so the pool is empty here. That makes the count
        // of 30 after leaving a full return.
        Assert.Equal(0, PoolManager.CountPooled(bubble));
        wash.ScrubUntil(s.roller!, () => WashDriver.Shows(s.waterTap), sideways: true);
        Assert.True(g.Host.StepUntil(() => WashDriver.HandShowing, 5.5f));
        wash.TurnTap();
        Assert.True(WashDriver.Shows(s.waterLayer));
        // Half a second into the rinse the bubbles are still on their way down, which is the state
        // the test wants to interrupt.
        g.Host.StepSeconds(0.5f);
        var started = 0;
        Action onStart = () => started++;
        GameManager.OnStartGameplay += onStart;
        try
        {
            g.Tap(s.returnButton!);
            Assert.Equal(30, PoolManager.CountPooled(bubble)); // at once, mid-fall
            Assert.Empty(s.bubbleSpawnTrans!.Children);
            Assert.False(WashDriver.HandShowing);
            Assert.True(g.WaitFor(() => TestAdvertCard.Current != null));
            g.Host.StepSeconds(3f); // past the falls' and the rinse's ends, behind the advert
            // The count must still be 30: a fall that ended late must not hand its bubble back a
            // second time.
            Assert.Equal(30, PoolManager.CountPooled(bubble));
            g.Host.Tap(TestAdvertCard.Current!.CloseButtonScreenPoint);
            Assert.True(g.WaitFor(() => !SessionAlive));
        }
        finally { GameManager.OnStartGameplay -= onStart; }
        Assert.False(SessionAlive);
        Assert.False(WashDriver.HandShowing);
        Assert.True(ScreenHost.IsOn<StartPanel>());
        Assert.False(ScreenHost.IsOn<IngamePanel>());
        // Leaving early is not completing, so the battle must not have been started on the way to
        // the start screen.
        Assert.Equal(0, started);
        Assert.True(g.Manager.IsNewWash); // the next wash is guided again
        Assert.Same(sound.bgmList[0], sound.bgm!.clip); // the home screen's music again
        Assert.Contains("Ads_Inter_CarWash_Home", g.SentEvents());
    }

    /// <summary>
    /// While the advert is opening or showing, the wash stays alive and the start screen stays
    /// away; closing the advert completes the exit. The single logged event at the end shows that
    /// the second tap did not ask for another advert.
    /// </summary>
    [Fact]
    public void LeavingWithAnInterstitialContinuesWhenTheAdvertCloses()
    {
        var g = Start(ScreenHost.Played(), noFill: AdFormats.None);
        g.AdvertsReady();
        new WashDriver(g).ToWash();
        g.Tap(WashDriver.Session.returnButton!);
        // Lets a frame pass so that the second tap arrives as a separate one, after the first has
        // been handled.
        g.Host.Step();
        g.Tap(WashDriver.Session.returnButton!); // a second tap while the advert opens starts nothing more
        Assert.True(g.WaitFor(() => TestAdvertCard.Current != null));
        Assert.True(SessionAlive);
        Assert.False(ScreenHost.IsOn<StartPanel>());
        g.Host.StepSeconds(TestAdvertCard.InterstitialSeconds + 0.1f);
        g.Host.Tap(TestAdvertCard.Current!.CloseButtonScreenPoint);
        Assert.True(g.WaitFor(() => !SessionAlive));
        Assert.True(ScreenHost.IsOn<StartPanel>());
        Assert.Single(g.SentEvents(), e => e == "Ads_Inter_CarWash_Home");
    }

    /// <summary>
    /// Escape is tried in two washes of one game. In the first it leaves within a frame, there
    /// being no advert to wait for; in the second the wash is already complete and the key must
    /// change nothing.
    /// </summary>
    [Fact]
    public void EscapeLeavesAWashLikeItsReturnButtonButNotAFinishedOne()
    {
        var g = Start(ScreenHost.Played());
        var wash = new WashDriver(g);
        wash.ToWash();
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.False(SessionAlive);
        Assert.True(ScreenHost.IsOn<StartPanel>());

        wash.ToWash();
        // Raises the completion event directly, which saves scrubbing through all six stages.
        GameManager.OnCompleteWash?.Invoke();
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.True(SessionAlive); // only the game manager closes a finished wash
        Assert.False(ScreenHost.IsOn<StartPanel>());
    }

    /// <summary>
    /// Calls the exits and the completion event from the start screen, where no wash exists. The
    /// 5.5 s wait outlasts the 5 s between a finished wash and its battle, so a countdown begun by
    /// mistake would be noticed.
    /// </summary>
    [Fact]
    public void LeavePathsWithoutALiveSessionDoNothing()
    {
        var g = Start(ScreenHost.Played());
        var started = 0;
        Action onStart = () => started++;
        GameManager.OnStartGameplay += onStart;
        try
        {
            g.Manager.OnReturnWash();
            EventDispatcher.Instance.Dispatch(new EventKey.OnReturnClick());
            EventDispatcher.Instance.Dispatch(new EventKey.OnCompleteSession());
            GameManager.OnCompleteWash?.Invoke();
            g.Host.StepSeconds(5.5f);
        }
        finally { GameManager.OnStartGameplay -= onStart; }
        Assert.Equal(0, started);
        Assert.True(ScreenHost.IsOn<StartPanel>());
        Assert.False(ScreenHost.IsOn<IngamePanel>());
    }

    [Fact]
    public void AChaseFromItsTemplateEndsOnTheStartScreenWithABattleStart()
    {
        var g = Start(ScreenHost.Played());
        // An empty inactive object is enough as a template, since the test looks only at the
        // spawned child, the battle view and the screens.
        var template = new GameObject("ChaseTemplate");
        template.SetActive(false);
        g.Manager.catchCarSession = template;
        g.Manager.SpawnChaseMode();
        var spawn = g.Manager.chaseSessionSpawnTrans!;
        Assert.Single(spawn.Children);
        Assert.False(g.Manager.battleView[0].enabled);
        var started = 0;
        Action onStart = () => started++;
        GameManager.OnStartGameplay += onStart;
        try
        {
            // Completing the chase must raise the gameplay start exactly once, remove the spawned
            // child and show the battle view again, yet leave the start screen on.
            EventDispatcher.Instance.Dispatch(new EventKey.OnCompleteSession());
            g.Host.Step();
        }
        finally { GameManager.OnStartGameplay -= onStart; }
        Assert.Equal(1, started);
        Assert.Empty(spawn.Children);
        Assert.True(ScreenHost.IsOn<StartPanel>());
        Assert.True(g.Manager.battleView[0].enabled);
    }

    /// <summary>
    /// Destroys the session directly, without any of its exits, while the rinse, the falls and the
    /// battle countdown are all pending. None of them may start a battle, return a bubble or raise
    /// an exception.
    /// </summary>
    [Fact]
    public void ASessionDestroyedWithCallsPendingLeavesNothingBehindThatActs()
    {
        var g = Start(ScreenHost.Played());
        var wash = new WashDriver(g);
        wash.ToWash();
        var s = WashDriver.Session;
        // Read before the session is destroyed, because the pool is counted afterwards.
        var pool = s.bubble!;
        wash.ScrubUntil(s.bubbleSpray!, () => WashDriver.Shows(s.roller));
        wash.ScrubUntil(s.roller!, () => WashDriver.Shows(s.waterTap), sideways: true);
        wash.TurnTap(); // the rinse's end and thirty falls pending
        GameManager.OnCompleteWash?.Invoke(); // the celebration and the manager's 5 s wait pending
        var started = 0;
        Action onStart = () => started++;
        GameManager.OnStartGameplay += onStart;
        try
        {
            EngineObject.Destroy(s.gameObject);
            // Six seconds carries the game past the manager's 5 s wait, the longest of the pending
            // calls.
            g.Host.StepSeconds(6f);
        }
        finally { GameManager.OnStartGameplay -= onStart; }
        Assert.Equal(0, started);
        Assert.False(ScreenHost.IsOn<IngamePanel>());
        Assert.Equal(0, PoolManager.CountPooled(pool));
        Assert.Empty(g.Host.Exceptions);
    }

    /// <summary>From 21:9 to a phone held upright the session camera sees only the bay and the wall and floor
    /// drawn above and below it, never the plain colour behind.</summary>
    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(900, 1000)]
    [InlineData(720, 1280)]
    public void TheBayFillsTheViewAtEveryWindowShape(int width, int height)
    {
        // Start takes no window size, so the host is built here and still stored in the field for
        // Dispose.
        var g = game = new ScreenHost(ScreenHost.Played(), width, height);
        new WashDriver(g).ToWash();
        var camera = WashDriver.Session.GetComponentInChildren<Camera>()!;
        var bay = WashDriver.Session.transform.Find("Bay")!;
        var corners = new Vector3[4];
        // Corners 0 and 2 lie diagonally opposite, so the larger and smaller of their heights are
        // the part's top and bottom. Each call overwrites the shared array, so the result is
        // returned as a plain number.
        float Edge(string part, bool top)
        {
            bay.Find(part)!.gameObject.rectTransform!.GetWorldCorners(corners);
            return top ? MathF.Max(corners[0].Y, corners[2].Y) : MathF.Min(corners[0].Y, corners[2].Y);
        }
        // The wall and floor must meet the backdrop to three decimals; a gap would let the plain
        // colour through.
        Assert.Equal(Edge("Backdrop", top: true), Edge("WallAbove", top: false), 3);
        Assert.Equal(Edge("Backdrop", top: false), Edge("FloorBelow", top: true), 3);
        var at = camera.transform.position.Y;
        // orthographicSize is half the height of the view, so a camera at y 0 with size 5 sees
        // from -5 to 5. The wall must reach the upper end and the floor the lower one.
        Assert.True(Edge("WallAbove", top: true) >= at + camera.orthographicSize && Edge("FloorBelow", top: false) <= at - camera.orthographicSize,
            $"the view reaches {camera.orthographicSize:0.0} units above and below the bay's middle");
    }
}
