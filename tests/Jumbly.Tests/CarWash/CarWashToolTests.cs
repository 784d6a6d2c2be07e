/*
 * Checks the numbers behind the wash tools and the fit of the bay, using simulated touches in a
 * headless game. In the first class the constructor opens a wash for each test, and most tests
 * then switch one tool on by hand or raise a stage's closing event to skip ahead. Positions are
 * worked out in world units and turned into screen points by WashDriver.ScreenOf before they are
 * pressed or dragged. The second class opens a wash per window size and compares drawn corners
 * with the tools' limits and the window's edges. ToolType, RuleOf and SprayLeftOfCar come from
 * CarWashInteract through the static using.
 */
using Jumbly.Engine;
using Jumbly.Tests.Screens;
using Orvik;
using Orvik.Common;
using static CarWashInteract;

namespace Jumbly.Tests.CarWash;

/// <summary>The wash tools' bounds, return times, strokes and goals, the bubble pool and the polish spots, in a running wash.</summary>
public sealed class CarWashToolTests : IDisposable
{
    /// <summary>
    /// A new game for each test, because xunit creates the class anew for each one. The stored user
    /// has already played, so no tutorial hand gets in the way.
    /// </summary>
    readonly ScreenHost game = new(ScreenHost.Played());
    readonly WashDriver wash;

    public CarWashToolTests()
    {
        // The driver needs the game, which its field initializer has already built by the time
        // this constructor runs.
        wash = new WashDriver(game);
        wash.ToWash();
    }

    public void Dispose() => game.Dispose();

    HeadlessHost Host => game.Host;
    /// <summary>
    /// Looked up on each use, not stored, so it follows the session that is alive at that moment.
    /// </summary>
    static CarWashSession Session => WashDriver.Session;

    /// <summary>Only this tool out, as in its own stage.</summary>
    static CarWashInteract Out(ToolType type)
    {
        var s = Session;
        GameObject[] tools = [s.bubbleSpray!, s.roller!, s.waterTap!, s.dryer!, s.cleaningCloth!];
        // Exactly one of the five tools must have the type; Single throws if none or several do.
        // Only the objects are switched on or off, so the session's own stage changes do not run.
        var chosen = tools.Single(t => t.GetComponent<CarWashInteract>()!.toolType == type);
        foreach (var t in tools) t.SetActive(t == chosen);
        return chosen.GetComponent<CarWashInteract>()!;
    }

    /// <summary>Only this tool out, popped in and ready for a finger.</summary>
    CarWashInteract Ready(ToolType type)
    {
        var tool = Out(type);
        // A tool takes a moment to pop in after it is switched on. A home position read or a press
        // made before then could meet it half-way.
        Host.StepSeconds(0.6f);
        return tool;
    }

    /// <summary>
    /// The tool, the limit it is dragged across and the seconds its glide home takes. The text
    /// selects the target point in the test below, where "past limitRight" is the default case.
    /// </summary>
    public static TheoryData<ToolType, string, float> OutOfBounds => new()
    {
        { ToolType.BubbleSpray, "left of the car", 0.25f },
        { ToolType.Dryer, "left of the car", 0.2f },
        { ToolType.Roller, "past limitLeft", 0.25f },
        { ToolType.CleanCloth, "above limitUp", 0.25f },
        { ToolType.WaterTap, "past limitRight", 0.25f },
    };

    /// <summary>
    /// Drags a tool past one limit and brackets the length of its glide home: still away two frames
    /// before the return time, back and movable one frame after it. The finger stays down
    /// throughout, so the return cannot depend on a lift.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void DraggedOutOfItsAreaAToolGlidesHomeInItsReturnTime(ToolType type, string where, float seconds)
    {
        var tool = Ready(type);
        // Read before the drag, as the tool's position changes from then on.
        var home = tool.transform.position;
        var car = WashDriver.Car;
        // Each target lies 0.3 units beyond a single limit. The first case is measured from the
        // truck by SprayLeftOfCar, the others from the tool's own limit markers.
        var target = where switch
        {
            "left of the car" => new Vector3(car.X - SprayLeftOfCar - 0.3f, car.Y + 1f, home.Z),
            "past limitLeft" => new Vector3(tool.limitLeft!.position.X - 0.3f, home.Y, home.Z),
            "above limitUp" => new Vector3(home.X, tool.limitUp!.position.Y + 0.3f, home.Z),
            _ => new Vector3(tool.limitRight!.position.X + 0.3f, home.Y, home.Z),
        };
        Host.Press(WashDriver.ScreenOf(home));
        Host.MoveTo(WashDriver.ScreenOf(home) + new Vector2(-8f, 0f)); // the drag begins
        Host.MoveTo(WashDriver.ScreenOf(target));
        // Crossing the limit takes the tool away from the finger within the same move.
        Assert.False(tool.CanMove);
        Host.StepSeconds(seconds - 2f * Host.FrameSeconds);
        Assert.False(tool.CanMove);
        Assert.NotEqual(home, tool.transform.position);
        // Two of these three frames make up the ones held back above and the third is slack for
        // rounding.
        Host.Step(3);
        Assert.True(tool.CanMove);
        Assert.True(Vector3.Distance(home, tool.transform.position) < 0.001f, $"{type} is at {tool.transform.position}, home is {home}");
        Host.Release();
    }

    /// <summary>
    /// The tool and the seconds it must rest between strokes. The water tap is not listed; its
    /// turning is tested separately below.
    /// </summary>
    public static TheoryData<ToolType, float> Strokes => new()
    {
        { ToolType.BubbleSpray, 0.25f },
        { ToolType.Roller, 0.5f },
        { ToolType.Dryer, 0.5f },
        { ToolType.CleanCloth, 0.5f },
    };

    /// <summary>
    /// Follows the stroke count through a touch, a rest, steady movement and a second touch. It
    /// goes 1, 1, 3 and 4, which stays short of the goal of five, so the stage does not end midway.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strokes))]
    public void AMovingToolCountsOneStrokePerRestAndAFreshTouchReArmsAtOnce(ToolType type, float rearm)
    {
        var tool = Ready(type);
        var rule = RuleOf(type);
        Assert.Equal(rearm, rule.RearmSeconds);
        var car = WashDriver.Car;
        // The roller is kept at its own height, while the other tools are aimed at the truck's
        // middle height.
        var over = WashDriver.ScreenOf(new Vector3(car.X + 0.5f, type == ToolType.Roller ? tool.transform.position.Y : car.Y, car.Z));
        Host.Press(WashDriver.ScreenOf(tool.transform.position));
        Host.MoveTo(over + new Vector2(8f, 0f));
        // Two moves in quick succession give a single stroke, because the tool has not yet
        // re-armed after the first.
        Host.MoveTo(over);
        var first = tool.SwipeCount;
        Assert.Equal(1, first);
        // Resting on the truck counts nothing.
        Host.StepSeconds(2f * rearm + 0.1f);
        Assert.Equal(1, tool.SwipeCount);
        // Moving: one stroke per rest.
        var seconds = 1.4f * rearm; // short of the goal of five
        // At a re-arm time of 0.5 s this is 0.7 s of movement: one stroke at the start, one about
        // 0.5 s later, and the next not due until 1 s. With the stroke from the touch that makes
        // 3.
        var frames = (int)(seconds * Host.FrameRate);
        for (var f = 0; f < frames; f++) Host.MoveTo(over + new Vector2(f % 2 == 0 ? 10f : -10f, 0f));
        // Re-armed while resting, so the first move strokes at once, then one more after a rest.
        Assert.Equal(3, tool.SwipeCount);
        // Lifting and touching again arms the tool at once.
        var before = tool.SwipeCount;
        Host.Release();
        // The tool follows the finger, so its position is read again for the press and for each
        // move.
        Host.Press(WashDriver.ScreenOf(tool.transform.position));
        Host.MoveTo(WashDriver.ScreenOf(tool.transform.position) + new Vector2(10f, 0f));
        Host.MoveTo(WashDriver.ScreenOf(tool.transform.position) + new Vector2(20f, 0f));
        // Two moves but one more stroke: the new touch arms the tool once, and the second move
        // comes too soon for another.
        Assert.Equal(before + 1, tool.SwipeCount);
        Host.Release();
    }

    /// <summary>
    /// The foam's goal and the pool are the same size, so the last stroke uses the last bubble. The
    /// stage's end is recognised by the roller coming out.
    /// </summary>
    [Fact]
    public void ThirtySprayStrokesUseTheWholePoolOfThirtyAndEndTheFoam()
    {
        var s = Session;
        var strokes = 0;
        Action<Vector3> onStroke = _ => strokes++;
        // Counts strokes on the same static event that tells the session to place a bubble,
        // independently of the bubbles that appear.
        GameManager.OnSprayBubble += onStroke;
        try
        {
            wash.ScrubUntil(s.bubbleSpray!, () => WashDriver.Shows(s.roller));
            Assert.Equal(30, strokes);
            Assert.Equal(0, PoolManager.CountPooled(s.bubble!));
            // Checks that the bubbles are still showing on the truck, not merely taken from the
            // pool.
            Assert.Equal(30, s.bubbleSpawnTrans!.Children.Count(c => c.gameObject.activeSelf));
            Assert.False(WashDriver.Shows(s.bubbleSpray));
            // A stroke with the pool used up still counts, but makes no bubble.
            GameManager.OnSprayBubble?.Invoke(WashDriver.Car);
            // All children are counted here, active or not, so an extra bubble created for the
            // empty pool would be found even if hidden.
            Assert.Equal(30, s.bubbleSpawnTrans.Children.Count);
        }
        finally { GameManager.OnSprayBubble -= onStroke; }
    }

    /// <summary>
    /// After two small moves the finger rests for a second, so the tap has to finish its turn
    /// without further movement. It must report the turn once, hold its last picture while pressed
    /// and show the first again on release.
    /// </summary>
    [Fact]
    public void HeldStillTheTapPlaysItsFramesOnceAndCloses()
    {
        var s = Session;
        var tap = Ready(ToolType.WaterTap);
        var turned = 0;
        Action onTap = () => turned++;
        GameManager.OnTurnOnTap += onTap;
        try
        {
            var at = WashDriver.ScreenOf(tap.transform.position);
            Host.Press(at);
            Host.MoveTo(at + new Vector2(-8f, 0f));
            Host.MoveTo(at + new Vector2(-12f, 0f));
            Host.StepSeconds(1f);
            Assert.Equal(1, turned);
            // Index 3 is the picture the tap holds when its turn is over; if the frames looped, a
            // full second would probably catch another one or a second report.
            Assert.Same(tap.waterTapSpriteList[3], tap.image!.sprite);
            Assert.True(WashDriver.Shows(s.waterLayer));
            Host.Release();
            Assert.Same(tap.waterTapSpriteList[0], tap.image.sprite);
        }
        finally { GameManager.OnTurnOnTap -= onTap; }
    }

    /// <summary>
    /// The spot is touched in the middle of its breathing, when its scale is some value other than
    /// zero. The grow must still begin near nothing, never shrink on the way and end at 1.35, with
    /// the breathing stopped for good.
    /// </summary>
    [Fact]
    public void AWaxedSpotGrowsFromNothingToItsWaxedSizeAndStaysThere()
    {
        Out(ToolType.Dryer);
        // Raising the event brings out the polish spots without any drying strokes.
        GameManager.OnSwipeWater?.Invoke(); // the dryer's last stroke
        Host.StepSeconds(1f); // the spots breathe meanwhile
        var spot = Session.polishSpot[2].transform;
        Host.Press(WashDriver.ScreenOf(spot.position));
        Host.Release();
        var sizes = new List<float>();
        for (var f = 0; f < 40; f++)
        {
            // The size is noted before the frame advances, so the first entry is the scale left by
            // the touch itself.
            sizes.Add(spot.localScale.X);
            Host.Step();
        }
        Assert.True(sizes[0] < 0.2f, $"the spot starts its grow at {sizes[0]}");
        // Pairs each size with the next one and allows a drop of 0.001 for rounding.
        Assert.True(sizes.Zip(sizes.Skip(1)).All(p => p.Second >= p.First - 0.001f), $"the grow went back: {string.Join(", ", sizes)}");
        Assert.Equal(1.35f, spot.localScale.X, 2);
        // A further second shows that the breathing does not take over again once the grow has
        // ended.
        Host.StepSeconds(1f);
        Assert.Equal(1.35f, spot.localScale.X, 2);
    }

    /// <summary>
    /// Touches four spots, repeats one of them and only then touches the fifth. The repeat must
    /// leave the count at 4; otherwise it would end the waxing with a spot still unpolished.
    /// </summary>
    [Fact]
    public void TheFifthWaxedSpotEndsWaxingAndASpotTouchedTwiceCountsOnce()
    {
        var s = Session;
        Out(ToolType.Dryer);
        GameManager.OnSwipeWater?.Invoke(); // the dryer's last stroke
        Assert.True(game.Manager.IsWaxing);
        var spots = s.polishSpot;
        Assert.All(spots, spot => Assert.True(spot.activeSelf));
        Host.Step();

        // A press and release without a drag is enough to wax a spot.
        void Touch(int i)
        {
            Host.Press(WashDriver.ScreenOf(spots[i].transform.position));
            Host.Release();
        }

        for (var i = 0; i < 4; i++) Touch(i);
        Touch(1);
        Assert.Equal(4, s.CountWax);
        Assert.True(game.Manager.IsWaxing);
        Assert.False(WashDriver.Shows(s.cleaningCloth));
        // The last untouched spot ends the stage: waxing is switched off, the bottle goes away and
        // the cloth comes out.
        Touch(4);
        Assert.Equal(5, s.CountWax);
        Assert.False(game.Manager.IsWaxing);
        Assert.True(WashDriver.Shows(s.cleaningCloth));
        Assert.False(WashDriver.Shows(s.waxBottle));
        Assert.All(spots, spot => Assert.True(spot.GetComponent<WaxSpot>()!.HasFilled));
    }
}

/// <summary>The bay's layout at every window shape: each truck inside the tools' area, each tool inside the window.</summary>
public sealed class CarWashBayLayoutTests
{
    /// <summary>
    /// Two wide windows of the same shape but different size, an ultra-wide one, a nearly square
    /// one and an upright one.
    /// </summary>
    public static TheoryData<int, int> Sizes() => new() { { 1920, 1080 }, { 1280, 720 }, { 2560, 1080 }, { 900, 1000 }, { 720, 1280 } };

    /// <summary>
    /// Hands the running game to the caller, who must dispose it; the tests here do so with using.
    /// </summary>
    static ScreenHost Wash(int width, int height)
    {
        var game = new ScreenHost(ScreenHost.Played(), width, height);
        new WashDriver(game).ToWash();
        return game;
    }

    /// <summary>Every painted part of the truck (body, cabin, wheels), in world units, as drawn now.</summary>
    static IEnumerable<Vector2> TruckCorners(SkeletonGraphic rig)
    {
        // Bone positions are in the rig's own space, and this matrix carries them on into world
        // units.
        var toWorld = rig.rectTransform.WorldMatrix;
        foreach (var slot in rig.Skeleton!.Slots)
        {
            // Slots with nothing attached draw nothing, and the shadow is left out because it is
            // not part of the truck's body.
            if (slot.Attachment is not { } a || slot.Data.Name == "shadow") continue;
            // Half the picture's size after scaling: a width of 200 at scale 0.5 gives 50 to each
            // side of the attachment's centre.
            var (hw, hh) = (a.Width * a.ScaleX / 2f, a.Height * a.ScaleY / 2f);
            foreach (var corner in new[] { new Vector2(-hw, -hh), new Vector2(hw, -hh), new Vector2(hw, hh), new Vector2(-hw, hh) })
            {
                var p = Vector3.Transform(new Vector3(slot.Bone.LocalToWorld(new Vector2(a.X, a.Y) + corner), 0f), toWorld);
                yield return new Vector2(p.X, p.Y);
            }
        }
    }

    /// <summary>
    /// Tries every truck in the game's list, so a new truck that is too large for the wash fails
    /// here. Each corner is checked against the tools' area and then against the window.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryTruckLiesWholeInsideTheSpraysAndTheDryersArea(int width, int height)
    {
        using var game = Wash(width, height);
        var session = WashDriver.Session;
        // The spray's markers give the right, lower and upper limits. The left one is a distance
        // from the truck, as in the drag test above.
        var spray = session.bubbleSpray!.GetComponent<CarWashInteract>()!;
        var controller = EngineObject.FindFirst<CarWashController>()!;
        var rig = (SkeletonGraphic)controller.characterAnimation!.skeletonAnim!;
        var car = WashDriver.Car;
        for (var truck = 0; truck < game.Manager.AllyTruckData!.listTruck.Count; truck++)
        {
            controller.characterAnimation.ChangeSkin(truck);
            // A frame passes after the change of skin, before the corners are measured.
            game.Host.Step();
            foreach (var p in TruckCorners(rig))
            {
                Assert.True(p.X >= car.X - SprayLeftOfCar && p.X <= spray.limitRight!.position.X
                    && p.Y >= spray.limitDown!.position.Y && p.Y <= spray.limitUp!.position.Y,
                    $"truck {truck} reaches {p}, past the tools' area (from x {car.X - SprayLeftOfCar}) around the truck at {car}");
                var screen = WashDriver.ScreenOf(new Vector3(p, car.Z));
                Assert.True(screen.X >= 0f && screen.X <= width && screen.Y >= 0f && screen.Y <= height, $"truck {truck} is drawn at {screen}, off the window");
            }
        }
    }

    /// <summary>
    /// Pixels moved per drag step, and also the overshoot allowed at the window's edges, so the two
    /// stay equal when one is changed.
    /// </summary>
    const float Step = 8f;

    /// <summary>
    /// Three window sizes with five tools each, fifteen cases in all.
    /// </summary>
    public static TheoryData<int, int, ToolType> SizesAndTools()
    {
        var cases = new TheoryData<int, int, ToolType>();
        foreach (var size in new[] { (1920, 1080), (2560, 1080), (900, 1000) })
            foreach (var tool in new[] { ToolType.BubbleSpray, ToolType.Dryer, ToolType.CleanCloth, ToolType.Roller, ToolType.WaterTap })
                cases.Add(size.Item1, size.Item2, tool);
        return cases;
    }

    /// <summary>Dragged slowly towards each edge of the window, the tool is drawn whole inside it until it goes home
    /// (give or take the one step that takes it past its limit).</summary>
    [Theory]
    [MemberData(nameof(SizesAndTools))]
    public void ADraggedToolStaysInsideTheWindowUpToItsLimits(int width, int height, ToolType type)
    {
        using var game = Wash(width, height);
        var s = WashDriver.Session;
        GameObject[] tools = [s.bubbleSpray!, s.roller!, s.waterTap!, s.dryer!, s.cleaningCloth!];
        var tool = tools.Single(t => t.GetComponent<CarWashInteract>()!.toolType == type);
        // Leaves only the tool under test switched on, and the wait after it lets the tool finish
        // popping in.
        foreach (var t in tools) t.SetActive(t == tool);
        game.Host.StepSeconds(0.6f);
        var interact = tool.GetComponent<CarWashInteract>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var direction in new[] { new Vector2(0f, -1f), new Vector2(0f, 1f), new Vector2(1f, 0f), new Vector2(-1f, 0f) })
        {
            var at = WashDriver.ScreenOf(tool.transform.position);
            game.Host.Press(at);
            // Ends when the tool passes its limit and stops obeying the finger. Otherwise 400
            // steps of 8 pixels cover 3200, more than the widest window.
            for (var step = 0; step < 400 && interact.CanMove; step++)
            {
                at += direction * Step;
                game.Host.MoveTo(at);
                ((RectTransform)tool.transform).GetWorldCorners(corners);
                // Measured after each move, including the one that crosses the limit. In a window
                // 1920 wide a corner may therefore lie between -8 and 1928.
                foreach (var corner in corners)
                {
                    var screen = WashDriver.ScreenOf(corner);
                    Assert.True(screen.X >= -Step && screen.X <= width + Step && screen.Y >= -Step && screen.Y <= height + Step,
                        $"the {type} is drawn past the window's edge at {screen}, dragged {direction}");
                }
            }
            game.Host.Release();
            // Longer than the slowest glide home, 0.25 s, so the drag in the next direction begins
            // with a tool at rest.
            game.Host.StepSeconds(0.4f); // home again, if it went past its limits
        }
    }
}
