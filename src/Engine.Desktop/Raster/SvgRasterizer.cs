using System.Collections.Concurrent;
using SkiaSharp;
using Svg.Skia;

namespace Jumbly.Engine.Desktop;

/// <summary>Turns vector art into pixels at the size it is drawn, so sprites stay sharp at every screen size.</summary>
public static class SvgRasterizer
{
    /// <summary>
    /// Rasterizes at the largest size that fits inside maxWidth x maxHeight with the aspect ratio kept
    /// (the image has exactly that size: <see cref="SvgSource.PixelSizeWithin"/>). Pass
    /// <see cref="SvgSource.NativePixelSize"/> for the art's own size.
    /// </summary>
    public static RgbaImage Rasterize(SvgSource source, int maxWidth, int maxHeight)
    {
        var (width, height) = source.PixelSizeWithin(maxWidth, maxHeight);

        var picture = Picture(source);
        // Svg.Skia records the picture at the document's own size; scale that onto the pixel box.
        var bounds = picture.CullRect;
        using var bitmap = RgbaImage.CreateCanvasBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.DrawPicture(picture);
        }
        return RgbaImage.FromPremultiplied(bitmap);
    }

    // Parsed once per distinct document (palette applied), so new sizes of a picture only cost the drawing.
    // Only pictures that were rasterized are parsed: art read back from the disk cache never is.
    private static readonly ConcurrentDictionary<string, Lazy<SKSvg>> Parsed = new(StringComparer.Ordinal);

    private static SKPicture Picture(SvgSource source)
    {
        var parsed = Parsed.GetOrAdd(source.Text, _ => new Lazy<SKSvg>(() => Parse(source)));
        try
        {
            return parsed.Value.Picture!;
        }
        catch (InvalidDataException)
        {
            Parsed.TryRemove(source.Text, out _);
            throw;
        }
    }

    private static SKSvg Parse(SvgSource source)
    {
        SKSvg svg;
        try
        {
            svg = SKSvg.CreateFromSvg(source.Text);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"{source.Name}: the SVG could not be read ({e.Message})", e);
        }
        if (svg.Picture is not { CullRect: { Width: > 0, Height: > 0 } })
        {
            svg.Dispose();
            throw new InvalidDataException($"{source.Name}: the SVG has nothing to draw");
        }
        return svg;
    }
}
