/*
 * Plays the car chase on a headless host by tapping through the real screens, then checks cars,
 * lanes, lesson, progress bar, catch and adverts. A test gets its session from StartChase, which
 * makes the host if there is none yet and walks to the chase. Most then call Driving, since the
 * cars stand still until the start delay is over. Swipes, key presses or the road's own obstacles
 * move the chase on while the test steps the host. Events are counted through listeners on the
 * shared dispatcher, added and removed around the stretch being measured.
 */
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Platform.Ads;
using Jumbly.Tests.Screens;
using Orvik;

namespace Jumbly.Tests.Chase;

/// <summary>Chases on the real game scene, started the way a child starts them: home, chase, garage, confirm.</summary>
public class ChaseTests : IDisposable
{
    /// <summary>
    /// Null until StartChase or the test itself makes the host; xUnit builds a new instance for
    /// each case, so no host is carried from one to the next.
    /// </summary>
    ScreenHost? game;

    ScreenHost Game => game!;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// The default leaves interstitials without an advert to show, so going home is not held up by
    /// one. A test that wants an advert, or another window size, makes the host itself first.
    /// </summary>
    CatchCarSession StartChase(UserData? stored = null, AdFormats noFill = AdFormats.Interstitial)
    {
        // A host already made by the test is kept, and then both arguments are ignored.
        game ??= new ScreenHost(stored ?? ScreenHost.Played(), noFill: noFill);
        return EnterChase();
    }

    /// <summary>
    /// The start screen must be on. It works again on the same host after a chase has led home,
    /// which is how a second chase is played.
    /// </summary>
    CatchCarSession EnterChase()
    {
        Game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        Game.Tap(ScreenHost.Screen<ChooseModePanel>().chaseButton!);
        Game.Host.StepSeconds(0.5f); // the carousel settles
        Game.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
        var session = ScreenHost.Screen<CatchCarSession>();
        Game.Host.Step();
        return session;
    }

    /// <summary>Past the 3 s start: the cars drive.</summary>
    static void Driving(ScreenHost g, CatchCarSession s) =>
        Assert.True(g.Host.StepUntil(() => s.cops!.CanMove, PlayerControllerCar.StartDelay + 0.5f), "the police car did not start");

    /// <summary>
    /// Steps until the count is reached or the game time runs out, and returns what was seen. A
    /// timeout does not fail here: the caller compares the number, so a missing dodge shows up as 0
    /// against 1.
    /// </summary>
    int Dodges(CatchCarSession s, int count, float maxSeconds = 40f)
    {
        var seen = 0;
        // Kept in a variable so that the same delegate is registered and removed; the finally
        // takes it off even if a step throws.
        Action dodged = () => seen++;
        EventDispatcher.Instance.RegisterListener<EventKey.OnDodgeObstacle>(dodged);
        try { Game.Host.StepUntil(() => seen >= count, maxSeconds); }
        finally { EventDispatcher.Instance.RemoveListener<EventKey.OnDodgeObstacle>(dodged); }
        return seen;
    }

    Vector2 Middle => new(Game.Host.Runtime.ScreenWidth / 2f, Game.Host.Runtime.ScreenHeight / 2f);

    /// <summary>
    /// Centres the stroke on the screen, so long ones still fit: on a 1080 high screen dy = 900
    /// runs from y 90 to y 990. A positive dy goes up, towards lane 0.
    /// </summary>
    void Swipe(float dx, float dy)
    {
        var from = Middle - new Vector2(dx / 2f, dy / 2f);
        Game.Host.Swipe(from, from + new Vector2(dx, dy));
        Game.Host.StepSeconds(0.1f); // the swipe is judged 0.05 s after the finger lifts
    }

    /// <summary>
    /// Follows the isNewChase flag all the way: it brings up the lesson, holds the cars, is cleared
    /// by the confirm button, reaches the save file and keeps the lesson away next time.
    /// </summary>
    [Fact]
    public void AFirstChaseWaitsForTheLessonAndALaterOneStartsAtOnce()
    {
        var stored = ScreenHost.Played();
        stored.isNewChase = true;
        var s = StartChase(stored);
        var lesson = TutorialCanvas.Instance!;
        Assert.True(lesson.IsShowing);
        var start = (s.cops!.transform.position, s.thief!.transform.position);

        // Stops 0.2 s short of the moment the button appears, to show that it is not there from
        // the beginning.
        Game.Host.StepSeconds(TutorialCanvas.ConfirmAfter - 0.2f);
        Assert.False(lesson.confirmButton!.gameObject.activeSelf);
        // This wait is longer than the 3 s start delay, so unmoved cars prove that the lesson
        // holds them and not the ordinary countdown.
        Game.Host.StepSeconds(4f);
        Assert.Equal(start, (s.cops.transform.position, s.thief.transform.position));
        Assert.False(s.cops.CanMove);

        // Counts the closings instead of noting that one happened, so a second dispatch from the
        // same tap would fail the test.
        var closed = 0;
        Action onClose = () => closed++;
        EventDispatcher.Instance.RegisterListener<EventKey.OnCloseTut>(onClose);
        Game.Tap(lesson.confirmButton);
        EventDispatcher.Instance.RemoveListener<EventKey.OnCloseTut>(onClose);
        Assert.Equal(1, closed);
        Assert.False(lesson.IsShowing);
        Assert.False(LocalDataManager.Instance.userData.isNewChase);
        Game.Host.StepSeconds(6f); // the lesson's loop is over: no hand, no button, no moving car
        Assert.False(lesson.handTrans!.gameObject.activeSelf || lesson.confirmButton.gameObject.activeSelf || Tween.IsTweening(lesson));
        Assert.True(s.cops.CanMove);
        Assert.True(s.cops.transform.position.X > start.Item1.X);

        // The flag reaches the save, and the next chase goes without the lesson.
        Game.Host.Pause();
        // Read after the pause, which is what gets the flag to disk. The check looks for literal
        // text, with the space after the colon, so it also depends on how the JSON is laid out.
        var saved = File.ReadAllBytes(Path.Combine(Game.Host.DataFolder, "Jumbly.orvik"));
        Assert.Contains("\"isNewChase\": false", System.Text.Encoding.UTF8.GetString(saved));
        Game.Host.Resume();
        Game.Tap(UICanvas.Instance!.returnButton!);
        Assert.True(Game.Host.StepUntil(() => ScreenHost.IsOn<StartPanel>(), 3f));
        var second = EnterChase();
        Assert.False(TutorialCanvas.Instance!.IsShowing);
        // Nobody taps a confirm button this time: the cars must start within the usual delay plus
        // half a second.
        Driving(Game, second);
    }

    /// <summary>
    /// Runs in a wide window and in one taller than it is wide, because the board and the marks on
    /// it must keep their places in both.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(900, 1000)]
    public void TheLessonsRoadSitsInTheMiddleOfItsBoardAndTheFirstLaneChangeHitsItsMarks(int width, int height)
    {
        var stored = ScreenHost.Played();
        stored.isNewChase = true;
        // Made before StartChase so that the window size counts; StartChase then finds this host
        // and keeps it.
        game = new ScreenHost(stored, width, height, noFill: AdFormats.Interstitial);
        StartChase();
        var lesson = TutorialCanvas.Instance!;
        var hand = lesson.handTrans!;
        var car = lesson.car!;
        // The first demonstration: 0.1 s in, the hand slides for 2 s and hides; the car has moved by then.
        Vector3? handEnd = null;
        // Records the hand's place in each frame it is visible, so the last value is where it was
        // when it hid. The null check keeps the wait from ending before the hand has first
        // appeared.
        Assert.True(Game.Host.StepUntil(() =>
        {
            if (hand.gameObject.activeSelf) handEnd = hand.position;
            return handEnd != null && !hand.gameObject.activeSelf;
        }, 3f), "the hand did not slide");
        var top = lesson.swipePos2[1]!.position;
        // It is stopped a tenth of a second before the end of its slide: within a few per cent of the path.
        var path = Vector3.Distance(lesson.swipePos2[0]!.position, top);
        // The tolerance grows with the path, so it suits both window sizes. At an even speed, 0.1
        // s of a 2 s slide is 5 per cent of the way, inside the 8 allowed.
        Assert.True(Vector3.Distance(handEnd!.Value, top) < 0.08f * path, $"the hand ended at {handEnd}, the top lane's mark is at {top}");
        Assert.InRange(car.position.Y, top.Y - 1f, top.Y + 1f);

        var board = lesson.transform.Find("Lesson/BoardRoom/Board")!.gameObject;
        var road = board.transform.Find("Road")!.gameObject;
        Assert.Equal(ScreenHost.CentreOf(board).X, ScreenHost.CentreOf(road).X, 1f);
    }

    /// <summary>
    /// With five dodges to make, each is worth 1/5 of the bar: 0.2, 0.4 and so on up to 1. The
    /// catch must start with the fifth and not before, and it brings both cars to a stop.
    /// </summary>
    [Fact]
    public void EachDodgeFillsItsShareOfTheBarAndTheLastOneStartsTheCatch()
    {
        var s = StartChase();
        s.obstacle = 5;
        var caught = 0;
        Action onCatch = () => caught++;
        EventDispatcher.Instance.RegisterListener<EventKey.OnCatchThief>(onCatch);
        try
        {
            Driving(Game, s);
            for (var k = 1; k <= 5; k++)
            {
                Assert.Equal(1, Dodges(s, 1));
                Assert.Equal(k == 5 ? 1 : 0, caught);
                // The bar glides to its new value, so it is read only after the glide has had time
                // to end.
                Game.Host.StepSeconds(CatchCarSession.ProgressSeconds + 0.05f);
                Assert.Equal(0.2f * k, s.progress!.value, 3);
            }
        }
        finally { EventDispatcher.Instance.RemoveListener<EventKey.OnCatchThief>(onCatch); }
        Assert.False(s.cops!.CanMove);
        Assert.Equal((0f, 0f), (s.cops.motor2D!.HorizontalInput, s.thief!.motor2D!.HorizontalInput));
    }

    /// <summary>
    /// The dodges are dispatched by hand, which sets their spacing exactly and needs no driving.
    /// Each is worth 1/2, and the bar must still end at 1 if the second arrives while the first is
    /// being drawn.
    /// </summary>
    [Fact]
    public void DodgesHalfASecondApartStillFillTheBar()
    {
        var s = StartChase();
        s.obstacle = 2;
        EventDispatcher.Instance.Dispatch(new EventKey.OnDodgeObstacle());
        Game.Host.StepSeconds(0.5f);
        EventDispatcher.Instance.Dispatch(new EventKey.OnDodgeObstacle());
        Game.Host.StepSeconds(CatchCarSession.ProgressSeconds + 0.1f);
        Assert.Equal(1f, s.progress!.value, 4);
    }

    /// <summary>
    /// Stroke in x and y, then the lane expected from a start in middle lane 1. The pairs sit on
    /// the limits: a height of 100 does nothing and 101 changes lane; a width of 299 is still
    /// upright and 300 is not, however tall the stroke.
    /// </summary>
    public static TheoryData<float, float, int> Swipes => new()
    {
        { 0f, 100f, 1 }, { 0f, 101f, 0 }, { 0f, -100f, 1 }, { 0f, -101f, 2 },
        { 299f, 600f, 0 }, { -299f, -600f, 2 }, { 300f, 600f, 1 }, { -300f, 900f, 1 },
        { 400f, 20f, 1 }, { 0f, 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void ASwipeChangesLaneOnlyWhenItIsLongAndUprightEnough(float dx, float dy, int lane)
    {
        var s = StartChase();
        Driving(Game, s);
        Swipe(dx, dy);
        Assert.Equal(lane, s.cops!.currentIndex);
        // The index changes as soon as the swipe is judged, but the car takes LaneSeconds to slide
        // over, so its height is checked afterwards.
        Game.Host.StepSeconds(PlayerControllerCar.LaneSeconds);
        Assert.Equal(ChaseWorld.LaneY[lane], s.cops.transform.position.Y, 3);
    }

    /// <summary>
    /// From lane 1 the first swipe reaches lane 0 and the other two must leave it there. The index,
    /// the height and currentLane have to agree.
    /// </summary>
    [Fact]
    public void ThreeSwipesUpReachTheTopLaneOnceAndTheKeysChangeLanesToo()
    {
        var s = StartChase();
        Driving(Game, s);
        var cops = s.cops!;
        for (var i = 0; i < 3; i++) Swipe(0f, 300f);
        Game.Host.StepSeconds(PlayerControllerCar.LaneSeconds);
        Assert.Equal(0, cops.currentIndex);
        Assert.Equal(ChaseWorld.LaneY[0], cops.transform.position.Y, 3);
        Assert.Same(cops.laneList[0], cops.currentLane);

        // Each entry is a key and the lane after it, starting from lane 0. The second S presses
        // against the bottom lane and must stay at 2.
        var keys = new (Key Key, int Lane)[] { (Key.Down, 1), (Key.S, 2), (Key.S, 2), (Key.Up, 1), (Key.W, 0) };
        foreach (var (key, lane) in keys)
        {
            Game.Host.PressKey(key);
            Assert.Equal(lane, cops.currentIndex);
        }
    }

    /// <summary>Puts the police car in the lane of the next obstacle ahead of it; that obstacle.</summary>
    GameObject SteerIntoNextObstacle(CatchCarSession s, string? kind = null)
    {
        var cops = s.cops!;
        // Obstacles less than 4 units ahead are passed over, to leave room for the lane change.
        // First throws if no obstacle of that kind is ahead.
        var next = s.obstacleList.Where(o => o.transform.position.X > cops.transform.position.X + 4f && (kind == null || o.Name == kind))
            .OrderBy(o => o.transform.position.X).First();
        // Found by exact comparison, so an obstacle's height must be precisely one of the LaneY
        // values. Lane 0 is the top one, which is why a higher index is left with Up.
        var lane = Array.IndexOf(ChaseWorld.LaneY, next.transform.position.Y);
        while (cops.currentIndex != lane) Game.Host.PressKey(cops.currentIndex > lane ? Key.Up : Key.Down);
        return next;
    }

    /// <summary>
    /// Tipping, squashing and splashing are brief, so the largest value of each is gathered frame
    /// by frame until the car is 4 units past the obstacle.
    /// </summary>
    [Fact]
    public void AHitConeTipsOverAndAHitPuddleSplashesStayingFlat()
    {
        var s = StartChase();
        Driving(Game, s);
        foreach (var kind in new[] { "Cone", "Puddle" })
        {
            var obstacle = SteerIntoNextObstacle(s, kind).GetComponent<ChaseObstacle>()!;
            var picture = obstacle.picture!;
            var (tipped, squashed, drops) = (0f, 0f, 0);
            Assert.True(Game.Host.StepUntil(() =>
            {
                var z = picture.localEulerAngles.Z % 360f;
                // Turns the angle into a distance from upright, whichever way the picture leans:
                // 300 degrees counts as 60, and -70 as 70.
                tipped = MathF.Max(tipped, MathF.Min(MathF.Abs(z), 360f - MathF.Abs(z)));
                squashed = MathF.Max(squashed, MathF.Abs(picture.localScale.Y - 1f));
                drops = Math.Max(drops, obstacle.splash?.particleCount ?? 0);
                return s.cops!.transform.position.X > obstacle.transform.position.X + 4f;
            }, 8f), $"the police car did not pass the {kind}");
            if (kind == "Cone") Assert.True(tipped > 45f && obstacle.splash == null, $"the cone tipped {tipped} degrees");
            else
            {
                Assert.True(tipped < 1f, $"the puddle tipped {tipped} degrees");
                Assert.True(squashed > 0.1f && drops > 5, $"the puddle squashed {squashed} and threw {drops} drops");
                // The squash must spring back: by the time the car is past, the picture has its
                // full height again.
                Assert.Equal(1f, picture.localScale.Y, 2);
            }
        }
    }

    [Fact]
    public void AHitSlowsBothCarsForASecondAndAHitJustBeforeTheLastDodgeStaysStopped()
    {
        var s = StartChase();
        Driving(Game, s);
        Game.Host.StepSeconds(1f);
        var cops = s.cops!.motor2D!;
        var thief = s.thief!.motor2D!;
        var hits = 0;
        Action onHit = () => hits++;
        EventDispatcher.Instance.RegisterListener<EventKey.OnHitObstacle>(onHit);
        try
        {
            SteerIntoNextObstacle(s);
            Assert.True(Game.Host.StepUntil(() => hits == 1, 5f), "the police car did not hit the obstacle in its lane");
            // Taken in the frame where the hit was seen; the restore is timed from here, not from
            // the end of the slow-down check.
            var hitAt = Time.unscaledTime;
            Game.Host.StepSeconds(PlayerControllerCar.SlowDownSeconds + 0.05f);
            Assert.Equal((PlayerControllerCar.Slowed, AIController.Slowed), (cops.HorizontalInput, thief.HorizontalInput));
            Game.Host.StepUntil(() => Time.unscaledTime >= hitAt + PlayerControllerCar.RestoreSeconds + 0.02f);
            Assert.Equal((PlayerControllerCar.Cruise, AIController.Flee), (cops.HorizontalInput, thief.HorizontalInput));

            // The next obstacle is the last: hit it, and its dodge line right behind it starts the catch.
            var last = SteerIntoNextObstacle(s);
            // Makes the very next dodge the last one, whatever number have been passed so far.
            s.obstacle = s.countPass + 1;
            Assert.True(Game.Host.StepUntil(() => hits == 2, 5f), $"no second hit: cops {s.cops.transform.position} obstacle {last.transform.position} count {s.countPass}");
            Assert.True(Game.Host.StepUntil(() => s.IsCatching, 1f));
            // Outlasts the second a hit slows the cars for. A restore still pending from that hit
            // would set them going again, and the zeros below would fail.
            Game.Host.StepSeconds(2f);
            Assert.Equal((0f, 0f), (cops.HorizontalInput, thief.HorizontalInput));
            Assert.False(s.thief.canMove);
        }
        finally { EventDispatcher.Instance.RemoveListener<EventKey.OnHitObstacle>(onHit); }
    }

    /// <summary>
    /// One dodge is enough here. The catch clears the obstacles, puts the police car in front of
    /// the thief facing back, celebrates, and then returns to the start screen with the chase's bar
    /// emptied.
    /// </summary>
    [Fact]
    public void TheCatchOvertakesCelebratesAndLeadsHome()
    {
        var s = StartChase();
        s.obstacle = 1;
        Driving(Game, s);
        Assert.Equal(1, Dodges(s, 1));
        // The thief has stopped by now, so this place is the fixed point from which the overtaking
        // is measured.
        var thiefAt = s.thief!.transform.position;
        Assert.All(s.obstacleList, o => Assert.False(o.activeSelf));
        Game.Host.StepSeconds(CatchCarSession.CatchDelay + CatchCarSession.CatchOvertakeSeconds + 0.1f);
        var cops = s.cops!.transform;
        Assert.Equal(thiefAt.X + CatchCarSession.OvertakeBy, cops.position.X, 2);
        Assert.Equal(thiefAt.Y, cops.position.Y, 2);
        Assert.Equal(180f, cops.eulerAngles.Y, 1);
        // The event belongs to a finished chase: it must be missing while the celebration runs and
        // be sent just once by the time the start screen is back.
        Assert.DoesNotContain("Session_Play_Catch_Car_Session", Game.SentEvents());

        Assert.True(Game.Host.StepUntil(() => ScreenHost.IsOn<StartPanel>(), CatchCarSession.WinEffectSeconds + 1f));
        Assert.Single(Game.SentEvents(), "Session_Play_Catch_Car_Session");
        Assert.True(s.IsDestroyed);
        Assert.False(UICanvas.Instance!.uiHolder!.activeSelf);
        Assert.Equal(0f, UICanvas.Instance.progressSlider!.value);
    }

    [Fact]
    public void LeavingDuringTheCatchShowsOneAdvertAndNothingFollows()
    {
        // The adverts first: waited for in real time once the chase runs, the police car could pass its first
        // obstacle meanwhile on a busy machine, and the catch came before the drive.
        game = new ScreenHost(ScreenHost.Played(), noFill: AdFormats.None);
        Game.AdvertsReady();
        var s = EnterChase();
        s.obstacle = 1;
        Driving(Game, s);
        Assert.Equal(1, Dodges(s, 1));
        Game.Host.StepSeconds(2f);
        // Fetched before the tap, because leaving destroys the session.
        var camera = s.chaseCamera!.transform;
        Game.Tap(UICanvas.Instance!.returnButton!);
        Assert.Equal(CamFollowChase.Home, camera.position);

        Assert.True(Game.WaitFor(() => TestAdvertCard.Current != null), "no interstitial came up");
        Game.Host.StepSeconds(TestAdvertCard.InterstitialSeconds + 0.1f);
        Game.Host.Tap(TestAdvertCard.Current!.CloseButtonScreenPoint);
        Assert.True(Game.WaitFor(() => ScreenHost.IsOn<StartPanel>() && s.IsDestroyed), "the chase did not end on the start screen");
        // Waits longer than the celebration would have taken. If leaving had not cancelled the
        // catch, its ending would show here as a second advert or a finished-session event.
        Game.Host.StepSeconds(CatchCarSession.WinEffectSeconds + 2f);
        Assert.Null(TestAdvertCard.Current);
        Assert.Single(Game.SentEvents(), "Ads_Inter_Catch_Car");
        Assert.DoesNotContain("Session_Play_Catch_Car_Session", Game.SentEvents());
    }

    /// <summary>
    /// Watches both edges of the camera's view for two minutes of game time; each must lie on some
    /// piece of road in every frame.
    /// </summary>
    [Fact]
    public void TheRoadNeverRunsOutInTwoMinutesAtFullSpeed()
    {
        var s = StartChase();
        // A count that cannot be reached, so no catch ends the run.
        s.obstacle = int.MaxValue;
        Driving(Game, s);
        var camera = s.chaseCamera!.GetComponent<Camera>()!;
        // The orthographic size is half the view's height; times the aspect it gives half the
        // width.
        var halfWidth = camera.orthographicSize * camera.aspect;
        var start = camera.transform.position.X;
        for (var frame = 0; frame < 120 * Game.Host.FrameRate; frame++)
        {
            // Set again before every step, so a slow-down from a hit obstacle cannot hold the cars
            // back.
            s.cops!.motor2D!.HorizontalInput = 1f;
            s.thief!.motor2D!.HorizontalInput = 1f;
            Game.Host.Step();
            var x = camera.transform.position.X;
            foreach (var edge in new[] { x - halfWidth, x + halfWidth })
                Assert.True(s.listMaps.Any(m => MathF.Abs(m.position.X - edge) <= s.length / 2f),
                    $"no road at x {edge} after {frame / (float)Game.Host.FrameRate:F1} s");
        }
        // Guards against a check passed by standing still: 1500 units in 120 s is an average of
        // 12.5 a second.
        Assert.True(camera.transform.position.X - start > 1500f, "the chase did not go at full speed");
    }
}
