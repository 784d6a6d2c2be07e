/*
 * Measures where elements are really drawn in windows of several shapes and fails when one is cut
 * off, squeezed or covered by another. DrawnRect turns an element's world corners into a rectangle
 * in window units, and the assert helpers compare such rectangles with the window or with each
 * other. Each test opens its own host at one size, taps its way to a screen and lets the
 * animations finish before measuring, because a half-grown element would give a smaller rectangle.
 * Sizes and DrawnRect also serve the unlock card's layout test.
 */
using Jumbly.Engine;

namespace Jumbly.Tests.Screens;

/// <summary>
/// The home screen and the story picture stand in a landscape that shows whole at every window shape: the
/// trucks are drawn inside the window, never cut at its side edges, the picture keeps its shape, and its sky
/// and ground go on to the window's top and bottom. The title
/// and the mode cards stay whole and clear of the corner buttons too.
/// </summary>
public class LandscapeScreenTests
{
    /// <summary>
    /// The shapes run from 16:9 through 4:3 and a very wide 2.37:1 to the nearly square 900x1000
    /// and an upright 9:16. A size added here runs in every theory that names this list.
    /// </summary>
    public static TheoryData<int, int> Sizes() => new() { { 1920, 1080 }, { 1440, 1080 }, { 2560, 1080 }, { 900, 1000 }, { 720, 1280 } };

    /// <summary>
    /// Corners 0 and 2 are taken as opposite ones, and the smaller and larger of each coordinate
    /// are sorted out, so a mirrored element still gets a positive size: (300, 200) and (100, 50)
    /// give x 100, y 50, 200 wide and 150 high. Two corners describe an upright element; one turned
    /// at a slant would come out too small. Whether the element is active is not looked at, so
    /// callers check that themselves where it matters.
    /// </summary>
    internal static Rect DrawnRect(GameObject element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        element.rectTransform!.GetWorldCorners(corners);
        var (min, max) = (Vector3.Min(corners[0], corners[2]), Vector3.Max(corners[0], corners[2]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    static void AssertInside(ScreenHost game, GameObject element)
    {
        var (width, height) = (game.Host.Runtime.ScreenWidth, game.Host.Runtime.ScreenHeight);
        var r = DrawnRect(element);
        // Half a unit of slack on each side absorbs rounding in the layout.
        Assert.True(r.x >= -0.5f && r.xMax <= width + 0.5f && r.y >= -0.5f && r.yMax <= height + 0.5f,
            $"'{element.Name}' is drawn at x {r.x:0}..{r.xMax:0}, y {r.y:0}..{r.yMax:0} in a {width}x{height} window");
    }

    /// <summary>The landscape picture is drawn at its reference shape or wider (stretched across a wide
    /// window as before), never squeezed narrower than 16:9, and centred on the window.</summary>
    static void AssertLandscapeShape(ScreenHost game, GameObject backdrop)
    {
        var r = DrawnRect(backdrop);
        // 16:9 is about 1.778, so anything from about 1.768 passes. There is no upper limit: a
        // picture stretched over 2560x1080, at 2.37, is allowed.
        Assert.True(r.width / r.height >= 16f / 9f - 0.01f, $"the landscape is drawn {r.width:0}x{r.height:0}");
        // The third argument is a float and so a tolerance of one unit, unlike the whole numbers
        // elsewhere, which count decimal places.
        Assert.Equal(game.Host.Runtime.ScreenWidth / 2f, r.center.X, 1f);
        Assert.Equal(game.Host.Runtime.ScreenHeight / 2f, r.center.Y, 1f);
    }

    /// <summary>On a window taller than the picture, the sky and the ground drawn for it carry on from its top
    /// and bottom edges to the window's: no plain band shows.</summary>
    static void AssertSkyAndGroundReachTheWindowsEdges(ScreenHost game, GameObject backdrop)
    {
        // The sky and the ground are looked up beside the backdrop, under the same parent, so all
        // three have to stay siblings with these names.
        var scene = backdrop.transform.parent!;
        var picture = DrawnRect(backdrop);
        var sky = scene.Find("SkyAbove")!.gameObject;
        var ground = scene.Find("GroundBelow")!.gameObject;
        Assert.Equal("backgrounds/hills-above", sky.GetComponent<Image>()!.sprite?.Name);
        Assert.Equal("backgrounds/hills-below", ground.GetComponent<Image>()!.sprite?.Name);
        var (above, below) = (DrawnRect(sky), DrawnRect(ground));
        // Y grows upwards: the sky's lower edge must meet the picture's top, and the ground's
        // upper edge its bottom, within half a unit. A larger gap would show as a line, a larger
        // overlap as a doubled strip.
        Assert.Equal(picture.yMax, above.y, 0.5f);
        Assert.Equal(picture.y, below.yMax, 0.5f);
        Assert.True(above.yMax >= game.Host.Runtime.ScreenHeight && below.y <= 0f,
            $"the sky and ground reach y {below.y:0}..{above.yMax:0} in a window {game.Host.Runtime.ScreenHeight} high");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheHomeTrucksAndTheStoryTrucksAreDrawnWholeInsideTheWindow(int width, int height)
    {
        using var game = new ScreenHost(ScreenHost.Played(), width, height);
        game.Host.StepSeconds(1f); // the trucks pop in
        var home = ScreenHost.Screen<StartPanel>();
        // The truck's first child is measured, not the holder around it.
        AssertInside(game, home.truck!.GetChild(0).gameObject);
        AssertInside(game, home.truck2!.GetChild(0).gameObject);
        AssertLandscapeShape(game, home.transform.Find("Landscape/Scene/Backdrop")!.gameObject);
        AssertSkyAndGroundReachTheWindowsEdges(game, home.transform.Find("Landscape/Scene/Backdrop")!.gameObject);

        // The story picture comes only after a fight is chosen and a truck confirmed; the two
        // seconds let it come up and settle.
        game.Tap(home.startButton!);
        game.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
        game.Host.StepSeconds(0.5f);
        game.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
        game.Host.StepSeconds(2f);
        var story = ScreenHost.Screen<StoryTrucks>();
        // Checked before measuring, since a hidden picture would still have corners and could
        // pass.
        Assert.True(story.gameObject.activeInHierarchy, "the story picture is not up");
        AssertInside(game, story.ally!.gameObject);
        AssertInside(game, story.enemy!.gameObject);
        AssertLandscapeShape(game, story.ally.transform.parent!.Find("Backdrop")!.gameObject);
        AssertSkyAndGroundReachTheWindowsEdges(game, story.ally.transform.parent!.Find("Backdrop")!.gameObject);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheTitleAndTheModeCardsStayWholeAndClearOfTheCornerButtons(int width, int height)
    {
        using var game = new ScreenHost(ScreenHost.Played(), width, height);
        game.Host.StepSeconds(1f);
        var home = ScreenHost.Screen<StartPanel>();
        var title = home.transform.Find("Title/Logo/Picture")!.gameObject;
        AssertInside(game, title);
        // Being inside the window is not enough: the title may also not reach under the settings
        // button in the corner.
        Assert.False(DrawnRect(title).Overlaps(DrawnRect(home.settingButton!.gameObject)), "the title runs into the settings button");
        // The reference window shows the title at its full size, breathing up to 3 % bigger.
        if (width == 1920 && height == 1080) Assert.InRange(DrawnRect(title).width, 899f, 928f);

        game.Tap(home.startButton!);
        game.Host.StepSeconds(1f);
        var mode = ScreenHost.Screen<ChooseModePanel>();
        var back = mode.transform.Find("Back")!.gameObject;
        // The title belongs to the home screen and is measured again here, now against the back
        // button that the mode screen brings.
        Assert.False(DrawnRect(title).Overlaps(DrawnRect(back)), "the title runs into the back button");
        foreach (var card in new[] { mode.fightButton!, mode.washButton!, mode.chaseButton! })
        {
            AssertInside(game, card.gameObject);
            Assert.False(DrawnRect(card.gameObject).Overlaps(DrawnRect(back)), $"'{card.Name}' lies under the back button");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheGarageBackdropCoversTheWindowWithoutBeingSqueezed(int width, int height)
    {
        using var game = new ScreenHost(ScreenHost.Played(), width, height);
        game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        game.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
        game.Host.StepSeconds(0.5f);
        var backdrop = DrawnRect(ScreenHost.Screen<GaragePanel>().transform.Find("Backdrop")!.gameObject);
        // The reverse of AssertInside: the backdrop must reach or pass all four edges. Together
        // with the shape check below, a 900x1000 window needs a picture about 1770 wide, so its
        // sides run well outside.
        Assert.True(backdrop.x <= 0.5f && backdrop.xMax >= width - 0.5f && backdrop.y <= 0.5f && backdrop.yMax >= height - 0.5f,
            $"the backdrop is drawn at x {backdrop.x:0}..{backdrop.xMax:0}, y {backdrop.y:0}..{backdrop.yMax:0} in a {width}x{height} window");
        Assert.True(backdrop.width / backdrop.height >= 16f / 9f - 0.01f, $"the backdrop is drawn {backdrop.width:0}x{backdrop.height:0}");

        // The ribbon keeps clear of the window's top edge and of the big middle truck below it.
        game.Host.StepSeconds(1f);
        var garage = ScreenHost.Screen<GaragePanel>();
        var ribbon = DrawnRect(garage.transform.Find("Ribbon")!.gameObject);
        // Child 0 is the truck in the middle because nothing has moved the carousel from its first
        // item; with another one selected this would measure a smaller neighbour.
        var middle = DrawnRect(garage.truckHolder!.GetChild(0).gameObject);
        Assert.True(ribbon.yMax <= height - 20f && ribbon.y >= middle.yMax,
            $"the ribbon is drawn at y {ribbon.y:0}..{ribbon.yMax:0}, the middle truck's top at {middle.yMax:0}, in a window {height} high");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheGrownUpCheckIsDrawnWholeInsideTheWindow(int width, int height)
    {
        using var game = new ScreenHost(ScreenHost.Played(), width, height);
        // The rate button in the settings is one of the ways to bring up the check;
        // ParentalGate.Current is set only once it is open.
        game.Tap(ScreenHost.Screen<StartPanel>().settingButton!);
        game.Tap(ScreenHost.Screen<SettingPanel>().rateButton!);
        game.Host.StepSeconds(1f); // the check pops in
        var content = ParentalGate.Current!.content!;
        // The number keys are added to the named parts, so a key pushed over an edge fails by its
        // own name.
        foreach (var part in new[] { "Frame", "Ribbon", "Close" }.Select(n => content.Find(n)!.gameObject).Concat(ParentalGate.Current.keys.Select(k => k!.gameObject)))
            AssertInside(game, part);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheChasesProgressBarStaysClearOfTheReturnButton(int width, int height)
    {
        using var game = new ScreenHost(ScreenHost.Played(), width, height);
        game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        game.Tap(ScreenHost.Screen<ChooseModePanel>().chaseButton!);
        game.Host.StepSeconds(0.5f);
        game.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
        game.Host.StepSeconds(1f);
        var session = UICanvas.Instance!;
        var bar = session.progressSlider!.gameObject;
        // A bar that is not shown would still give a rectangle, so its presence is settled first.
        Assert.True(bar.activeInHierarchy, "the chase's bar is not up");
        AssertInside(game, bar);
        Assert.False(DrawnRect(bar).Overlaps(DrawnRect(session.returnButton!.gameObject)), "the return button covers the bar");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheWinAndLoseScreensAreDrawnWholeInsideTheWindow(int width, int height)
    {
        // Interstitials get no fill, so none can come up between the end of a level and the
        // screens measured here.
        using var game = new ScreenHost(ScreenHost.Played(), width, height, noFill: Jumbly.Platform.Ads.AdFormats.Interstitial);
        game.ToOpenDuel();
        game.WinLevel();
        Assert.True(game.Host.StepUntil(() => ScreenHost.IsOn<WinPanel>(), 10f));
        game.Host.StepSeconds(2f); // everything popped in
        var win = ScreenHost.Screen<WinPanel>();
        foreach (var part in new[] { win.transform.Find("Ribbon")!.gameObject, win.homeButton!.gameObject, win.nextButton!.gameObject, win.restartButton!.gameObject })
            AssertInside(game, part);
        // Goes on to the next level and then does nothing: the lose screen is reached by leaving
        // the player idle, for which up to 30 seconds are allowed.
        game.Tap(win.nextButton!);
        Assert.True(game.Host.StepUntil(() => ScreenHost.IsOn<LosePanel>(), 30f));
        game.Host.StepSeconds(2f);
        var lose = ScreenHost.Screen<LosePanel>();
        foreach (var part in new[] { lose.transform.Find("Ribbon")!.gameObject, lose.homeButton!.gameObject, lose.restartButton!.gameObject })
            AssertInside(game, part);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheChaseLessonBoardIsDrawnWholeInsideTheWindow(int width, int height)
    {
        // The stored data must be changed before the host is built from it. With isNewChase set,
        // confirming a truck for the chase brings up the lesson.
        var stored = ScreenHost.Played();
        stored.isNewChase = true;
        using var game = new ScreenHost(stored, width, height);
        game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        game.Tap(ScreenHost.Screen<ChooseModePanel>().chaseButton!);
        game.Host.StepSeconds(0.5f);
        game.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
        game.Host.StepSeconds(1f); // the board pops in
        var lesson = TutorialCanvas.Instance!;
        // Makes sure the lesson is up before its board is measured, since the rectangle alone
        // would not tell.
        Assert.True(lesson.IsShowing);
        AssertInside(game, lesson.transform.Find("Lesson/BoardRoom/Board")!.gameObject);
    }
}
