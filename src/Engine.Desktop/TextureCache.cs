using Raylib_cs;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// A GPU texture made from pixels the backend can make again (a sprite or a text baked at one size). The
/// cache may unload it to stay within its budget; drawing it later uploads it again, so components that hold
/// on to a texture across frames never draw a freed one.
/// </summary>
public sealed class RaylibTexture : ITexture
{
    readonly object key;
    readonly Func<RgbaImage> bake;
    readonly bool bakesOnAnyThread;
    readonly Action<RaylibTexture, bool> residencyChanged;
    Task<RgbaImage>? baking;
    Texture2D gpu;

    /// <param name="key">what the texture shows (a sprite at a size, a text request), told in messages</param>
    /// <param name="bakesOnAnyThread">Whether <paramref name="bake"/> may run on a worker thread.</param>
    /// <param name="residencyChanged">Told true when the texture is (re)loaded and false when the cache unloads it,
    /// so its owner can find it by key while it is loaded and forget it after.</param>
    internal RaylibTexture(object key, int width, int height, Func<RgbaImage> bake, bool bakesOnAnyThread, Action<RaylibTexture, bool> residencyChanged)
    {
        this.key = key;
        Width = width;
        Height = height;
        this.bake = bake;
        this.bakesOnAnyThread = bakesOnAnyThread;
        this.residencyChanged = residencyChanged;
    }

    /// <summary>Made when told: a sprite drawn shrinking makes a texture at each size step it passes.</summary>
    internal string Description => key.ToString()!;
    public int Width { get; }
    public int Height { get; }
    internal long Bytes => 4L * Width * Height;
    internal bool IsLoaded => gpu.Id != 0;
    internal long LastUsedFrame { get; set; }
    internal LinkedListNode<RaylibTexture>? Node { get; set; }

    /// <summary>
    /// Starts making the pixels on a worker thread for an upload soon after; false when they cannot be made
    /// there or the texture is loaded.
    /// </summary>
    internal bool BakeAhead()
    {
        if (gpu.Id != 0 || !bakesOnAnyThread) return false;
        baking ??= Task.Run(bake);
        return true;
    }

    internal unsafe uint Upload()
    {
        if (gpu.Id != 0) return gpu.Id;
        var ahead = baking;
        baking = null;
        var image = ahead != null ? ahead.GetAwaiter().GetResult() : bake();
        if (image.Width != Width || image.Height != Height)
            throw new InvalidOperationException($"texture {Description} baked at {image.Width}x{image.Height}, expected {Width}x{Height}");
        fixed (byte* pixels = image.Pixels)
        {
            var cpu = new Raylib_cs.Image
            {
                Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(cpu);
        }
        if (gpu.Id == 0) throw new InvalidOperationException($"the GPU refused texture {Description} ({Width}x{Height})");
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        residencyChanged(this, true);
        return gpu.Id;
    }

    internal void Unload()
    {
        if (gpu.Id == 0) return;
        Raylib.UnloadTexture(gpu);
        gpu = default;
        residencyChanged(this, false);
    }

    public override string ToString() => $"{Description} {Width}x{Height}";
}

/// <summary>
/// Keeps baked textures on the GPU, least recently drawn first out once their pixels pass the byte budget.
/// Above a smaller idle budget, textures left undrawn for a while go too (the screen that drew them is gone;
/// drawing them again reads them back, from the disk cache for art). Textures drawn in the current frame are
/// never unloaded.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly LinkedList<RaylibTexture> recentFirst = new();
    long frame;

    public TextureCache(long byteBudget, long idleBudget, int idleFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(byteBudget, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(idleBudget);
        ArgumentOutOfRangeException.ThrowIfLessThan(idleFrames, 1);
        ByteBudget = byteBudget;
        IdleBudget = idleBudget;
        IdleFrames = idleFrames;
    }

    public long ByteBudget { get; }
    public long IdleBudget { get; }
    public int IdleFrames { get; }
    public long LoadedBytes { get; private set; }
    public int LoadedCount => recentFirst.Count;

    /// <summary>Starts a frame: what is drawn from now on is in use. Unloads what idled too long above the idle budget.</summary>
    public void NextFrame()
    {
        frame++;
        while (LoadedBytes > IdleBudget && recentFirst.Last is { } oldest && frame - oldest.Value.LastUsedFrame > IdleFrames)
            Evict(oldest.Value);
    }

    /// <summary>The texture's GPU id for drawing now, uploading it (again) when needed.</summary>
    public uint Use(RaylibTexture texture)
    {
        texture.LastUsedFrame = frame;
        if (texture.Node != null)
        {
            recentFirst.Remove(texture.Node);
            recentFirst.AddFirst(texture.Node);
            return texture.Upload();
        }
        var id = texture.Upload();
        texture.Node = recentFirst.AddFirst(texture);
        LoadedBytes += texture.Bytes;
        TrimToBudget();
        return id;
    }

    void TrimToBudget()
    {
        while (LoadedBytes > ByteBudget && recentFirst.Last is { } oldest && oldest.Value.LastUsedFrame < frame)
            Evict(oldest.Value);
    }

    void Evict(RaylibTexture texture)
    {
        recentFirst.Remove(texture.Node!);
        texture.Node = null;
        LoadedBytes -= texture.Bytes;
        texture.Unload();
    }

    public void Dispose()
    {
        while (recentFirst.Last is { } oldest) Evict(oldest.Value);
    }
}
