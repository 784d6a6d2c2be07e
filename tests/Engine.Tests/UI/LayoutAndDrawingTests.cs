/*
 * Checks where UI elements land on screen and which triangles reach the graphics backend. Each
 * test builds a small tree of elements, then either steps the host one frame or rebuilds a single
 * image's mesh directly. Results are read from world corners, from the image's mesh, or from the
 * calls kept by RecordingGraphics. Canvas positions count from the centre and screen positions
 * from the lower left of a 1920 by 1080 screen, so expected values add 960 and 540. xUnit makes a
 * new instance, and with it a new host, for each test or data row.
 */
using Jumbly.Engine.Tests.World;
using static Jumbly.Engine.Tests.UI.UiKit;

namespace Jumbly.Engine.Tests.UI;

public class LayoutAndDrawingTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly RecordingGraphics graphics = new(1920, 1080);
    readonly Canvas canvas;

    public LayoutAndDrawingTests()
    {
        host.Runtime.Graphics = graphics;
        canvas = ScreenCanvas();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The padded area runs from -480 to 470, 950 wide, and the children need 100 + 150 + 200 plus
    /// two gaps of 10, so 470. Centred, they start at -5 - 235 = -240; to the right, at 470 - 470 =
    /// 0. With controlled width each gets (950 - 20) / 3 = 310, so the left edges are 320 apart.
    /// </summary>
    [Theory]
    // alignment, controlled width, expected left edges of three children (row 1000 wide from x = -500)
    [InlineData(TextAnchor.UpperLeft, false, new float[] { -480, -370, -210 })]
    [InlineData(TextAnchor.MiddleCenter, false, new float[] { -240, -130, 30 })]
    [InlineData(TextAnchor.LowerRight, false, new float[] { 0, 110, 270 })]
    [InlineData(TextAnchor.UpperLeft, true, new float[] { -480, -160, 160 })]
    public void ALayoutRowLinesUpItsChildren(TextAnchor alignment, bool controlWidth, float[] lefts)
    {
        var row = Element("Row", canvas, Vector2.Zero, new Vector2(1000, 200)).gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new Padding(20, 30, 10, 40);
        row.spacing = 10;
        row.childAlignment = alignment;
        row.childControlWidth = controlWidth;
        var widths = new[] { 100f, 150f, 200f };
        // The 999 offsets are far from the expected places, so a child the layout failed to move
        // would fail the checks.
        var children = widths.Select((w, i) => Element($"Slot {i}", row, new Vector2(999, 999), new Vector2(w, 50))).ToList();
        Element("Off", row, Vector2.Zero, new Vector2(500, 50)).gameObject.SetActive(false); // takes no room

        host.Step();

        // Despite its name this is the screen x of the canvas centre, half of 1920.
        var canvasLeft = 960f;
        for (var i = 0; i < 3; i++)
        {
            var corners = new Vector3[4];
            children[i].GetWorldCorners(corners);
            Assert.Equal(lefts[i], corners[0].X - canvasLeft, 2);
            // The row spans -100 to 100 in height and padding leaves -60 to 90. A child is 50
            // high, so its top is at 90, at 15 + 25 = 40, or at -60 + 50 = -10.
            var expectedTop = alignment switch
            {
                TextAnchor.UpperLeft => 100f - 10f,
                TextAnchor.MiddleCenter => (100f - 10f + -100f + 40f) / 2f + 25f,
                _ => -100f + 40f + 50f,
            };
            Assert.Equal(expectedTop, corners[1].Y - 540f, 2);
        }
    }

    /// <summary>
    /// In the 0.125 row the sweep goes from the bottom middle to the lower left corner, an eighth
    /// of the area though the rectangle is not square. The triangle (0.5, 0.5), (0.5, 0), (0, 0)
    /// has its centre at (1/3, 1/6).
    /// </summary>
    [Theory]
    // method, origin, amount, share of the rectangle covered, where the covered part's centre lies (x, y in 0..1)
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f, 0.15f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 0.3f, 0.85f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0.5f, 0.5f, 0.75f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f, 0.25f, 0.25f)] // from the bottom, clockwise: lower left
    [InlineData(FillMethod.Radial360, 2, 0.5f, 0.5f, 0.75f, 0.5f)]    // from the top, clockwise: right half
    [InlineData(FillMethod.Radial360, 0, 0.125f, 0.125f, 1 / 3f, 1 / 6f)]
    [InlineData(FillMethod.Radial360, 3, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f, 0f, 0f)]
    public void AFilledImageCoversTheShareOfItsRectangleGivenByTheFillAmount(
        FillMethod method, int origin, float amount, float share, float centreX, float centreY)
    {
        var image = ImageAt("Bar", canvas, Vector2.Zero, new Vector2(200, 100));
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;

        image.RebuildMeshIfNeeded();

        var mesh = image.Mesh;
        Assert.Equal(share * 200 * 100, mesh.Area(), 1);
        // An empty mesh has no centre: dividing by its zero area below would give NaN.
        if (share == 0) return;
        // Area-weighted centre of the triangles, in 0..1 of the rectangle (lower left at -100, -50).
        var centre = Vector2.Zero;
        for (var i = 0; i < mesh.IndexCount; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].position;
            // Half the cross product of two edges is the signed area, negative for a clockwise
            // triangle; zero is let through.
            var area = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
            Assert.True(area >= 0, "triangles are counter-clockwise");
            centre += (a + b + c) / 3f * area;
        }
        centre = centre / mesh.Area();
        AssertClose(new Vector2(centreX, centreY), new Vector2((centre.X + 100) / 200, (centre.Y + 50) / 100), 0.005f);
    }

    [Fact]
    public void GroupsFadeEverythingUnderThemAndCanvasesDrawInSortingOrder()
    {
        var top = ScreenCanvas("Top", sortingOrder: 2);
        ImageAt("Popup", top, Vector2.Zero, new Vector2(100, 100)).sprite = new Sprite("popup", new Vector2(100, 100));
        var panel = ImageAt("Panel", canvas, Vector2.Zero, new Vector2(400, 400));
        panel.sprite = new Sprite("panel", new Vector2(400, 400));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = ImageAt("Inner", panel, Vector2.Zero, new Vector2(100, 100));
        inner.sprite = new Sprite("inner", new Vector2(100, 100));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Alphas multiply down the tree: 0.8 * 0.5 * 0.5 = 0.2 for this image, while the panel has
        // only its own group's 0.5.
        inner.color = new Color(1, 0, 0, 0.8f);
        // Were this fully transparent image drawn, the list of drawn names would have a fourth
        // entry.
        ImageAt("Hidden", canvas, Vector2.Zero, new Vector2(10, 10)).color = Color.Clear;

        host.Step();

        Assert.Equal(["panel", "inner", "popup"], graphics.DrawnNames());
        Assert.All(graphics.Meshes[0].Vertices, v => Assert.Equal(0.5f, v.color.a, 4));
        Assert.All(graphics.Meshes[1].Vertices, v => Assert.Equal(new Color(1, 0, 0, 0.2f), v.color));
        var xs = graphics.Meshes[0].Vertices.Select(v => v.position.X).ToArray();
        Assert.Equal(760f, xs.Min(), 2);
        Assert.Equal(1160f, xs.Max(), 2);
    }

    [Fact]
    public void AnImageWhollyOffTheScreenIsNeitherDrawnNorRasterized()
    {
        // The visible canvas runs from -960 to 960 and from -540 to 540. "above" starts at y 700
        // and "left" ends at x -1100, both outside; "edge" spans 900 to 1100, so part of it shows
        // and it must be drawn.
        foreach (var (name, x, y) in new[] { ("above", 0f, 800f), ("left", -1200f, 0f), ("edge", 1000f, 0f), ("middle", 0f, 0f) })
            ImageAt(name, canvas, new Vector2(x, y), new Vector2(200, 200)).sprite = new Sprite(name, new Vector2(200, 200));

        host.Step();

        Assert.Equal(["edge", "middle"], graphics.DrawnNames());
        Assert.Equal(["edge", "middle"], graphics.Rasterized);
    }

    [Fact]
    public void AWorldCanvasIsDrawnByTheCameraInItsSortingOrderAndTakesTouchesWhereItWasDrawn()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = 5f; // 108 px per unit
        var label = GameObject.CreateUI("Label").AddComponent<Canvas>();
        label.renderMode = RenderMode.WorldSpace;
        label.sortingLayerName = "Foreground";
        label.transform.localScale = new Vector3(0.01f, 0.01f, 1f); // 100 canvas units per world unit
        label.transform.position = new Vector3(3, 0, 0);
        // At a scale of 0.01 the tag is 2 by 1 world units, so it covers x 2 to 4 and y -0.5 to
        // 0.5.
        var tag = ImageAt("Tag", label, Vector2.Zero, new Vector2(200, 100));
        tag.sprite = new Sprite("tag", new Vector2(200, 100));
        var log = tag.gameObject.AddComponent<PointerLog>();
        ImageAt("Hud", canvas, new Vector2(0, 500), new Vector2(100, 100)).sprite = new Sprite("hud", new Vector2(100, 100));

        host.Step();

        Assert.Equal(["tag", "hud"], graphics.DrawnNames()); // the world first, then screen canvases
        var xs = graphics.Meshes[0].Vertices.Select(v => v.position.X).ToArray();
        Assert.Equal(960f + 2f * 108f, xs.Min(), 2);
        Assert.Equal(960f + 4f * 108f, xs.Max(), 2);
        // Just inside the tag's upper right corner, so a hit area of the wrong size or place would
        // miss it.
        host.Tap(new Vector2(960 + 3.9f * 108, 540 + 0.4f * 108));
        Assert.Contains("click", log.events);
        Assert.Equal(3.9f, log.clickHit.worldPosition.X, 3);
        Assert.Equal(0.4f, log.clickHit.worldPosition.Y, 3);
    }

    [Fact]
    public void ASlicedImageKeepsItsBordersAndASliderShowsItsValue()
    {
        var frame = ImageAt("Frame", canvas, Vector2.Zero, new Vector2(300, 100));
        frame.sprite = new Sprite("frame", new Vector2(60, 60)) { Border = new System.Numerics.Vector4(20, 10, 20, 10) };
        frame.type = ImageType.Sliced;
        frame.RebuildMeshIfNeeded();
        var xs = frame.Mesh.Vertices.ToArray().Select(v => v.position.X).Distinct().Order().ToArray();
        // The 20 unit side borders keep their size while the middle stretches from 20 to 260; the
        // area check then guards against gaps between the pieces.
        Assert.Equal([-150f, -130f, 130f, 150f], xs);
        Assert.Equal(300f * 100f, frame.Mesh.Area(), 1);

        var slider = Element("Slider", canvas, new Vector2(0, -300), new Vector2(400, 40)).gameObject.AddComponent<Slider>();
        slider.gameObject.AddComponent<Image>(); // the track takes the touches
        var fill = Element("Fill", slider, Vector2.Zero, Vector2.Zero);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        fill.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        var reported = new List<float>();
        slider.onValueChanged.Add(reported.Add);
        slider.value = 0.25f;
        Assert.Equal(100f, fill.rect.width, 3);

        slider.interactable = false; // display only
        // The track spans 760 to 1160 on screen, at y 540 - 300 = 240. This tap would give 350 /
        // 400 = 0.875; the later one gives 300 / 400 = 0.75.
        host.Tap(new Vector2(960 + 150, 240));
        Assert.Equal(0.25f, slider.value);
        slider.interactable = true;
        host.Tap(new Vector2(960 + 100, 240));
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal([0.25f, 0.75f], reported.Select(v => MathF.Round(v, 3)));
    }
}
