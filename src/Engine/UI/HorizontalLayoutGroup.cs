namespace Jumbly.Engine;

/// <summary>Space kept free inside a layout row's rectangle, in canvas units.</summary>
public struct Padding
{
    public float left, right, top, bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }
}

/// <summary>
/// Lines up its active children left to right inside its rectangle (less the padding), with the spacing
/// between them; the row as a whole and each child across it are placed by the child alignment. Widths and
/// heights are the children's own unless the row controls them: controlled widths share the row equally,
/// controlled heights fill it. A row that fits its children takes the width they need (a scroll view's
/// content). Arranged whenever its canvas collects the frame, or at once by <see cref="Arrange"/>.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    public Padding padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth;
    public bool childControlHeight;
    /// <summary>The row's own width follows its children: padding, their widths and the spacing between them.</summary>
    public bool fitWidthToChildren;

    public void Arrange()
    {
        if (transform is not RectTransform row) return;
        var children = row.Children;
        var count = 0;
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
            if (Arranged(children[i]) is { } c)
            {
                count++;
                total += c.rect.width;
            }
        if (fitWidthToChildren && !childControlWidth) FitWidth(row, padding.left + padding.right + total + spacing * Math.Max(0, count - 1));
        if (count == 0) return;

        var r = row.rect;
        var innerWidth = r.width - padding.left - padding.right;
        var innerHeight = r.height - padding.top - padding.bottom;
        var sharedWidth = (innerWidth - spacing * (count - 1)) / count;
        if (childControlWidth) total = sharedWidth * count;
        total += spacing * (count - 1);

        var column = (int)childAlignment % 3;
        var rowAlign = (int)childAlignment / 3;
        var x = r.xMin + padding.left + (innerWidth - total) * column / 2f;
        for (var i = 0; i < children.Count; i++)
        {
            if (Arranged(children[i]) is not { } c) continue;
            var size = c.rect.size;
            if (childControlWidth) size.X = sharedWidth;
            if (childControlHeight) size.Y = innerHeight;
            var top = r.yMax - padding.top - (innerHeight - size.Y) * rowAlign / 2f;
            var pivot = c.pivot;
            // Anchored to the row's upper-left corner, so the row places children the same way at any size.
            var upperLeft = new Vector2(0f, 1f);
            c.anchorMin = upperLeft;
            c.anchorMax = upperLeft;
            c.sizeDelta = size;
            var anchored = new Vector2(x + pivot.X * size.X - r.xMin, top - (1f - pivot.Y) * size.Y - r.yMax);
            if (c.anchoredPosition != anchored) c.anchoredPosition = anchored;
            x += size.X + spacing;
        }
    }

    static void FitWidth(RectTransform row, float width)
    {
        // The width the anchors leave over, so the row fits whether its anchors are together or apart.
        var size = row.sizeDelta;
        var wanted = size.X + width - row.rect.width;
        if (MathF.Abs(wanted - size.X) > 0.001f) row.sizeDelta = new Vector2(wanted, size.Y);
    }

    static RectTransform? Arranged(Transform t) =>
        t is RectTransform rt && t.gameObject.activeSelf && !t.IsDestroyed ? rt : null;
}
