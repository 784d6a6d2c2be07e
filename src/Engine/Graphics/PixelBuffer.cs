namespace Jumbly.Engine;

/// <summary>
/// Pixels made at run time (a video frame, a decoded picture) for the backend to upload as a texture. The
/// owner swaps in new pixels with <see cref="Swap"/>; the backend uploads again when <see cref="Version"/>
/// moved. Rows top first, straight RGBA.
/// </summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }

    /// <summary>Grows by one each time the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Set once the owner no longer draws it, so the backend frees its texture.</summary>
    public bool Released { get; private set; }

    /// <summary>Takes the new pixels (same size) and hands back the old array for reuse, so frames allocate nothing.</summary>
    public byte[] Swap(byte[] pixels)
    {
        if (pixels.Length != Pixels.Length)
            throw new ArgumentException($"{pixels.Length} bytes for a {Width}x{Height} RGBA buffer", nameof(pixels));
        var old = Pixels;
        Pixels = pixels;
        Version++;
        return old;
    }

    public void Release() => Released = true;

    public override string ToString() => $"pixel buffer {Width}x{Height} v{Version}";
}
