using System.Runtime.CompilerServices;

namespace Jumbly.Engine;

/// <summary>How opaque a sprite is at a point of the picture (uv with v down); false when it does not know.</summary>
public interface ISpriteAlphaSource
{
    bool TryGetAlpha(Sprite sprite, Vector2 uv, out float alpha);
}

/// <summary>
/// Opacity for touch tests of pictures with transparent parts. The window backend knows the rasterized art
/// and gives the runtime a <see cref="Runtime.SpriteAlphaSource"/>; sprites drawn by code are read from their
/// own pixel source. When neither knows, the picture counts as opaque (the rectangle is hit).
/// </summary>
public static class SpriteAlpha
{
    // Code-drawn sprites are sampled at their reference size, capped so a huge one stays cheap.
    const int MaxSide = 512;

    static readonly ConditionalWeakTable<Sprite, AlphaMask> Masks = new();

    sealed class AlphaMask(int width, int height, byte[]? rgba)
    {
        public readonly int width = width, height = height;
        public readonly byte[]? rgba = rgba;
    }

    internal static bool TryGet(Sprite sprite, Vector2 uv, out float alpha)
    {
        var source = Runtime.Current?.SpriteAlphaSource;
        if (source != null && source.TryGetAlpha(sprite, uv, out alpha)) return true;
        alpha = 1f;
        if (sprite.PixelSource == null) return false;
        var mask = Masks.GetValue(sprite, MakeMask);
        if (mask.rgba == null) return false;
        var x = Math.Clamp((int)(uv.X * mask.width), 0, mask.width - 1);
        var y = Math.Clamp((int)(uv.Y * mask.height), 0, mask.height - 1);
        alpha = mask.rgba[(y * mask.width + x) * 4 + 3] / 255f;
        return true;
    }

    static AlphaMask MakeMask(Sprite sprite)
    {
        var w = Math.Clamp((int)MathF.Round(sprite.Size.X), 1, MaxSide);
        var h = Math.Clamp((int)MathF.Round(sprite.Size.Y), 1, MaxSide);
        var pixels = sprite.PixelSource!(w, h);
        if (pixels.Length == w * h * 4) return new AlphaMask(w, h, pixels);
        Log.Error($"{sprite} gave {pixels.Length} bytes for {w}x{h} pixels (expected RGBA, {w * h * 4}); its touches test the rectangle");
        return new AlphaMask(w, h, null);
    }
}
