using Raylib_cs;

namespace Jumbly.Engine.Desktop;

/// <summary>A GPU texture that follows a pixel buffer: uploaded again when the buffer's version moved since the last draw.</summary>
public sealed class PixelTexture : ITexture
{
    internal PixelTexture(PixelBuffer buffer) => Buffer = buffer;

    internal PixelBuffer Buffer { get; }
    public int Width => Buffer.Width;
    public int Height => Buffer.Height;
    internal Texture2D Gpu;
    internal int UploadedVersion = -1;
    internal long LastUsedFrame;
}

/// <summary>
/// The pixel-buffer textures of the window: made on first draw, updated in place (no new texture per video
/// frame), freed when their buffer is released or has not been drawn for a while.
/// </summary>
public sealed class PixelTextures : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is freed.</summary>
    const int IdleFrames = 120;

    readonly Dictionary<PixelBuffer, PixelTexture> byBuffer = new(ReferenceEqualityComparer.Instance);
    readonly List<PixelBuffer> expired = new();
    long frame;

    /// <summary>Bytes sent to the GPU since start (benchmarks read it per frame).</summary>
    public long UploadedBytes { get; private set; }

    public int Count => byBuffer.Count;

    public ITexture Get(PixelBuffer buffer)
    {
        if (!byBuffer.TryGetValue(buffer, out var texture))
        {
            texture = new PixelTexture(buffer);
            byBuffer[buffer] = texture;
        }
        return texture;
    }

    /// <summary>The texture's GPU id for drawing now, uploading the buffer's pixels when they changed.</summary>
    internal unsafe uint Use(PixelTexture texture)
    {
        texture.LastUsedFrame = frame;
        var buffer = texture.Buffer;
        if (texture.UploadedVersion == buffer.Version && texture.Gpu.Id != 0) return texture.Gpu.Id;
        // Whatever is batched was drawn with the old pixels; send it before they change.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* pixels = buffer.Pixels)
        {
            if (texture.Gpu.Id == 0)
            {
                var cpu = new Raylib_cs.Image
                {
                    Data = pixels, Width = buffer.Width, Height = buffer.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture.Gpu = Raylib.LoadTextureFromImage(cpu);
                if (texture.Gpu.Id == 0) throw new InvalidOperationException($"the GPU refused {buffer}");
                Raylib.SetTextureFilter(texture.Gpu, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture.Gpu, TextureWrap.Clamp);
            }
            else Raylib.UpdateTexture(texture.Gpu, pixels);
        }
        UploadedBytes += buffer.Pixels.Length;
        texture.UploadedVersion = buffer.Version;
        return texture.Gpu.Id;
    }

    /// <summary>Once per frame: frees textures of released buffers and of ones left undrawn.</summary>
    public void NextFrame()
    {
        frame++;
        foreach (var (buffer, texture) in byBuffer)
            if (buffer.Released || frame - texture.LastUsedFrame > IdleFrames) expired.Add(buffer);
        foreach (var buffer in expired)
        {
            Free(byBuffer[buffer]);
            byBuffer.Remove(buffer);
        }
        expired.Clear();
    }

    static void Free(PixelTexture texture)
    {
        if (texture.Gpu.Id != 0) Raylib.UnloadTexture(texture.Gpu);
        texture.Gpu = default;
        texture.UploadedVersion = -1;
    }

    public void Dispose()
    {
        foreach (var texture in byBuffer.Values) Free(texture);
        byBuffer.Clear();
    }
}
