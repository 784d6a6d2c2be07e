/*
 * Checks how SvgSource and Palette turn text into art data, and that bad input ends in an
 * InvalidDataException whose message points to the fault. The tests pass short inline SVG or JSON
 * together with a made-up file name, then inspect the rewritten text, the size in pixels or the
 * message. They share one small palette that they only read, so they can run in any order. The
 * last test alone loads a file from the repository.
 */
using Jumbly.Engine;
using Xunit;

namespace Jumbly.Window.Tests.Raster;

public class SvgSourceTests
{
    /// <summary>
    /// One name is a prefix of the other on purpose: a lookup that stopped at "red" would turn
    /// $red-dark into "#EF476F-dark".
    /// </summary>
    private static readonly Palette Palette = Palette.Parse("""{ "red": "#EF476F", "red-dark": "#C7355A" }""", "test palette");

    [Fact]
    public void TokensAreReplacedByPaletteColoursReadingTheWholeName()
    {
        // $5 must survive as plain text. Palette names start with a letter, so a dollar sign
        // before a digit is no token.
        var source = SvgSource.Parse(
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect fill="$red" stroke="$red-dark"/><text>$5</text></svg>""",
            Palette, "tokens.svg");

        Assert.Contains("fill=\"#EF476F\" stroke=\"#C7355A\"", source.Text);
        Assert.Contains("<text>$5</text>", source.Text);
    }

    [Fact]
    public void UnknownTokenNamesTheFileTheTokenAndItsLine()
    {
        var svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\">\n<rect fill=\"$red\"/>\n<rect fill=\"$purple\"/></svg>";

        var error = Assert.Throws<InvalidDataException>(() => SvgSource.Parse(svg, Palette, "art/truck.svg"));

        Assert.Contains("art/truck.svg", error.Message);
        Assert.Contains("$purple (line 3)", error.Message);
        // The space after $red matters: a reported token is followed by " (line N)", so this would
        // catch the known colour being listed as well.
        Assert.DoesNotContain("$red ", error.Message);
    }

    /// <summary>
    /// Units follow the CSS rule of 96 pixels to the inch, so 1in, 72pt, 25.4mm and 2.54cm all come
    /// to 96. Percentages give no size of their own and fall back to the viewBox, whose third and
    /// fourth numbers are the width and height: "-5 -5 300 150" gives 300 by 150, not 305 by 155.
    /// </summary>
    [Theory]
    [InlineData("""width="120" height="80" viewBox="0 0 12 8" """, 120, 80)]
    [InlineData("""width="120px" height="80.5px" """, 120, 80.5)]
    [InlineData("""viewBox="-5 -5 300 150" """, 300, 150)]
    [InlineData("""viewBox="0,0,64,32" """, 64, 32)]
    [InlineData("""width="100%" height="100%" viewBox="0 0 40 30" """, 40, 30)]
    [InlineData("""width="1in" height="72pt" """, 96, 96)]
    [InlineData("""width="25.4mm" height="2.54cm" """, 96, 96)]
    public void IntrinsicSizeComesFromWidthAndHeightElseTheViewBox(string attributes, float width, float height)
    {
        var source = SvgSource.Parse($"""<svg xmlns="http://www.w3.org/2000/svg" {attributes}/>""", Palette, "size.svg");

        Assert.Equal(width, source.Width, 0.01f);
        Assert.Equal(height, source.Height, 0.01f);
    }

    /// <summary>
    /// A lone width is refused even when a viewBox could supply the ratio, and em is refused as a
    /// unit.
    /// </summary>
    [Theory]
    [InlineData("""width="120" viewBox="0 0 12 8" """, "both width and height")]
    [InlineData("", "needs width and height or a viewBox")]
    [InlineData("""viewBox="0 0 10" """, "four numbers")]
    [InlineData("""viewBox="0 0 0 10" """, "positive size")]
    [InlineData("""width="2em" height="2em" """, "not a positive length")]
    [InlineData("""width="-3" height="3" """, "not a positive length")]
    public void SizelessOrMalformedSvgIsAClearError(string attributes, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(
            () => SvgSource.Parse($"""<svg xmlns="http://www.w3.org/2000/svg" {attributes}/>""", Palette, "bad.svg"));

        Assert.StartsWith("bad.svg: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("<svg viewBox='0 0 1 1'>", "not well-formed")]
    [InlineData("<g/>", "root element must be <svg>")]
    public void BrokenXmlIsAClearError(string svg, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => SvgSource.Parse(svg, Palette, "broken.svg"));

        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The smaller of the two ratios sets the scale. For 200x100 in 40x40 that is min(0.2, 0.4),
    /// giving 40x20; in 400x50 it is min(2, 0.5), giving 100x50. For 3x1000 the scale 0.1 leaves a
    /// width of 0.3, which is raised to 1 so the image keeps at least one pixel.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 40, 40, 40, 20)]
    [InlineData(200, 100, 400, 50, 100, 50)]
    [InlineData(3, 1000, 100, 100, 1, 100)]
    public void PixelSizeWithinABoxKeepsTheAspectRatio(int width, int height, int maxWidth, int maxHeight, int expectedWidth, int expectedHeight)
    {
        var source = SvgSource.Parse($"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"/>""", Palette, "fit.svg");

        Assert.Equal((expectedWidth, expectedHeight), source.PixelSizeWithin(maxWidth, maxHeight));
    }

    /// <summary>
    /// A repeated name is an error and does not let the last value win. The final case is JSON cut
    /// off before its value.
    /// </summary>
    [Theory]
    [InlineData("""[1, 2]""", "expected an object")]
    [InlineData("""{ "red": "EF476F" }""", "must be a string \"#RRGGBB\"")]
    [InlineData("""{ "red": 12 }""", "must be a string \"#RRGGBB\"")]
    [InlineData("""{ "2red": "#EF476F" }""", "must start with a letter")]
    [InlineData("""{ "red": "#EF476F", "red": "#000000" }""", "defined twice")]
    [InlineData("""{ "red": """, "not valid JSON")]
    public void BadPaletteIsAClearError(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => Palette.Parse(json, "palette.json"));

        Assert.StartsWith("palette.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void TheRealArtPaletteLoads()
    {
        var palette = Palette.Load(Path.Combine(RepoAssets.Dir, "art", "palette.json"));

        Assert.True(palette.TryGet("outline", out var outline));
        Assert.Equal("#2B2D42", outline);
    }
}
