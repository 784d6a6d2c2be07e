namespace Jumbly.Engine;

/// <summary>A vertex in screen pixels (origin lower left, y up), with texture coordinates (v down) and a tint.</summary>
public struct Vertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;

    public Vertex(Vector2 position, Vector2 uv, Color color)
    {
        this.position = position; this.uv = uv; this.color = color;
    }
}

/// <summary>A texture the backend made; its pixel size.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>What a text component asks the backend to bake (rich-text colour tags allowed in Text).</summary>
public readonly record struct TextRequest(
    string Text,
    float FontSize,
    Color Color,
    float OutlineWidth = 0f,
    Color OutlineColor = default,
    TextAlign Align = TextAlign.Center,
    float MaxWidth = 0f,
    float LineSpacing = 1f);

/// <summary>
/// The drawing surface the engine renders into once per frame: the window's GPU backend, or nothing in the
/// headless host. Sprites and texts become textures at the pixel size they are drawn at (cached by the
/// backend); everything is drawn as textured triangle meshes.
/// </summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }

    ITexture? SpriteTexture(Sprite sprite, int pixelWidth, int pixelHeight);
    ITexture? TextTexture(in TextRequest request);
    Vector2 MeasureText(in TextRequest request);

    /// <summary>A texture that follows a pixel buffer (uploaded again whenever its version moves).</summary>
    ITexture? PixelTexture(PixelBuffer buffer) => null;

    void Clear(Color color);

    /// <summary>Triangles; a null texture draws flat colour.</summary>
    void DrawMesh(ITexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices);

    /// <summary>Limits drawing to a screen rectangle (nested clips intersect).</summary>
    void PushClip(Rect screenRect);
    void PopClip();
}

/// <summary>The headless backend: sizes are known, nothing is drawn. Counts draw calls for benchmarks.</summary>
public sealed class NullGraphics : IGraphics
{
    public static readonly NullGraphics Instance = new();

    sealed class SizedTexture(int w, int h) : ITexture
    {
        public int Width { get; } = w;
        public int Height { get; } = h;
    }

    static readonly SizedTexture Unit = new(1, 1);

    public int Width => Runtime.Current?.ScreenWidth ?? 1;
    public int Height => Runtime.Current?.ScreenHeight ?? 1;
    public long MeshCount { get; private set; }
    public long VertexCount { get; private set; }

    public ITexture? SpriteTexture(Sprite sprite, int pixelWidth, int pixelHeight) => Unit;

    public ITexture? TextTexture(in TextRequest request) => Unit;

    public ITexture? PixelTexture(PixelBuffer buffer) => Unit;

    /// <summary>A rounded face is roughly half as wide as it is tall per letter.</summary>
    public Vector2 MeasureText(in TextRequest request)
    {
        var lines = request.Text.Split('\n');
        var longest = lines.Max(l => l.Length);
        return new Vector2(longest * request.FontSize * 0.55f + 2 * request.OutlineWidth,
            lines.Length * request.FontSize * 1.25f * request.LineSpacing + 2 * request.OutlineWidth);
    }

    public void Clear(Color color) { }

    public void DrawMesh(ITexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        MeshCount++;
        VertexCount += vertices.Length;
    }

    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
}
