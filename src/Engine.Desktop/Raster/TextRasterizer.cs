using SkiaSharp;

namespace Jumbly.Engine.Desktop;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>An outline drawn around the glyphs, Width px outwards from their edges.</summary>
public readonly record struct TextOutline(float Width, SKColor Color);

/// <summary>How a text is baked. Size is the font size in px; Color is the colour outside colour tags.</summary>
public readonly record struct TextStyle(float Size, SKColor Color)
{
    /// <summary>How the lines of a multi-line text line up with each other.</summary>
    public TextAlign Align { get; init; }

    public TextOutline? Outline { get; init; }

    /// <summary>Distance between baselines as a multiple of the font's own line spacing.</summary>
    public float LineSpacing { get; init; } = 1f;
}

/// <summary>
/// Where the text sits in its baked image. The layout box is the text's own extent (widest line's advance
/// by line count x line height) that the UI aligns in its rect; the image is larger by the outline and any
/// glyph ink reaching outside the box. All in px.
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

/// <summary>Bakes text with one font face into images, smoothly at the exact pixel size it is drawn.</summary>
public sealed class TextRasterizer : IDisposable
{
    /// <summary>The face the game's texts use, relative to the assets folder.</summary>
    public const string DefaultFontPath = "fonts/Quicksand-Bold.ttf";

    public const float MaxSize = 1024;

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

    public TextLayout Measure(string text, TextStyle style)
    {
        using var font = CreateFont(style);
        return Lay(RichText.Parse(text, style.Color), style, font).Layout;
    }

    public BakedText Bake(string text, TextStyle style)
    {
        using var font = CreateFont(style);
        var (layout, placed) = Lay(RichText.Parse(text, style.Color), style, font);

        using var bitmap = RgbaImage.CreateCanvasBitmap(layout.Width, layout.Height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(layout.BoxLeft, layout.BoxTop);
            if (style.Outline is { Width: > 0 } outline)
            {
                // Every outline first, so one run's outline never covers its neighbour's letters.
                using var stroke = new SKPaint
                {
                    IsAntialias = true,
                    Style = SKPaintStyle.Stroke,
                    StrokeWidth = outline.Width * 2,
                    StrokeJoin = SKStrokeJoin.Round,
                    Color = outline.Color,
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

    private readonly record struct PlacedRun(string Text, SKColor Color, float X, float Y);

    private SKFont CreateFont(TextStyle style)
    {
        if (!(style.Size > 0 && style.Size <= MaxSize))
            throw new ArgumentOutOfRangeException(nameof(style), $"text size {style.Size} must be above 0 and at most {MaxSize}");
        if (!(style.LineSpacing > 0 && float.IsFinite(style.LineSpacing)))
            throw new ArgumentOutOfRangeException(nameof(style), $"line spacing {style.LineSpacing} must be above 0");
        if (style.Outline is { } outline && !(outline.Width >= 0 && outline.Width <= style.Size))
            throw new ArgumentOutOfRangeException(nameof(style), $"outline width {outline.Width} must be from 0 to the text size");

        // Unhinted with linear metrics: the same text scales proportionally between sizes and stays smooth.
        return new SKFont(typeface, style.Size)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
        };
    }

    private static (TextLayout Layout, List<PlacedRun> Runs) Lay(List<List<TextRun>> lines, TextStyle style, SKFont font)
    {
        font.GetFontMetrics(out var metrics);
        var ascent = -metrics.Ascent;
        var descent = metrics.Descent;
        var lineHeight = font.Spacing * style.LineSpacing;
        var outlineWidth = style.Outline?.Width ?? 0;

        var lineWidths = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            foreach (var run in lines[i])
                lineWidths[i] += font.MeasureText(run.Text);
        }
        var boxWidth = lineWidths.Length == 0 ? 0 : lineWidths.Max();
        var boxHeight = lines.Count * lineHeight;

        // Glyph ink (plus outline) may reach outside the box: 'j' hangs left, accents rise above the ascent.
        var extent = new SKRect(0, 0, boxWidth, boxHeight);
        var runs = new List<PlacedRun>();
        for (var i = 0; i < lines.Count; i++)
        {
            var x = style.Align switch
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
                    ink.Inflate(outlineWidth, outlineWidth);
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
}
