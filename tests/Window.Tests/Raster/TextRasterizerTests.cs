using Jumbly.Engine.Desktop;
using SkiaSharp;
using Xunit;

namespace Jumbly.Window.Tests.Raster;

public sealed class TextRasterizerTests : IDisposable
{
    private static readonly SKColor Dark = new(0x2B, 0x2D, 0x42);
    private static readonly SKColor Green = new(0x06, 0xD6, 0xA0);

    private readonly TextRasterizer text = TextRasterizer.FromFile(Path.Combine(RepoAssets.Dir, TextRasterizer.DefaultFontPath));

    public void Dispose() => text.Dispose();

    [Fact]
    public void Text_baked_at_twice_the_size_is_twice_as_tall()
    {
        var small = text.Bake("Hg", new TextStyle(24, SKColors.White));
        var large = text.Bake("Hg", new TextStyle(48, SKColors.White));

        Assert.Equal(2 * small.Layout.LineHeight, large.Layout.LineHeight, 0.01f);
        Assert.Equal(2 * small.Layout.BoxWidth, large.Layout.BoxWidth, 0.01f);
        var (smallTop, smallBottom) = InkRows(small.Image);
        var (largeTop, largeBottom) = InkRows(large.Image);
        Assert.InRange((largeBottom - largeTop + 1) / (double)(smallBottom - smallTop + 1), 1.9, 2.1);
    }

    [Fact]
    public void Outline_surrounds_the_letters_in_its_dark_colour()
    {
        var plain = text.Bake("I", new TextStyle(64, SKColors.White));
        var outlined = text.Bake("I", new TextStyle(64, SKColors.White) { Outline = new TextOutline(5, Dark) });

        // Across the middle of the stem: outline, then the white letter, then outline again.
        var stem = OpaqueColoursInRow(plain, (int)(plain.Layout.Baseline - plain.Layout.Ascent / 3));
        var span = OpaqueColoursInRow(outlined, (int)(outlined.Layout.Baseline - outlined.Layout.Ascent / 3));
        SvgRasterizerTests.AssertColor(Dark, 255, span[1].Color);
        SvgRasterizerTests.AssertColor(Dark, 255, span[^2].Color);
        SvgRasterizerTests.AssertColor(SKColors.White, 255, span[span.Count / 2].Color);
        Assert.InRange(span.Count - stem.Count, 9, 11);
    }

    [Theory]
    [InlineData("<color=#06D6A0>", 0x06, 0xD6, 0xA0)]
    [InlineData("<color=red>", 0xFF, 0x00, 0x00)]
    [InlineData("<color=\"yellow\">", 0xFF, 0xFF, 0x00)]
    public void A_colour_tag_draws_its_span_in_its_colour(string tag, byte r, byte g, byte b)
    {
        var style = new TextStyle(48, SKColors.White);
        var baked = text.Bake($"II{tag}II</color>II", style);
        var columnAfterFirst = baked.Layout.BoxLeft + text.Measure("II", style).BoxWidth;
        var columnAfterSecond = baked.Layout.BoxLeft + text.Measure("IIII", style).BoxWidth;

        var colours = OpaqueColoursInRow(baked, (int)(baked.Layout.Baseline - 10));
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
    public void Shorter_lines_line_up_left_centre_or_right(TextAlign align, double position)
    {
        var style = new TextStyle(40, SKColors.White) { Align = align };
        var baked = text.Bake("IIIIIIII\nII", style);
        var layout = baked.Layout;

        Assert.Equal(2, layout.LineWidths.Count);
        Assert.Equal(2 * layout.LineHeight, layout.BoxHeight, 0.01f);
        var secondLine = OpaqueColoursInRow(baked, (int)(layout.Baseline + layout.LineHeight - 10));
        var inkCentre = (secondLine.Min(c => c.X) + secondLine.Max(c => c.X)) / 2.0;
        var expected = layout.BoxLeft + layout.LineWidths[1] / 2 + position * (layout.BoxWidth - layout.LineWidths[1]);
        Assert.InRange(inkCentre, expected - 3, expected + 3);
    }

    [Fact]
    public void Measure_predicts_the_baked_layout()
    {
        var style = new TextStyle(30, Green) { Outline = new TextOutline(3, Dark), Align = TextAlign.Center };

        const string words = "Jumbly <color=red>go!</color>\nÅj";

        var measured = text.Measure(words, style);
        var baked = text.Bake(words, style);

        Assert.Equal(measured with { LineWidths = baked.Layout.LineWidths }, baked.Layout);
        Assert.Equal(measured.LineWidths, baked.Layout.LineWidths);
        Assert.Equal((measured.Width, measured.Height), (baked.Image.Width, baked.Image.Height));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(5000f)]
    public void Text_size_out_of_range_is_refused(float size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => text.Bake("A", new TextStyle(size, SKColors.White)));
    }

    [Fact]
    public void A_missing_font_file_is_a_clear_error()
    {
        var error = Assert.Throws<FileNotFoundException>(() => TextRasterizer.FromFile("/nonexistent/font.ttf"));

        Assert.Contains("/nonexistent/font.ttf", error.Message);
    }

    private static (int Top, int Bottom) InkRows(RgbaImage image)
    {
        var rows = Enumerable.Range(0, image.Height)
            .Where(y => Enumerable.Range(0, image.Width).Any(x => image.GetPixel(x, y).Alpha > 128)).ToList();
        return (rows[0], rows[^1]);
    }

    private static List<(int X, SKColor Color)> OpaqueColoursInRow(BakedText baked, int row) =>
        Enumerable.Range(0, baked.Image.Width)
            .Select(x => (X: x, Color: baked.Image.GetPixel(x, row)))
            .Where(p => p.Color.Alpha == 255)
            .ToList();

}
