/*
 * Checks layout and touch helpers on a 1920 by 1080 headless screen: fitting content to a ratio,
 * safe-area anchors, hit areas, canvas lookups, pivots and event triggers. Element makes a UI
 * object of a given size; a test adds the component or calls the helper, then reads rectangles,
 * anchors or the log. The timing differs: KeepRatio gets a step to do its work, while SafeArea and
 * AlphaHit have acted without one. The screen size is fixed because anchor fractions and the
 * tapped point depend on it.
 */
using Jumbly.Engine;
using Orvik.ActionLib;
using Orvik.Common;

namespace Jumbly.Tests.Common;

public class ScreenHelperTests : IDisposable
{
    readonly HeadlessHost host = new(new HeadlessOptions { Width = 1920, Height = 1080 });

    public void Dispose() => host.Dispose();

    static RectTransform Element(string name, Vector2 size, Transform? parent = null)
    {
        var rect = GameObject.CreateUI(name, parent).rectTransform!;
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Content of 1600 x 900 fits a frame of 800 x 600 by width at scale 0.5, giving 800 x 450, or
    /// by height at 600 / 900, giving 1066.67 x 600. FullObject takes the smaller scale, so
    /// everything shows; FullSample takes the larger, so the frame is covered.
    /// </summary>
    [Theory]
    [InlineData(KeepRatio.Mode.FullObject, 800f, 450f)]  // 16:9 inside 4:3: the frame's width
    [InlineData(KeepRatio.Mode.FullSample, 1066.6667f, 600f)]
    [InlineData(KeepRatio.Mode.FullWidth, 800f, 450f)]
    [InlineData(KeepRatio.Mode.FullHeight, 1066.6667f, 600f)]
    public void KeepRatioFitsSixteenByNineContentToAFourByThreeFrame(KeepRatio.Mode mode, float width, float height)
    {
        var frame = Element("Frame", new Vector2(800, 600));
        var picture = Element("Picture", new Vector2(10, 10), frame);
        // Starts stretched over the parent, so the checks for 0.5 prove that resizing pulls both
        // anchors to the centre.
        picture.anchorMin = Vector2.Zero;
        picture.anchorMax = Vector2.One;
        var keep = picture.gameObject.AddComponent<KeepRatio>();
        keep.SampleRect = frame;
        keep.Mode1 = mode;
        keep.Size = new Vector2(1600, 900);

        host.Step(); // playAwake: resized when it starts

        Assert.Equal(new Vector2(0.5f, 0.5f), picture.anchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), picture.anchorMax);
        Assert.Equal(width, picture.rect.width, 0.01f);
        Assert.Equal(height, picture.rect.height, 0.01f);
    }

    [Fact]
    public void KeepRatioWithoutAContentSizeLogsAndLeavesTheElement()
    {
        var picture = Element("Picture", new Vector2(10, 20));
        var keep = picture.gameObject.AddComponent<KeepRatio>();
        // Size is left unset, so there is no ratio to keep: the element must stay 10 x 20 and the
        // error must name it.
        keep.sampleRect = Element("Frame", new Vector2(800, 600));
        host.Step();

        Assert.Equal(new Vector2(10, 20), picture.sizeDelta);
        Assert.Contains(host.Log.Errors, m => m.StartsWith("KeepRatio on 'Picture' cannot resize", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 1030f / 1080f)]
    [InlineData(false, 0.9f)] // the top edge keeps its anchor
    public void SafeAreaMovesTheAnchorsOfTheEdgesItApplies(bool applyTop, float topAnchor)
    {
        // The area spans x from 100 to 1820 and y from 50 to 1030; divided by the screen size,
        // these edges give the expected anchors.
        host.Runtime.SafeArea = new Rect(100, 50, 1720, 980);
        var panel = Element("Panel", Vector2.Zero);
        panel.anchorMin = new Vector2(0.1f, 0.1f);
        panel.anchorMax = new Vector2(0.9f, 0.9f);
        // Inactive while the component is added, so the edge flags are set before activation
        // applies them.
        panel.gameObject.SetActive(false);
        var safe = panel.gameObject.AddComponent<SafeArea>();
        safe.applyTop = applyTop;
        safe.applyLeft = false;
        panel.gameObject.SetActive(true);

        // The left edge is switched off and keeps 0.1, while the bottom moves to 50 / 1080.
        Assert.Equal(new Vector2(0.1f, 50f / 1080f), panel.anchorMin);
        Assert.Equal(1820f / 1920f, panel.anchorMax.X, 1e-5f);
        Assert.Equal(topAnchor, panel.anchorMax.Y, 1e-5f);
        // The whole area is remembered, including the edges that were not applied.
        Assert.Equal(new Rect(100, 50, 1720, 980), safe.LastSafeArea);
    }

    [Fact]
    public void SafeAreaOnAnObjectWithoutARectangleLogsAndRemovesTheObject()
    {
        var plain = new GameObject("Plain");
        // The object is active, so the component runs inside AddComponent and the object is gone
        // by the next line, without a step.
        plain.AddComponent<SafeArea>();
        Assert.False(EngineObject.IsAlive(plain));
        Assert.Contains(host.Log.Errors, m => m.EndsWith("Plain", StringComparison.Ordinal) && m.Contains("no rectangle transform"));
    }

    [Fact]
    public void AlphaHitLetsTouchesThroughTheTransparentParts()
    {
        var image = Element("Picture", new Vector2(100, 100)).gameObject.AddComponent<Image>();
        image.gameObject.AddComponent<AlphaHit>();
        Assert.Equal(0.1f, image.alphaHitTestMinimumThreshold);
    }

    [Fact]
    public void RectDetectionTestsAndClampsAroundTheElementCentre()
    {
        var target = Element("Target", new Vector2(100, 40));
        target.position = new Vector3(500, 300, 0);
        var area = new RectDetection(target, 2f); // 200 x 80 around (500, 300)

        Assert.True(area.CheckIn(new Vector3(400, 260, 0)));  // minimum edges are inside
        Assert.False(area.CheckIn(new Vector3(600, 300, 0))); // maximum edge is not
        Assert.True(area.CheckIn(target));
        // Each axis is clamped on its own: x 900 comes down to 600, y 0 goes up to 260, and z
        // keeps its 7.
        Assert.Equal(new Vector3(600, 260, 7), area.NearPos(new Vector3(900, 0, 7)));

        target.position = new Vector3(1000, 300, 0);
        // Recentres the area at x 1000, so the old centre at 500 now lies outside.
        area.ChangeRect(target);
        Assert.False(area.CheckIn(new Vector3(500, 300, 0)));
    }

    [Fact]
    public void CanvasLookupsAlphaAndPivot()
    {
        var outer = Element("Outer", new Vector2(1920, 1080));
        var outerCanvas = outer.gameObject.AddComponent<Canvas>();
        var inner = Element("Inner", new Vector2(400, 400), outer);
        var innerCanvas = inner.gameObject.AddComponent<Canvas>();
        var image = Element("Picture", new Vector2(100, 50), inner).gameObject.AddComponent<Image>();

        // Two nested canvases are needed to tell the lookups apart; with one, both would return
        // the same canvas.
        Assert.Same(outerCanvas, Master.GetTopmostCanvas(image));
        Assert.Same(innerCanvas, Master.GetNearestCanvas(image));
        Assert.Null(Master.GetTopmostCanvas(new GameObject("Loose").transform));

        image.color = new Color(0.2f, 0.4f, 0.6f);
        Master.ChangeAlpha(image, 0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.color);

        var rect = image.rectTransform;
        // Rotation and uneven scale make the test strict: an offset worked out from the size alone
        // would move the corners.
        rect.localEulerAngles = new Vector3(0, 0, 30);
        rect.localScale = new Vector3(2, 1, 1);
        var before = new Vector3[4];
        var after = new Vector3[4];
        rect.GetWorldCorners(before);
        Master.SetPivot(rect, new Vector2(0, 1));
        rect.GetWorldCorners(after);
        Assert.Equal(new Vector2(0, 1), rect.pivot);
        for (var i = 0; i < 4; i++) Assert.True(Vector3.Distance(before[i], after[i]) < 1e-3f, $"corner {i} moved");
    }

    [Fact]
    public void EventTriggerListenersAreAddedRemovedAndReachedByTouches()
    {
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var image = Element("Pad", new Vector2(300, 300), canvas.transform).gameObject.AddComponent<Image>();
        var trigger = image.gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        void Down(PointerEventData _) => seen.Add("down");
        void Click(PointerEventData _) => seen.Add("click");
        Master.AddEventTriggerListener(trigger, EventTriggerType.PointerDown, Down);
        Master.AddEventTriggerListener(trigger, EventTriggerType.PointerClick, Click);
        // Registered twice on purpose: the callbacks add up within one entry, so a single tap
        // gives two clicks.
        Master.AddEventTriggerListener(trigger, EventTriggerType.PointerClick, Click);
        Assert.Equal(2, trigger.triggers.Count); // one entry per kind

        host.Tap(960, 540);
        Assert.Equal(new[] { "down", "click", "click" }, seen);

        // Takes away one of the two equal registrations, so one click remains, while the next call
        // clears the whole pointer-down kind.
        Master.RemoveEventTriggerListener(trigger, EventTriggerType.PointerClick, Click);
        Master.RemoveAllEventTriggerListener(trigger, EventTriggerType.PointerDown);
        seen.Clear();
        host.Tap(960, 540);
        Assert.Equal(new[] { "click" }, seen);
    }
}
