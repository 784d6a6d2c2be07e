/*
 * Implements the graphics interface by keeping what it is given, for tests to read after a step.
 * Textures carry the sprite's name or the text, which DrawnNames lists in drawing order. Clear
 * empties the meshes, so they date from the last clear, while Rasterized and Clears keep growing.
 */
namespace Jumbly.Engine.Tests.World;

/// <summary>A stand-in for the window's GPU backend that remembers what was drawn.</summary>
sealed class RecordingGraphics(int width, int height) : IGraphics
{
    public sealed record Texture(string Name, int Width, int Height) : ITexture;

    public sealed record Mesh(string? Texture, Vertex[] Vertices, ushort[] Indices);

    public readonly List<Mesh> Meshes = new();
    public readonly List<Color> Clears = new();
    /// <summary>The sprites asked to be rasterized, in order.</summary>
    public readonly List<string> Rasterized = new();

    public int Width => width;
    public int Height => height;

    public ITexture? SpriteTexture(Sprite sprite, int pixelWidth, int pixelHeight)
    {
        Rasterized.Add(sprite.Name);
        return new Texture(sprite.Name, pixelWidth, pixelHeight);
    }
    public ITexture? TextTexture(in TextRequest request) => new Texture(request.Text, 1, 1);
    public Vector2 MeasureText(in TextRequest request) => Vector2.One;

    public void Clear(Color color)
    {
        Clears.Add(color);
        Meshes.Clear();
    }

    /// <summary>
    /// Spans cannot be stored in a list, so their contents are copied; a null texture gives a null
    /// name.
    /// </summary>
    public void DrawMesh(ITexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices) =>
        Meshes.Add(new Mesh((texture as Texture)?.Name, vertices.ToArray(), indices.ToArray()));

    /// <summary>
    /// Clipping is ignored, so recorded vertices may reach outside a clip rectangle.
    /// </summary>
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }

    public List<string?> DrawnNames() => Meshes.Select(m => m.Texture).ToList();
}
