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
    internal static unsafe RgbaImage FromPremultiplied(SKBitmap bitmap)
    {
        // Done here rather than by Skia's ReadPixels conversion, which measured ten times slower.
        int width = bitmap.Width, height = bitmap.Height;
        var pixels = new byte[width * height * 4];
        fixed (byte* destination = pixels)
        {
            var source = (byte*)bitmap.GetPixels();
            Unpremultiply(source, destination, width * height);
            BleedIntoTransparent(source, destination, width, height);
        }
        GC.KeepAlive(bitmap);
        return new RgbaImage(width, height, pixels);
    }

    // 255 / alpha in 16.16 fixed point: a multiply instead of a division per channel.
    private static readonly int[] InverseAlpha = Enumerable.Range(0, 256).Select(a => a == 0 ? 0 : (255 * 65536 + a / 2) / a).ToArray();

    private static unsafe void Unpremultiply(byte* source, byte* destination, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var p = i * 4;
            int a = source[p + 3];
            if (a == 255)
            {
                *(uint*)(destination + p) = *(uint*)(source + p);
            }
            else if (a != 0)
            {
                var inverse = InverseAlpha[a];
                destination[p] = (byte)Math.Min(255, (source[p] * inverse + 32768) >> 16);
                destination[p + 1] = (byte)Math.Min(255, (source[p + 1] * inverse + 32768) >> 16);
                destination[p + 2] = (byte)Math.Min(255, (source[p + 2] * inverse + 32768) >> 16);
                destination[p + 3] = (byte)a;
            }
        }
    }

    // Bilinear filtering mixes a fully transparent texel's colour into its visible neighbour. Those texels
    // read back as black, which draws a dark fringe around every sprite that is scaled, rotated or placed
    // between pixels. Giving them the alpha-weighted mean colour of their visible neighbours (alpha stays 0)
    // removes it. In premultiplied terms that mean is just the neighbours' sum over their alpha sum.
    private static unsafe void BleedIntoTransparent(byte* source, byte* destination, int width, int height)
    {
        // Which pixels have a visible pixel beside them in their row: a cheap pre-pass, since most
        // transparent pixels are nowhere near an edge.
        var visibleInRow = new bool[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = source + y * width * 4;
            for (var x = 0; x < width; x++)
            {
                visibleInRow[y * width + x] = row[x * 4 + 3] != 0
                    || (x > 0 && row[x * 4 - 1] != 0)
                    || (x < width - 1 && row[x * 4 + 7] != 0);
            }
        }

        for (var y = 0; y < height; y++)
        {
            int top = Math.Max(0, y - 1), bottom = Math.Min(height - 1, y + 1);
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                if (source[i * 4 + 3] != 0
                    || !(visibleInRow[i] || (y > 0 && visibleInRow[i - width]) || (y < height - 1 && visibleInRow[i + width])))
                    continue;
                int left = Math.Max(0, x - 1), right = Math.Min(width - 1, x + 1);
                int r = 0, g = 0, b = 0, weight = 0;
                for (var ny = top; ny <= bottom; ny++)
                {
                    var n = source + (ny * width + left) * 4;
                    for (var nx = left; nx <= right; nx++, n += 4)
                    {
                        r += n[0];
                        g += n[1];
                        b += n[2];
                        weight += n[3];
                    }
                }
                var p = destination + i * 4;
                p[0] = (byte)Math.Min(255, (r * 255 + weight / 2) / weight);
                p[1] = (byte)Math.Min(255, (g * 255 + weight / 2) / weight);
                p[2] = (byte)Math.Min(255, (b * 255 + weight / 2) / weight);
            }
        }
    }
}
