namespace Jumbly.Engine;

/// <summary>
/// A touch area around a small control, as large as a child's finger needs, that leaves what is drawn as it
/// is: a clear image across the control's width and at least <see cref="Minimum"/> high and wide, whose
/// touches reach the control's button (events go up the parent chain).
/// </summary>
public static class TapArea
{
    /// <summary>The game's own round buttons at the 1080-pixel reference: the least a control a child must hit takes.</summary>
    public const float Minimum = 160f;

    public static Image Widen(RectTransform control)
    {
        var size = control.sizeDelta;
        var area = GameObject.CreateUI("Tap area", control).rectTransform!;
        // Follows the control's width (a control may change size) and keeps at least the minimum.
        area.anchorMin = new Vector2(0f, 0.5f);
        area.anchorMax = new Vector2(1f, 0.5f);
        area.pivot = new Vector2(0.5f, 0.5f);
        area.anchoredPosition = Vector2.Zero;
        area.sizeDelta = new Vector2(MathF.Max(0f, Minimum - size.X), MathF.Max(size.Y, Minimum));
        var image = area.gameObject.AddComponent<Image>();
        image.color = Color.White.WithAlpha(0f);
        return image;
    }
}
