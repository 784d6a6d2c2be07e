/*
 * Checks how UI rectangles turn anchors, offsets, pivots and parents into places on the screen.
 * The tests build a small tree with the UiKit helpers, change one transform and compare the result
 * with positions worked out by hand. xUnit makes a new instance of the class for each test case,
 * so a fresh headless host exists before any element is created and is disposed afterwards. Unless
 * a test resizes the screen, the canvas is 1920 by 1080 with its centre at (960, 540), and the
 * expected numbers rest on that.
 */
using static Jumbly.Engine.Tests.UI.UiKit;

namespace Jumbly.Engine.Tests.UI;

public class RectTransformTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The expected scale is the geometric mean of width / 1920 and height / 1080. For 1440 by 1080
    /// that is sqrt(0.75 * 1) = 0.8660, and for 2592 by 1080 it is sqrt(1.35 * 1) = 1.1619.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080, 0.8660f)] // 4:3
    [InlineData(2592, 1080, 1.1619f)] // 2.4:1
    [InlineData(1920, 1080, 1f)]
    public void ScreenCanvasScalesFromTheReferenceAndAnchorsFollowTheScreen(int width, int height, float scale)
    {
        var canvas = ScreenCanvas();
        var corner = Element("TopRight", canvas, new Vector2(-100, -50), new Vector2(200, 100));
        // With anchors and pivot all at the upper right, the anchored position is the gap between
        // the element's own upper-right corner and the screen's.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        var strip = Element("BottomStrip", canvas, Vector2.Zero, Vector2.Zero);
        strip.anchorMin = Vector2.Zero;
        strip.anchorMax = new Vector2(1, 0);
        strip.offsetMin = new Vector2(20, 10);
        strip.offsetMax = new Vector2(-20, 110);

        // The elements were laid out before the resize, so the checks below cover following a
        // change of screen and not just a first layout.
        host.Runtime.Resize(width, height);
        host.Step();

        Assert.Equal(scale, canvas.scaleFactor, 3);
        Assert.Equal(new Vector2(width, height) / canvas.scaleFactor, canvas.rectTransform.rect.size);
        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right. The left edge lies 100 + 200 =
        // 300 canvas units from the right side, so at scale 0.8660 and width 1440 it is at about
        // 1180.2 pixels.
        AssertClose(new Vector2(width - 300 * scale, height - 150 * scale), c[0].ToVector2(), 0.05f);
        AssertClose(new Vector2(width - 100 * scale, height - 50 * scale), c[2].ToVector2(), 0.05f);
        strip.GetWorldCorners(c);
        AssertClose(new Vector2(20 * scale, 10 * scale), c[0].ToVector2(), 0.05f);
        AssertClose(new Vector2(width - 20 * scale, 110 * scale), c[2].ToVector2(), 0.05f);
        // Offsets stay in canvas units: the scale changes the corners in pixels but not the stored
        // value.
        Assert.Equal(new Vector2(-20, 110), strip.offsetMax);
    }

    [Fact]
    public void PositionWritesBecomeAnchoredPositionAndFollowTheParentWhenItResizes()
    {
        var canvas = ScreenCanvas();
        var panel = Element("Panel", canvas, Vector2.Zero, new Vector2(400, 200));
        var child = Element("Child", panel, Vector2.Zero, new Vector2(50, 50));
        child.anchorMin = child.anchorMax = new Vector2(1, 1); // the panel's upper-right corner

        child.position = new Vector3(1000, 600, 0); // a tween writes world positions
        // The panel spans 400 by 200 around (960, 540), so its upper-right corner is (1160, 640),
        // and (1000, 600) minus that gives (-160, -40). The local position is measured from the
        // panel's pivot at its centre instead, hence (40, 60).
        Assert.Equal(new Vector2(-160, -40), child.anchoredPosition);
        Assert.Equal(new Vector3(40, 60, 0), child.localPosition);

        // Growing the panel moves its upper-right corner to (1260, 740). The anchored position is
        // the value that is kept, so the child's world position shifts by (100, 100).
        panel.sizeDelta = new Vector2(600, 400);
        Assert.Equal(new Vector2(-160, -40), child.anchoredPosition);
        Assert.Equal(new Vector3(1100, 700, 0), child.position);

        // Reparenting without keeping the world place keeps the anchored placement.
        var other = Element("Other", canvas, new Vector2(-500, 0), new Vector2(100, 100));
        child.SetParent(other, worldPositionStays: false);
        Assert.Equal(new Vector2(-160, -40), child.anchoredPosition);
        Assert.Equal(new Vector3(960 - 500 + 50 - 160, 540 + 50 - 40, 0), child.position);
    }

    [Fact]
    public void SetPivotWithoutMovingKeepsTheRectangleOnScreen()
    {
        var canvas = ScreenCanvas();
        var panel = Element("Panel", canvas, new Vector2(100, 50), new Vector2(300, 200));
        panel.anchorMin = new Vector2(0.2f, 0.1f);
        panel.anchorMax = new Vector2(0.6f, 0.5f); // stretched, so size and anchors both matter
        panel.localScale = new Vector3(2, 1, 1);
        panel.localEulerAngles = new Vector3(0, 0, 30);
        var before = new Vector3[4];
        panel.GetWorldCorners(before);

        // Moving the pivot alone would shift the panel, as position, scale and rotation are all
        // taken about it. The correction has to run through scale and rotation too: the pivot
        // moves by half the width, (768 + 300) / 2 = 534 units, which the scale of 2 turns into
        // 1068 before the 30 degree turn.
        panel.SetPivotWithoutMoving(new Vector2(0, 1));

        Assert.Equal(new Vector2(0, 1), panel.pivot);
        var after = new Vector3[4];
        panel.GetWorldCorners(after);
        for (var i = 0; i < 4; i++) AssertClose(before[i].ToVector2(), after[i].ToVector2(), 0.01f);
    }

    [Fact]
    public void CopiesOfATemplateKeepTheirLayoutUnderANewParent()
    {
        var canvas = ScreenCanvas();
        var slotRow = Element("Row", canvas, new Vector2(0, -300), new Vector2(800, 100));
        Resources.RegisterTemplate("Card", () =>
        {
            var card = GameObject.CreateUI("Card").rectTransform!;
            card.sizeDelta = new Vector2(80, 100);
            var badge = GameObject.CreateUI("Badge", card).rectTransform!;
            badge.anchorMin = badge.anchorMax = Vector2.One;
            badge.anchoredPosition = new Vector2(-10, -10);
            badge.sizeDelta = new Vector2(20, 20);
            return card.gameObject;
        });

        var copy = EngineObject.Instantiate(Resources.Load<GameObject>("Card")!, slotRow).rectTransform!;

        // The row's centre is (960, 540 - 300), and the card, never given an anchored position,
        // sits right on it.
        Assert.Equal(new Vector3(960, 240, 0), copy.position);
        var badgeCopy = copy.Find("Badge")!;
        // The badge hangs on the upper-right corner of the 80 by 100 card, so half the card's size
        // is added before its own offset of -10. This shows that a nested element keeps its
        // anchors in the copy as well.
        Assert.Equal(new Vector3(960 + 40 - 10, 240 + 50 - 10, 0), badgeCopy.position);
    }
}
