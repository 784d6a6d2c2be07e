namespace Jumbly.Engine;

/// <summary>
/// Keeps a scene laid out at a fixed size whole where its parent is narrower than that size's shape: there the
/// box takes the size, scaled evenly to the parent's width and centred, so nothing drawn inside it is cut at
/// the side edges of a tall window. Where the parent is as wide or wider, the box fills the parent, as a
/// stretched box would. With <see cref="cover"/> a narrow parent's height is covered instead, for a backdrop
/// that is better cut at its sides than squeezed. Fitted whenever its canvas collects the frame, or at once by
/// <see cref="Fit"/>.
/// </summary>
public sealed class AspectFitter : Behaviour
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public Vector2 size = new(1920f, 1080f);
    public bool cover;

    public void Fit()
    {
        if (transform is not RectTransform box || box.parent is not RectTransform parent) return;
        if (box.anchorMin != Vector2.Zero) box.anchorMin = Vector2.Zero;
        if (box.anchorMax != Vector2.One) box.anchorMax = Vector2.One;
        if (box.pivot != Centre) box.pivot = Centre;
        if (box.anchoredPosition != Vector2.Zero) box.anchoredPosition = Vector2.Zero;
        var room = parent.rect.size;
        var narrow = room.X > 0f && room.Y > 0f && room.X * size.Y < room.Y * size.X;
        var scale = !narrow ? 1f : cover ? room.Y / size.Y : room.X / size.X;
        var sizeDelta = narrow ? size - room : Vector2.Zero;
        if (box.sizeDelta != sizeDelta) box.sizeDelta = sizeDelta;
        if (box.localScale.X != scale || box.localScale.Y != scale) box.localScale = new Vector3(scale, scale, 1f);
    }
}
