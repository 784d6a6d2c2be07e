using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine;

/// <summary>Tweens of world components: camera size, sprite colour and alpha.</summary>
public static class WorldTweens
{
    public static Tween TweenOrthoSize(this Camera camera, float to, float duration) =>
        Tween.To(camera, static x => ((Camera)x).orthographicSize, static (x, v) => ((Camera)x).orthographicSize = v, to, duration);

    /// <summary>The sprite's tint, alpha included.</summary>
    public static Tween TweenColor(this SpriteRenderer sprite, Color to, float duration) =>
        Tween.Of(sprite, TweenProperty.SpriteColor, TweenProperties.ToVector(to), duration);

    /// <summary>Only the alpha of the sprite's tint; its colour may be changed meanwhile by others.</summary>
    public static Tween TweenFade(this SpriteRenderer sprite, float to, float duration) =>
        Tween.Of(sprite, TweenProperty.SpriteAlpha, new Vector4(to, 0f, 0f, 0f), duration);
}
