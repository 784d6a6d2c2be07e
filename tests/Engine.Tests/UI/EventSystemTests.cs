/*
 * Drives touches through a headless host and checks which UI element or world collider receives
 * them, and in what order its events arrive. The tests place images around the screen centre, so
 * hits and misses follow from simple sums of offsets and half sizes. PointerLog components record
 * the events as text, while buttons count their clicks. Each test gets its own host and canvas,
 * and disposing the host ends it.
 */
using static Jumbly.Engine.Tests.UI.UiKit;

namespace Jumbly.Engine.Tests.UI;

public class EventSystemTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run in the order written, so the host already exists when this canvas is
    /// made; keep the two in this order.
    /// </summary>
    readonly Canvas canvas = ScreenCanvas();

    public void Dispose() => host.Dispose();

    // Canvas units are screen pixels at 1920x1080; (0, 0) anchored is the screen centre (960, 540).
    static readonly Vector2 Center = new(960, 540);

    [Fact]
    public void ADragDeliversBeginDragAndEndWithPixelDeltas()
    {
        var pad = ImageAt("Pad", canvas, Vector2.Zero, new Vector2(400, 400)).gameObject.AddComponent<PointerLog>();

        // The path goes 60 pixels right and then 45 up. It stays inside the pad, which reaches 200
        // pixels from the centre, so the release still counts as a click.
        host.Drag([Center, Center + new Vector2(60, 0), Center + new Vector2(60, 45)], seconds: 0.2f);

        Assert.Equal(["enter Pad", "down", "begin"], pad.events.Take(3));
        Assert.Equal(1, pad.events.Count(e => e == "begin"));
        Assert.Equal(["up", "click", "end", "exit Pad"], pad.events.TakeLast(4));
        Assert.True(pad.dragDeltas.Count >= 5, $"{pad.dragDeltas.Count} drag events");
        // No delta may be zero, and none may reach 30 pixels, so the drag has to arrive in small
        // steps and not as one jump.
        Assert.All(pad.dragDeltas, d => Assert.True(d.Length() is > 0 and < 30, $"delta {d}"));
        // The deltas add up to the whole path, so movement made before the drag was recognised is
        // not lost.
        AssertClose(new Vector2(60, 45), pad.dragDeltas.Aggregate(Vector2.Zero, (a, b) => a + b), 0.01f);
    }

    [Theory]
    [InlineData(true, "Close")]  // drawn apart, by its own order: above the cover
    [InlineData(false, "Cover")] // part of its canvas: under the cover's higher canvas
    public void ACanvasThatOverridesTheSortingTakesTouchesByItsOwnOrderWhereItsCanvasPlacesIt(bool overrides, string front)
    {
        var advert = ImageAt("Advert", canvas, new Vector2(300, 0), new Vector2(1000, 600));
        var close = ImageAt("Close", advert, new Vector2(400, 200), new Vector2(150, 150));
        var apart = close.gameObject.AddComponent<Canvas>();
        apart.overrideSorting = overrides;
        // Set in both cases but used only with overrideSorting: 20 then beats the cover's 10,
        // otherwise the button stays with its canvas below the cover.
        apart.sortingOrder = 20;
        ImageAt("Cover", ScreenCanvas("Question", sortingOrder: 10), Vector2.Zero, new Vector2(1920, 1080));
        host.Step();
        var at = CenterOnScreen(close.rectTransform);
        // The advert's offset of 300 and the button's own 400 add up to 700 across; only the
        // button adds height, 200.
        AssertClose(Center + new Vector2(700, 200), at);
        Assert.Equal(front, host.Runtime.EventSystem.Raycast(at).gameObject!.Name);
        // This point is on the advert but outside the button, so the cover takes it in both cases:
        // the override lifts the button alone.
        Assert.Equal("Cover", host.Runtime.EventSystem.Raycast(Center + new Vector2(300, 0)).gameObject!.Name);
    }

    [Fact]
    public void ATapAreaWidensASmallControlWithoutChangingItsSize()
    {
        var pill = ImageAt("Pill", canvas, Vector2.Zero, new Vector2(330, 100));
        var clicked = 0;
        pill.gameObject.AddComponent<Button>().onClick.Add(() => clicked++);
        TapArea.Widen(pill.rectTransform);
        // 160 across is just within the pill's half width of 165, and the height is 2 pixels
        // inside the widened area. The second tap, 2 pixels outside it, must not add a click.
        host.Tap(Center + new Vector2(160, TapArea.Minimum / 2 - 2));
        host.Step();
        Assert.Equal(1, clicked);
        Assert.Equal(new Vector2(330, 100), pill.rectTransform.sizeDelta);
        host.Tap(Center + new Vector2(0, TapArea.Minimum / 2 + 2));
        host.Step();
        Assert.Equal(1, clicked);
    }

    [Theory]
    [InlineData(false, 1)] // a picture that ignores touches lets the tap through to the button
    [InlineData(true, 0)]  // one that takes touches (and handles nothing) stops it
    public void TapsReachTheButtonUnderAPictureOnlyWhenThePictureLetsThemThrough(bool overlayTakesTouches, int clicks)
    {
        var button = ImageAt("Button", canvas, Vector2.Zero, new Vector2(200, 100)).gameObject.AddComponent<Button>();
        ImageAt("Icon", button, Vector2.Zero, new Vector2(80, 80)); // a child picture: its taps bubble up
        var overlay = ImageAt("Sparkle", canvas, Vector2.Zero, new Vector2(300, 300));
        overlay.raycastTarget = overlayTakesTouches;
        var clicked = 0;
        button.onClick.Add(() => clicked++);

        host.Tap(Center);
        host.Tap(Center + new Vector2(90, 0)); // on the button, beside the icon

        // Both taps lie within the overlay, which reaches 150 pixels from the centre, so they pass
        // or stop together: 2 clicks or none.
        Assert.Equal(clicks * 2, clicked);
    }

    [Fact]
    public void EnterAndExitFollowATouchThatSlidesOverElements()
    {
        var a = ImageAt("A", canvas, new Vector2(-200, 0), new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();
        var b = ImageAt("B", canvas, new Vector2(200, 0), new Vector2(100, 100)).gameObject.AddComponent<PointerLog>();

        // The touch begins on empty canvas, left of A, which spans -250 to -150. Neither element
        // therefore gets a press, only enter and exit.
        host.Press(Center + new Vector2(-400, 0));
        host.MoveTo(Center + new Vector2(-200, 0));
        // Still inside A, so no second enter may be reported.
        host.MoveTo(Center + new Vector2(-190, 10));
        Assert.Equal(["enter A"], a.events);
        host.MoveTo(Center + new Vector2(200, 0));
        Assert.Equal(["enter A", "exit A"], a.events);
        Assert.Equal(["enter B"], b.events);
        // Lifting the finger also leaves the element under it, so B gets its exit without any
        // further movement.
        host.Release();
        Assert.Equal(["enter B", "exit B"], b.events);
    }

    [Fact]
    public void CanvasGroupsAndSortingOrderDecideWhatIsHit()
    {
        var back = ImageAt("Back", canvas, Vector2.Zero, new Vector2(300, 300)).gameObject.AddComponent<PointerLog>();
        var front = ScreenCanvas("Front", sortingOrder: 5);
        var popup = ImageAt("Popup", front, Vector2.Zero, new Vector2(300, 300));
        var popupLog = popup.gameObject.AddComponent<PointerLog>();
        ScreenCanvas("Made later, drawn below", sortingOrder: -1); // order, not creation, decides

        host.Tap(Center);
        Assert.Contains("click", popupLog.events);
        Assert.Empty(back.events);
        Assert.True(EventSystem.IsPointerOverUI(0));

        var group = popup.gameObject.AddComponent<CanvasGroup>();
        // The group now lets touches through, so the same tap passes the popup and reaches the
        // element behind it.
        group.blocksRaycasts = false;
        host.Tap(Center);
        Assert.Contains("click", back.events);

        group.blocksRaycasts = true;
        // The popup takes touches again but is not interactable, so its button must stay silent
        // although the tap lands on it.
        group.interactable = false;
        var button = popup.gameObject.AddComponent<Button>();
        var clicked = false;
        button.onClick.Add(() => clicked = true);
        host.Tap(Center);
        Assert.False(clicked);
    }

    [Fact]
    public void WorldCollidersTakeTouchesTheUIDoesNotAndTellTheWorldPoint()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // Half the view height is 5 units, so 10 units fill 1080 pixels.
        camera.orthographicSize = 5f; // 108 px per unit at 1080 high
        camera.transform.position = new Vector3(0, 0, -10);
        var truck = new GameObject("Truck");
        truck.transform.position = new Vector3(2, 1, 0);
        truck.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var log = truck.AddComponent<PointerLog>();
        var hud = ImageAt("Hud", canvas, new Vector2(0, 400), new Vector2(1920, 200));

        // World point (2.5, 1.5) is inside the truck, which spans 1 to 3 across and 0 to 2 up. It
        // lies 162 pixels above the centre, below the bar, which starts at 300.
        var onTruck = Center + new Vector2(2.5f * 108, 1.5f * 108);
        host.Tap(onTruck);

        Assert.Equal(["enter Truck", "down", "up", "click", "exit Truck"], log.events);
        Assert.Same(truck, log.clickHit.gameObject);
        Assert.False(log.clickHit.isUI);
        Assert.Equal(2.5f, log.clickHit.worldPosition.X, 3);
        Assert.Equal(1.5f, log.clickHit.worldPosition.Y, 3);
        Assert.False(EventSystem.IsPointerOverUI(0));

        // The bar now spans 100 to 300 pixels above the centre and covers the tap at 162, so the
        // truck's log must stay at its five events.
        hud.rectTransform.anchoredPosition = new Vector2(0, 200); // now over the truck
        host.Tap(onTruck);
        Assert.Equal(5, log.events.Count);
    }

    [Fact]
    public void AHandlerThatThrowsIsReportedAndOthersStillRun()
    {
        var thing = ImageAt("Thing", canvas, Vector2.Zero, new Vector2(100, 100)).gameObject;
        var button = thing.AddComponent<Button>();
        var calls = new List<string>();
        button.onClick.Add(() => throw new InvalidOperationException("broken handler"));
        button.onClick.Add(() => calls.Add("second"));

        host.Press(Center);
        // The click fires on release, so the press passes quietly. The exception surfaces only
        // after the remaining handlers have run, wrapped in an AggregateException, which is why
        // the second call is already recorded.
        var failure = Assert.Throws<AggregateException>(() => host.Release(Center));

        Assert.Contains("broken handler", failure.InnerExceptions[0].Message);
        Assert.Equal(["second"], calls);
    }
}
