/*
 * Checks how RichText.Parse turns colour tags into lines of coloured runs. The theory flattens the
 * result into one string for comparison; its cases show that a closing tag returns to the
 * enclosing colour and that tags not understood stay as plain text.
 */
using Jumbly.Engine.Desktop;
using SkiaSharp;
using Xunit;

namespace Jumbly.Window.Tests.Raster;

public class RichTextTests
{
    // Runs written as text@RRGGBB, lines separated by " | "; the base colour is white.
    [Theory]
    [InlineData("plain", "plain@FFFFFF")]
    [InlineData("a<color=#06D6A0>b</color>c", "a@FFFFFF b@06D6A0 c@FFFFFF")]
    [InlineData("<color=red>a<color=#112233>b</color>c</color>d", "a@FF0000 b@112233 c@FF0000 d@FFFFFF")]
    [InlineData("<color=GREEN>open to the end", "open to the end@008000")]
    [InlineData("<color=#06D6A0>a\nb</color>\r\nc", "a@06D6A0 | b@06D6A0 | c@FFFFFF")]
    [InlineData("a</color>b", "a</color>b@FFFFFF")]
    [InlineData("<color=teal>x</color>", "<color=teal>x</color>@FFFFFF")]
    [InlineData("<color=#12345>x", "<color=#12345>x@FFFFFF")]
    [InlineData("1 < 2 <b>", "1 < 2 <b>@FFFFFF")]
    [InlineData("", "")]
    public void ColourTagsSplitTextIntoColouredRuns(string input, string expected)
    {
        var lines = RichText.Parse(input, SKColors.White);

        // Alpha is left out of this form, so the next test covers it. No lines and one line
        // without runs both give an empty string.
        var written = string.Join(" | ", lines.Select(line =>
            string.Join(" ", line.Select(run => $"{run.Text}@{run.Color.Red:X2}{run.Color.Green:X2}{run.Color.Blue:X2}"))));
        Assert.Equal(expected, written);
    }

    [Fact]
    public void EightDigitTagsCarryAlpha()
    {
        var run = Assert.Single(Assert.Single(RichText.Parse("<color=#11223380>x</color>", SKColors.White)));

        // The last two digits are the alpha: 80 in hex is 128, about half.
        Assert.Equal(new SKColor(0x11, 0x22, 0x33, 0x80), run.Color);
    }
}
