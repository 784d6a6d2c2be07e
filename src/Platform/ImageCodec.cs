using System.Runtime.InteropServices;
using SkiaSharp;

namespace Jumbly.Platform;

/// <summary>A decoded picture: rows top to bottom, 4 bytes a pixel (R, G, B, A, not premultiplied).</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Pixels);

/// <summary>PNG and JPEG decoding, PNG encoding and resizing, on the CPU, so they work without a window too.</summary>
public static class ImageCodec
{
    /// <summary>Larger pictures are refused rather than decoded into a huge buffer.</summary>
    public const int MaxSide = 8192;

    /// <summary>The picture, or null when the bytes are not an image this codec reads.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // A cut-off file decodes partly; a half picture is no picture.
            return codec.GetPixels(info, handle.AddrOfPinnedObject()) == SKCodecResult.Success
                ? new DecodedImage(width, height, pixels)
                : null;
        }
        finally
        {
            handle.Free();
        }
    }

    public static byte[] EncodePng(DecodedImage image)
    {
        using var bitmap = ToBitmap(image);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The picture scaled to exactly width x height, smoothly.</summary>
    public static byte[] Resize(DecodedImage image, int width, int height)
    {
        if (width == image.Width && height == image.Height) return image.Pixels;
        using var source = ToBitmap(image);
        using var scaled = source.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return scaled.Bytes;
    }

    static SKBitmap ToBitmap(DecodedImage image)
    {
        var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
        return bitmap;
    }
}
