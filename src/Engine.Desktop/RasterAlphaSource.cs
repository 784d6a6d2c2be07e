using System.Runtime.CompilerServices;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Opacity of vector sprites for touch tests, from a small rasterization of each picture kept per sprite.
/// The masks come through the disk cache when there is one: the first touch of a run then reads a file
/// instead of parsing and drawing the picture on the main thread.
/// </summary>
public sealed class RasterAlphaSource(RasterCache? cache = null) : ISpriteAlphaSource
{
    // Touches need no more detail than this; it keeps the masks small and quick to make.
    const int MaskSide = 256;

    readonly ConditionalWeakTable<Sprite, RgbaImage> masks = new();

    public bool TryGetAlpha(Sprite sprite, Vector2 uv, out float alpha)
    {
        alpha = 1f;
        if (sprite.Svg == null) return false;
        var mask = masks.GetValue(sprite, MakeMask);
        var x = Math.Clamp((int)(uv.X * mask.Width), 0, mask.Width - 1);
        var y = Math.Clamp((int)(uv.Y * mask.Height), 0, mask.Height - 1);
        alpha = mask.Pixels[(y * mask.Width + x) * 4 + 3] / 255f;
        return true;
    }

    RgbaImage MakeMask(Sprite sprite) =>
        cache?.GetOrRasterize(sprite.Svg!, MaskSide, MaskSide) ?? SvgRasterizer.Rasterize(sprite.Svg!, MaskSide, MaskSide);
}
