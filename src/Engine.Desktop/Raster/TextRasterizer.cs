using Jumbly.Engine;
using SkiaSharp;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Where the text sits in its baked image. The layout box is the text's own extent (widest line's advance
/// by line count x line height) that the UI aligns in its rect; the image is larger by the outline and any
/// glyph ink reaching outside the box. All in px, y down from the image top.
/// </summary>
public sealed record TextLayout(
    int Width,
    int Height,
    int BoxLeft,
    int BoxTop,
    float BoxWidth,
    float BoxHeight,
    float LineHeight,
    float Ascent,
    float Descent,
    float Baseline,
    IReadOnlyList<float> LineWidths);

public sealed record BakedText(RgbaImage Image, TextLayout Layout);

/// <summary>
/// Bakes text with one font face into images, smoothly at the exact pixel size it is drawn: colour tags,
/// several lines ('\n', and wrapping at MaxWidth when it is above 0), alignment, an outline.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    /// <summary>The face the game's texts use, relative to the assets folder.</summary>
    public const string DefaultFontPath = "fonts/Quicksand-Bold.ttf";

    public const float MaxFontSize = 1024;

    private readonly SKTypeface typeface;

    private TextRasterizer(SKTypeface typeface) => this.typeface = typeface;

    public static TextRasterizer FromFile(string fontPath)
    {
        if (!File.Exists(fontPath))
            throw new FileNotFoundException($"font file {fontPath} does not exist", fontPath);
        var typeface = SKTypeface.FromFile(fontPath)
            ?? throw new InvalidDataException($"{fontPath}: not a font file Skia can read");
        return new TextRasterizer(typeface);
    }

    public TextLayout Measure(in TextRequest request)
    {
        using var font = CreateFont(request);
        return Lay(request, font).Layout;
    }

    public BakedText Bake(in TextRequest request)
    {
        using var font = CreateFont(request);
        var (layout, placed) = Lay(request, font);

        using var bitmap = RgbaImage.CreateCanvasBitmap(layout.Width, layout.Height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(layout.BoxLeft, layout.BoxTop);
            if (request.OutlineWidth > 0)
            {
                // Every outline first, so one run's outline never covers its neighbour's letters.
                using var stroke = new SKPaint
                {
                    IsAntialias = true,
                    Style = SKPaintStyle.Stroke,
                    StrokeWidth = request.OutlineWidth * 2,
                    StrokeJoin = SKStrokeJoin.Round,
                    Color = ToSkColor(request.OutlineColor),
                };
                foreach (var run in placed)
                    canvas.DrawText(run.Text, run.X, run.Y, SKTextAlign.Left, font, stroke);
            }
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            foreach (var run in placed)
            {
                fill.Color = run.Color;
                canvas.DrawText(run.Text, run.X, run.Y, SKTextAlign.Left, font, fill);
            }
        }
        return new BakedText(RgbaImage.FromPremultiplied(bitmap), layout);
    }

    public void Dispose() => typeface.Dispose();

    internal static SKColor ToSkColor(Color color)
    {
        static byte Channel(float value) => (byte)Math.Round(Math.Clamp(value, 0f, 1f) * 255f);
        return new SKColor(Channel(color.r), Channel(color.g), Channel(color.b), Channel(color.a));
    }

    private readonly record struct PlacedRun(string Text, SKColor Color, float X, float Y);

    private SKFont CreateFont(in TextRequest request)
    {
        if (!(request.FontSize > 0 && request.FontSize <= MaxFontSize))
            throw new ArgumentOutOfRangeException(nameof(request), $"font size {request.FontSize} must be above 0 and at most {MaxFontSize}");
        if (!(request.LineSpacing > 0 && float.IsFinite(request.LineSpacing)))
            throw new ArgumentOutOfRangeException(nameof(request), $"line spacing {request.LineSpacing} must be above 0");
        if (!(request.OutlineWidth >= 0 && request.OutlineWidth <= request.FontSize))
            throw new ArgumentOutOfRangeException(nameof(request), $"outline width {request.OutlineWidth} must be from 0 to the font size");
        if (!(request.MaxWidth >= 0 && float.IsFinite(request.MaxWidth)))
            throw new ArgumentOutOfRangeException(nameof(request), $"wrap width {request.MaxWidth} must be 0 (no wrapping) or more");

        // Unhinted with linear metrics: the same text scales proportionally between sizes and stays smooth.
        return new SKFont(typeface, request.FontSize)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
        };
    }

    private static (TextLayout Layout, List<PlacedRun> Runs) Lay(in TextRequest request, SKFont font)
    {
        var lines = RichText.Parse(request.Text, ToSkColor(request.Color));
        var maxWidth = request.MaxWidth;
        if (maxWidth > 0)
            lines = lines.SelectMany(line => Wrap(line, font, maxWidth)).ToList();

        font.GetFontMetrics(out var metrics);
        var ascent = -metrics.Ascent;
        var descent = metrics.Descent;
        var lineHeight = font.Spacing * request.LineSpacing;
        var outline = request.OutlineWidth;

        var lineWidths = lines.Select(line => line.Sum(run => font.MeasureText(run.Text))).ToArray();
        var boxWidth = lineWidths.Max();
        var boxHeight = lines.Count * lineHeight;

        // Glyph ink (plus outline) may reach outside the box: 'j' hangs left, accents rise above the ascent.
        var extent = new SKRect(0, 0, boxWidth, boxHeight);
        var runs = new List<PlacedRun>();
        for (var i = 0; i < lines.Count; i++)
        {
            var x = request.Align switch
            {
                TextAlign.Center => (boxWidth - lineWidths[i]) / 2,
                TextAlign.Right => boxWidth - lineWidths[i],
                _ => 0f,
            };
            // The glyph band (ascent + descent) sits in the middle of its line.
            var baseline = i * lineHeight + (lineHeight - ascent - descent) / 2 + ascent;
            foreach (var run in lines[i])
            {
                var advance = font.MeasureText(run.Text, out var ink);
                if (!ink.IsEmpty)
                {
                    ink.Offset(x, baseline);
                    ink.Inflate(outline, outline);
                    extent.Union(ink);
                }
                runs.Add(new PlacedRun(run.Text, run.Color, x, baseline));
                x += advance;
            }
        }

        // One pixel more on each side for anti-aliasing.
        var boxLeft = (int)Math.Ceiling(-extent.Left) + 1;
        var boxTop = (int)Math.Ceiling(-extent.Top) + 1;
        var width = boxLeft + (int)Math.Ceiling(extent.Right) + 1;
        var height = boxTop + (int)Math.Ceiling(extent.Bottom) + 1;
        var firstBaseline = boxTop + (lineHeight - ascent - descent) / 2 + ascent;
        var layout = new TextLayout(width, height, boxLeft, boxTop, boxWidth, boxHeight, lineHeight, ascent, descent,
            firstBaseline, lineWidths);
        return (layout, runs);
    }

    /// <summary>
    /// Breaks a line at spaces so each piece fits maxWidth; a word wider than that keeps a line to itself.
    /// The space a line breaks at is dropped.
    /// </summary>
    private static IEnumerable<List<TextRun>> Wrap(List<TextRun> line, SKFont font, float maxWidth)
    {
        var text = string.Concat(line.Select(run => run.Text));
        var start = 0;
        while (true)
        {
            var end = text.Length;
            if (font.MeasureText(text.AsSpan(start)) > maxWidth)
            {
                var fitted = -1;
                for (var space = text.IndexOf(' ', start + 1); space >= 0; space = text.IndexOf(' ', space + 1))
                {
                    if (font.MeasureText(text.AsSpan(start, space - start)) > maxWidth)
                        break;
                    fitted = space;
                }
                if (fitted < 0)
                    fitted = text.IndexOf(' ', start + 1);
                if (fitted >= 0)
                    end = fitted;
            }
            yield return Slice(line, start, end);
            // Done, or only the dropped space was left.
            if (end >= text.Length - 1)
                yield break;
            start = end + 1;
        }
    }

    /// <summary>The runs covering characters [start, end) of the line's text.</summary>
    private static List<TextRun> Slice(List<TextRun> line, int start, int end)
    {
        var pieces = new List<TextRun>();
        var offset = 0;
        foreach (var run in line)
        {
            var from = Math.Max(start, offset);
            var to = Math.Min(end, offset + run.Text.Length);
            if (from < to)
                pieces.Add(run with { Text = run.Text[(from - offset)..(to - offset)] });
            offset += run.Text.Length;
        }
        return pieces;
    }
}
