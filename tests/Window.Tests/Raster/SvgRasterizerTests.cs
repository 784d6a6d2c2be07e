/*
 * Rasterizes a small fixture and checks size, colour and alpha at chosen points, both straight
 * from SvgRasterizer and through the touch masks of RasterAlphaSource. The constructor writes
 * palette and picture to a temporary directory and loads them from there, so file loading is
 * exercised too. Expected values follow from the fixture's geometry, so moving a shape means
 * working the sample points out again.
 */
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using SkiaSharp;
using Xunit;

namespace Jumbly.Window.Tests.Raster;

public sealed class SvgRasterizerTests : IDisposable
{
    /// <summary>
    /// Must equal the palette colours written in the constructor, which replace $red and $blue in
    /// the fixture.
    /// </summary>
    private static readonly SKColor Red = new(0xEF, 0x47, 0x6F);
    private static readonly SKColor Blue = new(0x11, 0x8A, 0xB2);

    // A red square whose left edge falls on the middle of a pixel, a blue circle in it, and a
    // half-transparent strip below.
    private const string Fixture = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <rect x="10.5" y="10" width="79.5" height="70" fill="$red"/>
          <circle cx="50" cy="45" r="20" fill="$blue"/>
          <rect x="10" y="85" width="80" height="10" fill="$red" fill-opacity="0.5"/>
        </svg>
        """;

    private readonly string directory = Directory.CreateTempSubdirectory("jumbly-raster-").FullName;
    private readonly SvgSource source;

    public SvgRasterizerTests()
    {
        var palettePath = Path.Combine(directory, "palette.json");
        File.WriteAllText(palettePath, """{ "red": "#EF476F", "blue": "#118AB2" }""");
        var svgPath = Path.Combine(directory, "fixture.svg");
        File.WriteAllText(svgPath, Fixture);
        source = SvgSource.Load(svgPath, Palette.Load(palettePath));
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Theory]
    [InlineData(100, 100, 100)]
    [InlineData(40, 300, 40)]
    public void ColoursLandWhereDrawnAtEachSize(int maxWidth, int maxHeight, int expectedSide)
    {
        var image = SvgRasterizer.Rasterize(source, maxWidth, maxHeight);
        var scale = expectedSide / 100f;
        // Maps fixture coordinates to pixels: at side 40 the scale is 0.4, so (50, 45) reads pixel
        // (20, 18).
        SKColor At(float x, float y) => image.GetPixel((int)(x * scale), (int)(y * scale));

        Assert.Equal((expectedSide, expectedSide), (image.Width, image.Height));
        // Four bytes per pixel: 40,000 at side 100 and 6,400 at side 40.
        Assert.Equal(expectedSide * expectedSide * 4, image.Pixels.Length);
        AssertColor(Blue, 255, At(50, 45));
        AssertColor(Red, 255, At(20, 70));
        AssertColor(Red, 255, At(80, 15));
        Assert.Equal(0, At(1, 1).Alpha);
        Assert.Equal(0, At(98, 1).Alpha);
        Assert.Equal(0, At(98, 98).Alpha);
    }

    [Fact]
    public void HalfCoveredAndHalfTransparentPixelsKeepTheirFullColour()
    {
        var image = SvgRasterizer.Rasterize(source, 100, 100);

        // The rectangle starts at x 10.5, so it covers half of pixel 10: alpha is about 128 while
        // the red stays undimmed, not multiplied by alpha.
        AssertColor(Red, 128, image.GetPixel(10, 40));
        AssertColor(Red, 128, image.GetPixel(50, 90));
    }

    [Fact]
    public void TransparentPixelsBesideAnEdgeCarryItsColourSoFilteringAddsNoDarkFringe()
    {
        var image = SvgRasterizer.Rasterize(source, 100, 100);

        // Pixel 9 lies just outside the left edge, and row 9 just above the top edge at y 10.
        // Alpha is 0, yet the colour must be red, because filtering blends neighbouring colours.
        AssertColor(Red, 0, image.GetPixel(9, 40));
        AssertColor(Red, 0, image.GetPixel(50, 9));
    }

    internal static void AssertColor(SKColor expected, byte alpha, SKColor actual)
    {
        // Allowed per channel, alpha included, to absorb rounding in drawing and in undoing the
        // alpha multiplication.
        const int tolerance = 4;
        var close = Math.Abs(expected.Red - actual.Red) <= tolerance
            && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance
            && Math.Abs(alpha - actual.Alpha) <= tolerance;
        Assert.True(close, $"expected {expected.WithAlpha(alpha)}, got {actual}");
    }

    [Theory]
    [InlineData(0.5f, 0.45f, 1f)]   // the circle
    [InlineData(0.02f, 0.02f, 0f)]  // the empty corner
    [InlineData(0.5f, 0.9f, 0.5f)]  // the half-transparent strip
    public void TouchMasksFollowThePictureAlpha(float u, float v, float expected)
    {
        var sprite = new Sprite("fixture", new Vector2(source.Width, source.Height)) { Svg = source };
        // u and v are fractions of the picture with v running downwards: (0.5, 0.9) is the point
        // (50, 90), inside the strip.
        Assert.True(new RasterAlphaSource().TryGetAlpha(sprite, new Vector2(u, v), out var alpha));
        // Compares after rounding to one decimal, so an alpha of 128 / 255 = 0.502 counts as 0.5.
        Assert.Equal(expected, alpha, 1);

        // The next run reads the mask back from the raster cache: the same answer, the right way up.
        var folder = Directory.CreateTempSubdirectory("jumbly-masks-").FullName;
        try
        {
            var cache = new RasterCache(folder);
            Assert.True(new RasterAlphaSource(cache).TryGetAlpha(sprite, new Vector2(u, v), out _));
            Assert.Single(Directory.GetFiles(folder, "*.rgba"));
            // A new RasterAlphaSource has no mask of its own yet, so it has to ask the cache. The
            // strip case would expose a flipped mask: it would sample near y 10, at the
            // rectangle's top edge, where alpha is 0 or 1 rather than 0.5.
            Assert.True(new RasterAlphaSource(cache).TryGetAlpha(sprite, new Vector2(u, v), out var fromDisk));
            Assert.Equal(expected, fromDisk, 1);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
