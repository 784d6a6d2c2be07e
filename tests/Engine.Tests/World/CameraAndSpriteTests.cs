/*
 * Covers the orthographic camera's coordinate conversions, the choice of the main camera, and how
 * sprites are sorted, culled and turned into quads. Tests that draw call UseScreen first, which
 * swaps in a host of the wanted size with a recording graphics device, then create cameras and
 * sprites, step once and read what was recorded. Expected numbers follow from the orthographic
 * size of 5, which is half the visible height in world units. On a 1080-pixel screen that gives
 * 1080 / 10 = 108 pixels per unit.
 */
namespace Jumbly.Engine.Tests.World;

public class CameraAndSpriteTests : IDisposable
{
    HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Must come before any object is created, because it disposes the current host and starts
    /// another. The field is replaced too, so Dispose later ends the new host.
    /// </summary>
    RecordingGraphics UseScreen(int width, int height)
    {
        host.Dispose();
        host = new HeadlessHost(new HeadlessOptions { Width = width, Height = height });
        var graphics = new RecordingGraphics(width, height);
        host.Runtime.Graphics = graphics;
        return graphics;
    }

    static Camera MakeCamera(Vector3 position, float size = 5f)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void ConversionsPutTheCameraAtTheCentreAndRoundTrip(int width, int height)
    {
        UseScreen(width, height);
        var cam = MakeCamera(new Vector3(3, -2, -10));
        Assert.Same(cam, Camera.main);

        // The third component is the distance in front of the camera: from z = -10 to z = 0 it is
        // 10.
        AssertNear(new Vector3(width / 2f, height / 2f, 10), cam.WorldToScreenPoint(new Vector3(3, -2, 0)));
        // Half the visible width in world units, about 8.889 at 1920 by 1080 and 6.667 at 1024 by
        // 768.
        var halfWidth = 5f * width / height;
        AssertNear(new Vector3(width, height, 10), cam.WorldToScreenPoint(new Vector3(3 + halfWidth, 3, 0)));
        AssertNear(new Vector3(0, 0, 12), cam.WorldToViewportPoint(new Vector3(3 - halfWidth, -7, 2)));
        // 0.15 lies 0.35 left of the middle, and the full width is two half widths, so the point
        // is 0.35 * 2 = 0.7 half widths left of the camera.
        AssertNear(new Vector3(3 - 0.7f * halfWidth, -2, 0), cam.ViewportToWorldPoint(new Vector3(0.15f, 0.5f, 10)));

        var p = new Vector3(4.25f, -0.5f, 1.5f);
        AssertNear(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)));
        AssertNear(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)));
        var screen = new Vector3(width * 0.3f, height * 0.8f, 10);
        AssertNear(new Vector3(0.3f, 0.8f, 10), cam.ScreenToViewportPoint(screen));

        Assert.True(cam.IsInView(new Vector3(3 + halfWidth - 0.01f, 2.9f, 0)));
        Assert.False(cam.IsInView(new Vector3(3 + halfWidth + 0.01f, 0, 0)));
        Assert.False(cam.IsInView(new Vector3(3, -2, -11))); // behind the camera
    }

    [Fact]
    public void TheTaggedCameraIsMainAndCamerasDrawByDepthEachClearingWithItsBackground()
    {
        var graphics = UseScreen(800, 600);
        var overlay = new GameObject("Overlay").AddComponent<Camera>();
        overlay.depth = 5;
        overlay.backgroundColor = Color.Red;
        var cam = MakeCamera(new Vector3(0, 0, -10));
        cam.backgroundColor = Color.Blue;
        // The overlay was created first and has the greater depth, so only the tag can make the
        // other camera the main one.
        Assert.Same(cam, Camera.main);

        host.Step();
        // Lower depth draws first, whatever the order of creation.
        Assert.Equal([Color.Blue, Color.Red], graphics.Clears);

        cam.gameObject.SetActive(false);
        // With no active tagged camera left, an untagged one is taken instead of null.
        Assert.Same(overlay, Camera.main);
    }

    static SpriteRenderer MakeSprite(string name, string layer, int order, float z = 0, float x = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, z);
        var r = go.AddComponent<SpriteRenderer>();
        // The 200 by 100 pixel sprite measures 2 by 1 world units, that is 100 pixels to a unit.
        r.sprite = new Sprite(name, new Vector2(200, 100));
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void SpritesDrawBackToFrontByLayerThenOrderThenDepth()
    {
        var graphics = UseScreen(1920, 1080);
        MakeCamera(new Vector3(0, 0, -10));
        MakeSprite("effect", "Effects", -5);
        MakeSprite("front", "Default", 2);
        MakeSprite("near", "Default", 1, z: -1);
        MakeSprite("far", "Default", 1, z: 3);
        MakeSprite("sky", "Background", 100);
        var hidden = MakeSprite("hidden", "Foreground", 0);
        hidden.enabled = false;
        var gone = MakeSprite("gone", "Foreground", 0);
        // The view reaches only about 8.9 units to either side, so x = 40 is well outside.
        var offScreen = MakeSprite("offscreen", "Default", 0, x: 40);
        EngineObject.Destroy(gone.gameObject);

        host.Step();

        // The layer outranks the order: "sky" comes first despite its order of 100, and "effect"
        // last despite -5. Between equal orders the one farther from the camera goes first, so z =
        // 3 is drawn before z = -1.
        Assert.Equal(["sky", "far", "near", "front", "effect"], graphics.DrawnNames());
        Assert.False(host.Runtime.WorldDrawables.Contains(gone));
        // Being out of view only skips the drawing. The sprite stays registered, unlike the
        // destroyed one.
        Assert.True(host.Runtime.WorldDrawables.Contains(offScreen));
    }

    [Fact]
    public void ASpriteQuadHasItsWorldSizeOnScreenWithFlipsAndTint()
    {
        var graphics = UseScreen(1920, 1080);
        MakeCamera(new Vector3(0, 0, -10)); // 108 pixels per unit
        var r = MakeSprite("truck", "Default", 0);
        r.transform.localScale = new Vector3(1.5f, 1, 1);
        r.flipX = true;
        r.color = new Color(1, 0.5f, 0.5f);

        host.Step();

        var mesh = Assert.Single(graphics.Meshes);
        var v = mesh.Vertices;
        // The width is 2 units * 1.5 * 108 = 324 pixels, so the edges lie 162 from the centre; the
        // height of 108 gives 54. Vertex 0 is the lower left and vertex 2 the upper right.
        AssertNear(new Vector2(960 - 162, 540 - 54), v[0].position);
        AssertNear(new Vector2(960 + 162, 540 + 54), v[2].position);
        Assert.Equal(new Vector2(1, 1), v[0].uv); // flipped: the lower left shows the texture's right edge
        // The flip swaps only the horizontal texture coordinate and leaves the corners where they
        // are. The vertical one is 1 at the bottom and 0 at the top.
        Assert.Equal(new Vector2(0, 0), v[2].uv);
        Assert.All(v, x => Assert.Equal(r.color, x.color));
        AssertNear(new Vector3(0, 0, 0), r.bounds.center);
        AssertNear(new Vector3(3, 1, 0), r.bounds.size);
    }

    /// <summary>
    /// Sizes go up to the next power of 2^(1/8) and then to a whole pixel, with 1 as the smallest.
    /// For 100 the step is 64 * 2^(6/8) = 107.6, so 108; for 324 it is 256 * 2^(3/8) = 331.99, so
    /// 332. Powers of two stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(128f, 128)]
    [InlineData(100f, 108)]
    [InlineData(107.5f, 108)]
    [InlineData(324f, 332)]
    public void RasterSizesRoundUpToEighthOctaveSteps(float pixels, int expected) =>
        Assert.Equal(expected, SpriteRenderer.RasterSize(pixels));

    [Fact]
    public void AScaleTweenedFromOneToTwoAsksForFewTextureSizes()
    {
        // Going from 200 to 400 pixels is one octave, or eight steps, and counting both ends gives
        // nine sizes for 101 scales. The range leaves room for one more or less.
        var sizes = Enumerable.Range(0, 101).Select(i => SpriteRenderer.RasterSize(200f * (1 + i / 100f))).Distinct().Count();
        Assert.InRange(sizes, 8, 10);
    }

    /// <summary>
    /// The limit is a distance over all components, so an error in depth counts just like one in X
    /// or Y.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
