using SkiaSharp;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// A CPU pixel buffer in the layout Raylib uploads directly (R8G8B8A8): rows top to bottom, 4 bytes a pixel,
/// colour not premultiplied by alpha, so it is drawn right with normal alpha blending.
/// </summary>
public sealed class RgbaImage
{
    internal RgbaImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Larger than any texture the game draws; guards against a bad size eating all memory.</summary>
    public const int MaxSide = 8192;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width * Height * 4 bytes, R, G, B, A.</summary>
    public byte[] Pixels { get; }

    public SKColor GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        var i = (y * Width + x) * 4;
        return new SKColor(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A fresh premultiplied RGBA bitmap, cleared to transparent, to draw into.</summary>
    internal static SKBitmap CreateCanvasBitmap(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} must be from 1x1 to {MaxSide}x{MaxSide}");
        return new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
    }

    /// <summary>Reads a premultiplied drawing back as unpremultiplied RGBA, with edge colours bled outwards.</summary>
    internal static RgbaImage FromPremultiplied(SKBitmap bitmap)
    {
        // Done here rather than by Skia's ReadPixels conversion, which measured ten times slower.
        var source = bitmap.GetPixelSpan();
        var pixels = new byte[bitmap.Width * bitmap.Height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            int a = source[i + 3];
            if (a == 255)
            {
                source.Slice(i, 4).CopyTo(pixels.AsSpan(i));
            }
            else if (a != 0)
            {
                pixels[i] = Unpremultiply(source[i], a);
                pixels[i + 1] = Unpremultiply(source[i + 1], a);
                pixels[i + 2] = Unpremultiply(source[i + 2], a);
                pixels[i + 3] = (byte)a;
            }
        }
        BleedIntoTransparent(pixels, bitmap.Width, bitmap.Height);
        return new RgbaImage(bitmap.Width, bitmap.Height, pixels);
    }

    private static byte Unpremultiply(byte channel, int alpha) => (byte)Math.Min(255, (channel * 255 + alpha / 2) / alpha);

    // Bilinear filtering mixes a fully transparent texel's colour into its visible neighbour. Those texels
    // read back as black, which draws a dark fringe around every sprite that is scaled, rotated or placed
    // between pixels. Giving them the colour of their visible neighbours (alpha stays 0) removes it.
    private static void BleedIntoTransparent(byte[] pixels, int width, int height)
    {
        // Which pixels have a visible pixel beside them in their row: a cheap pre-pass, since most
        // transparent pixels are nowhere near an edge.
        var visibleInRow = new bool[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                visibleInRow[i] = pixels[i * 4 + 3] != 0
                    || (x > 0 && pixels[i * 4 - 1] != 0)
                    || (x < width - 1 && pixels[i * 4 + 7] != 0);
            }
        }

        // Only transparent pixels change, and they never count as neighbours, so one pass is enough.
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                if (pixels[i * 4 + 3] != 0
                    || !(visibleInRow[i] || (y > 0 && visibleInRow[i - width]) || (y < height - 1 && visibleInRow[i + width])))
                    continue;
                int r = 0, g = 0, b = 0, weight = 0;
                for (var ny = Math.Max(0, y - 1); ny <= Math.Min(height - 1, y + 1); ny++)
                {
                    for (var nx = Math.Max(0, x - 1); nx <= Math.Min(width - 1, x + 1); nx++)
                    {
                        var n = (ny * width + nx) * 4;
                        int a = pixels[n + 3];
                        r += pixels[n] * a;
                        g += pixels[n + 1] * a;
                        b += pixels[n + 2] * a;
                        weight += a;
                    }
                }
                var p = i * 4;
                pixels[p] = (byte)((r + weight / 2) / weight);
                pixels[p + 1] = (byte)((g + weight / 2) / weight);
                pixels[p + 2] = (byte)((b + weight / 2) / weight);
            }
        }
    }
}
