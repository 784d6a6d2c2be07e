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

    // Every kind of element and attribute the art uses, so that the first real picture finds the SVG reader's
    // and Skia's code compiled and their tables built.
    const string WarmUpSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="16" height="16" viewBox="0 0 16 16">
          <defs>
            <linearGradient id="l"><stop offset="0" stop-color="#ffffff" stop-opacity="1"/><stop offset="1" stop-color="#000000"/></linearGradient>
            <radialGradient id="r"><stop offset="0" stop-color="#ff0000"/><stop offset="1" stop-color="#0000ff"/></radialGradient>
            <clipPath id="c"><rect x="0" y="0" width="16" height="8"/></clipPath>
          </defs>
          <g transform="translate(1 1)" opacity="0.9" clip-path="url(#c)">
            <rect x="1" y="1" width="6" height="6" rx="2" fill="url(#l)" stroke="#2B2D42" stroke-width="1" stroke-linejoin="round"/>
            <circle cx="8" cy="8" r="3" fill="url(#r)" fill-opacity="0.5" stroke="#2B2D42" stroke-opacity="0.8"/>
            <ellipse cx="4" cy="10" rx="3" ry="2" fill="#8D99AE"/>
            <path d="M1 14 Q8 9 15 14 L15 15 Z" fill="none" stroke="#2B2D42" stroke-width="1.5" stroke-linecap="round" stroke-dasharray="2 1"/>
          </g>
        </svg>
        """;

    /// <summary>
    /// Rasterizes a small picture that touches every code path the art does, and forgets it: run on a
    /// background thread at start, it takes the first-use cost of the SVG reader off the main thread.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var svg = SKSvg.CreateFromSvg(WarmUpSvg);
            if (svg.Picture is not { } picture) return;
            using var bitmap = RgbaImage.CreateCanvasBitmap(16, 16);
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            canvas.DrawPicture(picture);
            RgbaImage.FromPremultiplied(bitmap);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or InvalidOperationException or ArgumentException)
        {
            // Only a head start: the first real picture reports what is wrong.
        }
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
