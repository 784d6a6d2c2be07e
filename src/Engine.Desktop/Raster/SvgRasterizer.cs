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

        using var svg = Parse(source);
        var picture = svg.Picture!;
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
