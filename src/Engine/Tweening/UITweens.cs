using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine;

/// <summary>Tweens of UI components: picture fill, colours and fades, rect placement and size, slider value, typed text.</summary>
public static class UITweens
{
    public static Tween TweenFillAmount(this Image image, float to, float duration) =>
        Tween.To(image, static x => ((Image)x).fillAmount, static (x, v) => ((Image)x).fillAmount = v, to, duration);

    /// <summary>The graphic's colour, alpha included (images and texts).</summary>
    public static Tween TweenColor(this Graphic graphic, Color to, float duration) =>
        Tween.Of(graphic, TweenProperty.GraphicColor, TweenProperties.ToVector(to), duration);

    /// <summary>Only the alpha of the graphic's colour; its colour may be changed meanwhile by others.</summary>
    public static Tween TweenFade(this Graphic graphic, float to, float duration) =>
        Tween.Of(graphic, TweenProperty.GraphicAlpha, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween TweenFade(this CanvasGroup group, float to, float duration) =>
        Tween.Of(group, TweenProperty.GroupAlpha, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tween.Of(rt, TweenProperty.AnchoredPosition, new Vector4(to, 0f, 0f), duration);

    public static Tween TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        Tween.Of(rt, TweenProperty.AnchoredPositionX, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        Tween.Of(rt, TweenProperty.AnchoredPositionY, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        Tween.Of(rt, TweenProperty.SizeDelta, new Vector4(to, 0f, 0f), duration);

    public static Tween TweenValue(this Slider slider, float to, float duration) =>
        Tween.To(slider, static x => ((Slider)x).value, static (x, v) => ((Slider)x).value = v, to, duration);

    public static Tween TweenValue(this Scrollbar scrollbar, float to, float duration) =>
        Tween.To(scrollbar, static x => ((Scrollbar)x).value, static (x, v) => ((Scrollbar)x).value = v, to, duration);

    /// <summary>Types the text into the component letter by letter (see <see cref="Tween.Typewrite(string, float, Action{string})"/>).</summary>
    public static Tween TweenTyping(this Text text, string content, float duration) =>
        Tween.Typewrite(text, static (x, v) => ((Text)x).text = v, content, duration);
}
