namespace Jumbly.Engine;

/// <summary>
/// A picture by name: vector art with its size in pixels at the 1080p reference. The backend rasterizes it
/// at the size it is drawn; the engine only needs its size, pivot and borders.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size, string? sourcePath = null)
    {
        Name = name;
        Size = size;
        SourcePath = sourcePath;
    }

    public string Name { get; }

    /// <summary>Size in reference pixels (1920x1080 screen).</summary>
    public Vector2 Size { get; }

    /// <summary>The SVG file it comes from; null for sprites made in code.</summary>
    public string? SourcePath { get; }

    /// <summary>Pivot in [0, 1] of the size, from the lower left.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>World units are 100 reference pixels.</summary>
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Nine-slice borders in reference pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Border { get; init; }

    /// <summary>The parsed SVG (palette applied) for sprites loaded from assets.</summary>
    public SvgSource? Svg { get; init; }

    /// <summary>For sprites drawn by code (solid shapes); the backend fills the pixels.</summary>
    public Func<int, int, byte[]>? PixelSource { get; init; }

    public override string ToString() => $"Sprite '{Name}' {Size.X}x{Size.Y}";
}
