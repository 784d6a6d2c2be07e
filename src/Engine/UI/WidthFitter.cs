namespace Jumbly.Engine;

/// <summary>
/// Shrinks its box evenly where its parent is narrower than <see cref="width"/> (the box and the room it needs
/// beside it), so a title or a row of buttons stays whole and clear of the corner buttons in a tall window. It
/// never grows the box. Fitted whenever its canvas collects the frame; what pops or pulses sits inside it.
/// </summary>
public sealed class WidthFitter : Behaviour
{
    public float width = 1920f;

    public void Fit()
    {
        if (transform.parent is not RectTransform parent) return;
        var room = parent.rect.width;
        var scale = room > 0f && room < width ? room / width : 1f;
        if (transform.localScale.X != scale || transform.localScale.Y != scale) transform.localScale = new Vector3(scale, scale, 1f);
    }
}
