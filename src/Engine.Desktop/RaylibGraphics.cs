using Raylib_cs;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// The window's drawing backend: sprites and texts rasterized at the pixel size they are drawn, uploaded as
/// straight-alpha textures and drawn as triangles through rlgl's batch. Engine screen coordinates have the
/// origin at the lower left with y up; the window's have it at the top left, so every y is flipped here.
/// </summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>
    /// Texture pixels kept on the GPU before the least recently drawn are unloaded: a few screens' worth at
    /// full HD (with a software renderer these pixels live in the game's own memory).
    /// </summary>
    public const long DefaultTextureBudget = 128L * 1024 * 1024;

    /// <summary>
    /// Texture pixels kept without question: a battle draws about 11 MB at 1280x720 (its background 7 MB).
    /// Above it, textures undrawn for <see cref="IdleFrames"/> are unloaded.
    /// </summary>
    public const long IdleTextureBudget = 16L * 1024 * 1024;

    /// <summary>About five seconds at 60 frames a second.</summary>
    public const int IdleFrames = 300;

    readonly TextureCache textures;
    readonly PixelTextures pixelTextures = new();
    readonly Dictionary<SpriteKey, RaylibTexture> spriteTextures = new();
    readonly Dictionary<TextRequest, RaylibTexture> textTextures = new();
    readonly TextRasterizer text;
    readonly string palettePath;
    /// <summary>The program's parses of the art, made on worker threads from its start; null reads each file here.</summary>
    readonly SvgReadAhead? artReadAhead;
    Palette? palette;
    readonly Dictionary<string, SvgSource?> svgSources = new(StringComparer.Ordinal);
    readonly Stack<(int x, int y, int w, int h)> clips = new();
    readonly uint whiteTexture;
    readonly RasterCache? rasterCache;

    // Pictures and texts not on the GPU yet are made on worker threads, all at once: from the first draw in a
    // frame that needs one, the frame's draws are recorded instead, every picture they need is started, and the
    // recording is drawn in order at the end of the frame. A screen's first frame then costs its largest
    // picture instead of all of them in turn.
    enum CommandKind : byte { Mesh, PushClip, PopClip, Clear }
    readonly record struct Command(CommandKind Kind, ITexture? Texture, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, Rect Clip, Color Color);
    readonly List<Command> recorded = new();
    Vertex[] recordedVertices = new Vertex[256];
    ushort[] recordedIndices = new ushort[384];
    int recordedVertexCount, recordedIndexCount;
    bool recording;

    /// <param name="artReadAhead">the art being read on worker threads, used when it reads this assets folder</param>
    public RaylibGraphics(string assetsFolder, RasterCache? rasterCache = null, long textureBudget = DefaultTextureBudget, SvgReadAhead? artReadAhead = null)
    {
        this.rasterCache = rasterCache;
        if (artReadAhead?.AssetsFolder == assetsFolder) this.artReadAhead = artReadAhead;
        textures = new TextureCache(textureBudget, Math.Min(IdleTextureBudget, textureBudget), IdleFrames);
        text = TextRasterizer.FromFile(Path.Combine(assetsFolder, TextRasterizer.DefaultFontPath));
        palettePath = Path.Combine(assetsFolder, "art", "palette.json");
        whiteTexture = Rlgl.GetTextureIdDefault();
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public TextureCache Textures => textures;
    public PixelTextures PixelTextures => pixelTextures;

    /// <summary>Call once per frame before drawing.</summary>
    public void BeginFrame()
    {
        textures.NextFrame();
        pixelTextures.NextFrame();
        clips.Clear();
        // Sprites may be mirrored (negative scale, flips), so both windings must draw.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
    }

    /// <summary>Call once per frame after drawing: sends what is batched and drops clips left open.</summary>
    public void EndFrame()
    {
        if (recording) DrawRecorded();
        Rlgl.DrawRenderBatchActive();
        if (clips.Count > 0)
        {
            clips.Clear();
            Rlgl.DisableScissorTest();
        }
        Raylib.EndBlendMode();
    }

    record struct SpriteKey(Sprite Sprite, int Width, int Height);

    public ITexture? SpriteTexture(Sprite sprite, int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Clamp(pixelWidth, 1, RgbaImage.MaxSide);
        pixelHeight = Math.Clamp(pixelHeight, 1, RgbaImage.MaxSide);
        var key = new SpriteKey(sprite, pixelWidth, pixelHeight);
        return spriteTextures.TryGetValue(key, out var cached) ? cached : NewSpriteTexture(key);
    }

    // Apart from the lookup, so the closures' captures are allocated only when a texture is made.
    RaylibTexture? NewSpriteTexture(SpriteKey key)
    {
        var (sprite, width, height) = key;
        if (sprite.PixelSource is { } pixels)
            return Track(spriteTextures, key, width, height, () => FromPixelSource(sprite, pixels, width, height), bakesOnAnyThread: false);
        var source = sprite.Svg ?? (sprite.SourcePath is { } path ? Svg(path) : null);
        if (source == null) return null;
        var (w, h) = source.PixelSizeWithin(width, height);
        var cache = rasterCache;
        return Track(spriteTextures, key, w, h, () => cache != null ? cache.GetOrRasterize(source, width, height) : SvgRasterizer.Rasterize(source, width, height), bakesOnAnyThread: true);
    }

    /// <summary>A texture found by its key from now until the cache unloads it, and again once it is drawn after that.</summary>
    static RaylibTexture Track<TKey>(Dictionary<TKey, RaylibTexture> byKey, TKey key, int width, int height, Func<RgbaImage> bake, bool bakesOnAnyThread)
        where TKey : notnull
    {
        var texture = new RaylibTexture(key, width, height, bake, bakesOnAnyThread, (t, loaded) =>
        {
            if (loaded) byKey[key] = t;
            else if (byKey.TryGetValue(key, out var current) && current == t) byKey.Remove(key);
        });
        byKey[key] = texture;
        return texture;
    }

    static RgbaImage FromPixelSource(Sprite sprite, Func<int, int, byte[]> source, int width, int height)
    {
        var bytes = source(width, height);
        if (bytes.Length != width * height * 4)
            throw new InvalidDataException($"{sprite}: its pixel source gave {bytes.Length} bytes for {width}x{height} RGBA");
        return new RgbaImage(width, height, bytes);
    }

    /// <summary>
    /// The palette-filled SVG of a sprite made in code from a path (asset sprites bring theirs), read once;
    /// null, logged once, when it cannot be read.
    /// </summary>
    SvgSource? Svg(string path)
    {
        if (svgSources.TryGetValue(path, out var source)) return source;
        try
        {
            // Read ahead, the truck parts of an opponent coming in are not parsed on the main thread as its
            // first frame is drawn (some 45 kB each).
            source = artReadAhead?.Get(path) ?? SvgSource.Load(path, palette ??= Palette.Load(palettePath));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Sprite art '{path}' cannot be drawn: {e.Message}");
            source = null;
        }
        svgSources[path] = source;
        return source;
    }

    public ITexture? TextTexture(in TextRequest request)
    {
        if (string.IsNullOrEmpty(request.Text)) return null;
        return textTextures.TryGetValue(request, out var cached) ? cached : NewTextTexture(request);
    }

    RaylibTexture NewTextTexture(TextRequest request)
    {
        var layout = text.Measure(request);
        return Track(textTextures, request, layout.Width, layout.Height, () => text.Bake(request).Image, bakesOnAnyThread: true);
    }

    /// <summary>The size of the baked text image (outline and glyph overhang included), so it matches its texture.</summary>
    public Vector2 MeasureText(in TextRequest request)
    {
        if (string.IsNullOrEmpty(request.Text)) return Vector2.Zero;
        if (textTextures.TryGetValue(request, out var cached)) return new Vector2(cached.Width, cached.Height);
        var layout = text.Measure(request);
        return new Vector2(layout.Width, layout.Height);
    }

    public ITexture? PixelTexture(PixelBuffer buffer) => pixelTextures.Get(buffer);

    public void Clear(Color color)
    {
        if (recording) recorded.Add(new Command(CommandKind.Clear, null, 0, 0, 0, 0, default, color));
        else ClearNow(color);
    }

    static void ClearNow(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(ToRaylib(color));
    }

    public void DrawMesh(ITexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (indices.Length < 3) return;
        if (texture is RaylibTexture { IsLoaded: false } waiting && waiting.BakeAhead()) recording = true;
        if (recording) Record(texture, vertices, indices);
        else DrawMeshNow(texture, vertices, indices);
    }

    void Record(ITexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (recordedVertexCount + vertices.Length > recordedVertices.Length)
            Array.Resize(ref recordedVertices, Math.Max(recordedVertexCount + vertices.Length, 2 * recordedVertices.Length));
        if (recordedIndexCount + indices.Length > recordedIndices.Length)
            Array.Resize(ref recordedIndices, Math.Max(recordedIndexCount + indices.Length, 2 * recordedIndices.Length));
        vertices.CopyTo(recordedVertices.AsSpan(recordedVertexCount));
        indices.CopyTo(recordedIndices.AsSpan(recordedIndexCount));
        recorded.Add(new Command(CommandKind.Mesh, texture, recordedVertexCount, vertices.Length, recordedIndexCount, indices.Length, default, default));
        recordedVertexCount += vertices.Length;
        recordedIndexCount += indices.Length;
    }

    void DrawRecorded()
    {
        recording = false;
        foreach (var c in recorded)
        {
            try
            {
                switch (c.Kind)
                {
                    case CommandKind.Mesh:
                        DrawMeshNow(c.Texture, recordedVertices.AsSpan(c.FirstVertex, c.VertexCount), recordedIndices.AsSpan(c.FirstIndex, c.IndexCount));
                        break;
                    case CommandKind.PushClip:
                        PushClipNow(c.Clip);
                        break;
                    case CommandKind.PopClip:
                        PopClipNow();
                        break;
                    case CommandKind.Clear:
                        ClearNow(c.Color);
                        break;
                }
            }
            // Reported as the engine reports a drawable that fails while drawing; the rest of the frame is drawn.
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        recorded.Clear();
        recordedVertexCount = recordedIndexCount = 0;
    }

    // Everything goes through rlgl's quad mode: a texture change mid-batch opens a draw call that is always
    // in quad mode, so triangle mode would be drawn wrong. Two triangles sharing an edge (a, b, c), (a, c, d)
    // become one quad; any other triangle a quad with its last corner repeated.
    void DrawMeshNow(ITexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        var id = texture switch
        {
            RaylibTexture t => textures.Use(t),
            PixelTexture p => pixelTextures.Use(p),
            _ => whiteTexture,
        };
        var height = (float)Height;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        var count = indices.Length - indices.Length % 3;
        for (var i = 0; i < count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var d = c;
            if (i + 5 < count && indices[i + 3] == a && indices[i + 4] == c)
            {
                d = indices[i + 5];
                i += 3;
            }
            Emit(vertices[a], height);
            Emit(vertices[b], height);
            Emit(vertices[c], height);
            Emit(vertices[d], height);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Emit(in Vertex v, float height)
    {
        var c = v.color;
        Rlgl.Color4ub(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.position.X, height - v.position.Y);
    }

    static byte Channel(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);

    static Raylib_cs.Color ToRaylib(Color c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    public void PushClip(Rect screenRect)
    {
        if (recording) recorded.Add(new Command(CommandKind.PushClip, null, 0, 0, 0, 0, screenRect, default));
        else PushClipNow(screenRect);
    }

    void PushClipNow(Rect screenRect)
    {
        var x0 = (int)MathF.Floor(screenRect.xMin);
        var y0 = (int)MathF.Floor(screenRect.yMin);
        var x1 = (int)MathF.Ceiling(screenRect.xMax);
        var y1 = (int)MathF.Ceiling(screenRect.yMax);
        if (clips.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.x);
            y0 = Math.Max(y0, outer.y);
            x1 = Math.Min(x1, outer.x + outer.w);
            y1 = Math.Min(y1, outer.y + outer.h);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (recording) recorded.Add(new Command(CommandKind.PopClip, null, 0, 0, 0, 0, default, default));
        else PopClipNow();
    }

    void PopClipNow()
    {
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        clips.Pop();
        if (clips.TryPeek(out var outer)) ApplyClip(outer);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    // GL's scissor box has its origin at the lower left, like engine screen coordinates.
    static void ApplyClip((int x, int y, int w, int h) clip)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(clip.x, clip.y, clip.w, clip.h);
    }

    public void Dispose()
    {
        textures.Dispose();
        pixelTextures.Dispose();
        text.Dispose();
    }
}
