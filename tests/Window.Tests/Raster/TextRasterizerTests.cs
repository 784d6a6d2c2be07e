/*
 * Bakes short texts with the repository's font and checks the result in two ways: through the
 * layout numbers and through the pixels that were drawn. Most tests scan one pixel row through the
 * letters, using the layout's baseline to find it, and read colours or positions from the opaque
 * pixels there. Measure, which draws nothing, serves as the yardstick for where parts of a baked
 * text should lie. The remaining tests cover refused sizes and a missing font file.
 */
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using SkiaSharp;
using Xunit;

namespace Jumbly.Window.Tests.Raster;

public sealed class TextRasterizerTests : IDisposable
{
    private static readonly Color Dark = Color.FromHex("#2B2D42");

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one loads its own rasterizer and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly TextRasterizer text = TextRasterizer.FromFile(Path.Combine(RepoAssets.Dir, TextRasterizer.DefaultFontPath));

    public void Dispose() => text.Dispose();

    private static TextRequest White(string words, float size) => new(words, size, Color.White, Align: TextAlign.Left);

    [Fact]
    public void TextBakedAtTwiceTheSizeIsTwiceAsTall()
    {
        var small = text.Bake(White("Hg", 24));
        var large = text.Bake(White("Hg", 48));

        Assert.Equal(2 * small.Layout.LineHeight, large.Layout.LineHeight, 0.01f);
        Assert.Equal(2 * small.Layout.BoxWidth, large.Layout.BoxWidth, 0.01f);
        var (smallTop, smallBottom) = InkRows(small.Image);
        var (largeTop, largeBottom) = InkRows(large.Image);
        // Both rows are inclusive, hence the + 1. Ink falls on whole pixels, so the ratio is only
        // near 2, while the layout values above double almost exactly.
        Assert.InRange((largeBottom - largeTop + 1) / (double)(smallBottom - smallTop + 1), 1.9, 2.1);
    }

    [Fact]
    public void OutlineSurroundsTheLettersInItsDarkColour()
    {
        var plain = text.Bake(White("I", 64));
        var outlined = text.Bake(White("I", 64) with { OutlineWidth = 5, OutlineColor = Dark });

        // Across the middle of the stem: outline, then the white letter, then outline again.
        var stem = OpaqueColoursInRow(plain, (int)(plain.Layout.Baseline - plain.Layout.Ascent / 3));
        // Rows count downwards, so subtracting a third of the ascent from the baseline lands
        // inside the stem of the "I".
        var span = OpaqueColoursInRow(outlined, (int)(outlined.Layout.Baseline - outlined.Layout.Ascent / 3));
        var dark = new SKColor(0x2B, 0x2D, 0x42);
        // Index 1 and ^2 lie one pixel in from the ends, so the outermost opaque pixels are not
        // judged.
        SvgRasterizerTests.AssertColor(dark, 255, span[1].Color);
        SvgRasterizerTests.AssertColor(dark, 255, span[^2].Color);
        SvgRasterizerTests.AssertColor(SKColors.White, 255, span[span.Count / 2].Color);
        // An outline of 5 shows 5 pixels on each side of the stem, so the opaque run grows by
        // about 10.
        Assert.InRange(span.Count - stem.Count, 9, 11);
    }

    [Theory]
    [InlineData("<color=#06D6A0>", 0x06, 0xD6, 0xA0)]
    [InlineData("<color=red>", 0xFF, 0x00, 0x00)]
    [InlineData("<color=\"yellow\">", 0xFF, 0xFF, 0x00)]
    public void AColourTagDrawsItsSpanInItsColour(string tag, byte r, byte g, byte b)
    {
        var baked = text.Bake(White($"II{tag}II</color>II", 48));
        // The widths of "II" and "IIII" without tags mark where the coloured span should begin and
        // end. This holds only if the tags themselves take up no room.
        var columnAfterFirst = baked.Layout.BoxLeft + text.Measure(White("II", 48)).BoxWidth;
        var columnAfterSecond = baked.Layout.BoxLeft + text.Measure(White("IIII", 48)).BoxWidth;

        var colours = OpaqueColoursInRow(baked, (int)(baked.Layout.Baseline - 10));
        // Blended edge pixels have been filtered out by their alpha, so each part must come down
        // to exactly one colour.
        var before = colours.Where(c => c.X < columnAfterFirst).Select(c => c.Color).Distinct();
        var span = colours.Where(c => c.X > columnAfterFirst && c.X < columnAfterSecond).Select(c => c.Color).Distinct();
        var after = colours.Where(c => c.X > columnAfterSecond).Select(c => c.Color).Distinct();
        Assert.Equal([SKColors.White], before);
        Assert.Equal([new SKColor(r, g, b)], span);
        Assert.Equal([SKColors.White], after);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0.0)]
    [InlineData(TextAlign.Center, 0.5)]
    [InlineData(TextAlign.Right, 1.0)]
    public void ShorterLinesLineUpLeftCentreOrRight(TextAlign align, double position)
    {
        var baked = text.Bake(White("IIIIIIII\nII", 40) with { Align = align });
        var layout = baked.Layout;

        Assert.Equal(2, layout.LineWidths.Count);
        Assert.Equal(2 * layout.LineHeight, layout.BoxHeight, 0.01f);
        // The second baseline lies one LineHeight below the first; ten pixels above it the row
        // crosses the stems.
        var secondLine = OpaqueColoursInRow(baked, (int)(layout.Baseline + layout.LineHeight - 10));
        var inkCentre = (secondLine.Min(c => c.X) + secondLine.Max(c => c.X)) / 2.0;
        // The slack is the box width minus the line width, and position says how much of it lies
        // to the left. With a box of 80 and a line of 20, the centre is 10, 40 or 70 from BoxLeft
        // for left, centre and right.
        var expected = layout.BoxLeft + layout.LineWidths[1] / 2 + position * (layout.BoxWidth - layout.LineWidths[1]);
        Assert.InRange(inkCentre, expected - 3, expected + 3);
    }

    [Fact]
    public void TextWrapsAtSpacesToFitTheWidthAndKeepsItsColours()
    {
        var oneLine = text.Measure(White("tap the big button", 40));
        // At 60% of the full width the text breaks into "tap the" and "big button". The break
        // falls inside the red span, so the colour has to carry over to the second line.
        var request = White("tap <color=red>the big</color> button", 40) with { MaxWidth = oneLine.BoxWidth * 0.6f };

        var baked = text.Bake(request);

        Assert.Equal(2, baked.Layout.LineWidths.Count);
        Assert.All(baked.Layout.LineWidths, width => Assert.True(width <= request.MaxWidth, $"line of {width} px"));
        // The line is as wide as "tap the" alone, so the space at the break is not counted.
        Assert.Equal(text.Measure(White("tap the", 40)).BoxWidth, baked.Layout.LineWidths[0], 0.01f);
        var secondLine = OpaqueColoursInRow(baked, (int)(baked.Layout.Baseline + baked.Layout.LineHeight - 10));
        // Pixels come from left to right, so the first belongs to the "b" of "big".
        Assert.Equal(new SKColor(0xFF, 0, 0), secondLine[0].Color);
    }

    [Fact]
    public void AWordWiderThanTheWrapWidthKeepsALineToItself()
    {
        // The long word is neither split nor refused: its line simply exceeds MaxWidth, and its
        // neighbours go on lines of their own.
        var layout = text.Measure(White("a enormously b", 40) with { MaxWidth = 30 });

        Assert.Equal(3, layout.LineWidths.Count);
        Assert.Equal(text.Measure(White("enormously", 40)).BoxWidth, layout.LineWidths[1], 0.01f);
    }

    [Fact]
    public void MeasurePredictsTheBakedLayout()
    {
        // Combines what can affect the size: a colour tag, two lines, an outline, a ring above a
        // capital and a descender.
        var request = new TextRequest("Jumbly <color=red>go!</color>\nÅj", 30, Color.FromHex("#06D6A0"), 3, Dark);

        var measured = text.Measure(request);
        var baked = text.Bake(request);

        // The baked LineWidths are put into the measured layout so that this line compares the
        // other members; the widths are then compared element by element.
        Assert.Equal(measured with { LineWidths = baked.Layout.LineWidths }, baked.Layout);
        Assert.Equal(measured.LineWidths, baked.Layout.LineWidths);
        Assert.Equal((measured.Width, measured.Height), (baked.Image.Width, baked.Image.Height));
    }

    /// <summary>
    /// Each row spoils one value: the size in the first four, then the outline, then the wrap
    /// width. NaN needs its own case because comparisons such as size &lt;= 0 are false for it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(5000f, 0f, 0f)]
    [InlineData(20f, 30f, 0f)]
    [InlineData(20f, 0f, -5f)]
    public void SizesOutOfRangeAreRefused(float size, float outline, float maxWidth)
    {
        var request = new TextRequest("A", size, Color.White, outline, Dark, MaxWidth: maxWidth);

        Assert.Throws<ArgumentOutOfRangeException>(() => text.Bake(request));
    }

    [Fact]
    public void AMissingFontFileIsAClearError()
    {
        var error = Assert.Throws<FileNotFoundException>(() => TextRasterizer.FromFile("/nonexistent/font.ttf"));

        Assert.Contains("/nonexistent/font.ttf", error.Message);
    }

    /// <summary>
    /// Finds the first and last row, both inclusive, with a pixel more than about half opaque. The
    /// image must contain ink, as an empty list would fail on rows[0].
    /// </summary>
    private static (int Top, int Bottom) InkRows(RgbaImage image)
    {
        var rows = Enumerable.Range(0, image.Height)
            .Where(y => Enumerable.Range(0, image.Width).Any(x => image.GetPixel(x, y).Alpha > 128)).ToList();
        return (rows[0], rows[^1]);
    }

    /// <summary>
    /// Keeps only fully opaque pixels, in rising x order; callers rely on that order when they
    /// index from either end. The row must lie inside the image.
    /// </summary>
    private static List<(int X, SKColor Color)> OpaqueColoursInRow(BakedText baked, int row) =>
        Enumerable.Range(0, baked.Image.Width)
            .Select(x => (X: x, Color: baked.Image.GetPixel(x, row)))
            .Where(p => p.Color.Alpha == 255)
            .ToList();
}
