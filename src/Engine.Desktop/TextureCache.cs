using Raylib_cs;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// A GPU texture made from pixels the backend can make again (a sprite or a text baked at one size). The
/// cache may unload it to stay within its budget; drawing it later uploads it again, so components that hold
/// on to a texture across frames never draw a freed one.
/// </summary>
public sealed class RaylibTexture : ITexture
{
    readonly Func<RgbaImage> bake;
    Texture2D gpu;

    internal RaylibTexture(object key, int width, int height, Func<RgbaImage> bake)
    {
        Key = key;
        Width = width;
        Height = height;
        this.bake = bake;
    }

    internal object Key { get; }
    public int Width { get; }
    public int Height { get; }
    internal long Bytes => 4L * Width * Height;
    internal bool IsLoaded => gpu.Id != 0;
    internal long LastUsedFrame { get; set; }
    internal LinkedListNode<RaylibTexture>? Node { get; set; }

    internal unsafe uint Upload()
    {
        if (gpu.Id != 0) return gpu.Id;
        var image = bake();
        if (image.Width != Width || image.Height != Height)
            throw new InvalidOperationException($"texture {Key} baked at {image.Width}x{image.Height}, expected {Width}x{Height}");
        fixed (byte* pixels = image.Pixels)
        {
            var cpu = new Raylib_cs.Image
            {
                Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(cpu);
        }
        if (gpu.Id == 0) throw new InvalidOperationException($"the GPU refused texture {Key} ({Width}x{Height})");
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu.Id;
    }

    internal void Unload()
    {
        if (gpu.Id == 0) return;
        Raylib.UnloadTexture(gpu);
        gpu = default;
    }

    public override string ToString() => $"{Key} {Width}x{Height}";
}

/// <summary>
/// Keeps baked textures by key, least recently drawn first out once their pixels pass the byte budget.
/// Textures drawn in the current frame are never unloaded.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly Dictionary<object, RaylibTexture> byKey = new();
    readonly LinkedList<RaylibTexture> recentFirst = new();
    long frame;

    public TextureCache(long byteBudget)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(byteBudget, 1);
        ByteBudget = byteBudget;
    }

    public long ByteBudget { get; }
    public long LoadedBytes { get; private set; }
    public int Count => byKey.Count;

    /// <summary>Starts a frame: what is drawn from now on is in use.</summary>
    public void NextFrame() => frame++;

    public bool TryGet(object key, out RaylibTexture texture) => byKey.TryGetValue(key, out texture!);

    public RaylibTexture Add(RaylibTexture texture)
    {
        byKey.Add(texture.Key, texture);
        return texture;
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
        // Unloaded since (or never drawn): it is cached again under its key.
        byKey[texture.Key] = texture;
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
        if (byKey.TryGetValue(texture.Key, out var cached) && cached == texture) byKey.Remove(texture.Key);
        LoadedBytes -= texture.Bytes;
        texture.Unload();
    }

    public void Dispose()
    {
        while (recentFirst.Last is { } oldest) Evict(oldest.Value);
        byKey.Clear();
    }
}
