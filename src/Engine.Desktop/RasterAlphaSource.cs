using System.Runtime.CompilerServices;

namespace Jumbly.Engine.Desktop;

/// <summary>Opacity of vector sprites for touch tests, from a small rasterization of each picture kept per sprite.</summary>
public sealed class RasterAlphaSource : ISpriteAlphaSource
{
    // Touches need no more detail than this; it keeps the masks small and quick to make.
    const int MaskSide = 256;

    readonly ConditionalWeakTable<Sprite, RgbaImage> masks = new();

    public bool TryGetAlpha(Sprite sprite, Vector2 uv, out float alpha)
    {
        alpha = 1f;
        if (sprite.Svg == null) return false;
        var mask = masks.GetValue(sprite, static s => SvgRasterizer.Rasterize(s.Svg!, MaskSide, MaskSide));
        var x = Math.Clamp((int)(uv.X * mask.Width), 0, mask.Width - 1);
        var y = Math.Clamp((int)(uv.Y * mask.Height), 0, mask.Height - 1);
        alpha = mask.Pixels[(y * mask.Width + x) * 4 + 3] / 255f;
        return true;
    }
}
