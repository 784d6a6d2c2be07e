namespace Jumbly.Engine;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// A UI element's rectangle, placed inside its parent's rectangle. The anchors pick a point or an area of the
/// parent (0..1 of its size), the pivot is the element's own origin (0..1 of its size), anchoredPosition is
/// the pivot's offset from the anchor point and sizeDelta is the size beyond the anchor area.
/// Units are canvas reference pixels, y up.
///
/// The anchored values are the truth, so elements follow their parent when it is resized. The inherited
/// localPosition mirrors them; a write to localPosition (or position, as tweens do) is taken back into
/// anchoredPosition the next time the placement is read.
/// </summary>
public class RectTransform : Transform
{
    [Configured] Vector2 anchorMinValue = new(0.5f, 0.5f);
    [Configured] Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [Configured] Vector2 pivotValue = new(0.5f, 0.5f);
    [Configured] Vector2 anchoredValue;
    [Configured] Vector2 sizeDeltaValue = new(100f, 100f);
    // The localPosition last written from the anchored values; any other value there came from outside.
    [Configured] Vector3 mirrored;
    // The parent the anchored values were last measured against (reparenting keeps the anchored placement).
    Transform? placedUnder;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => ChangeRect(value, anchorMaxValue, pivotValue, sizeDeltaValue);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => ChangeRect(anchorMinValue, value, pivotValue, sizeDeltaValue);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => ChangeRect(anchorMinValue, anchorMaxValue, value, sizeDeltaValue);
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => ChangeRect(anchorMinValue, anchorMaxValue, pivotValue, value);
    }

    public Vector2 anchoredPosition
    {
        get
        {
            Absorb(parent);
            return anchoredValue;
        }
        set
        {
            Absorb(parent);
            anchoredValue = value;
            Remirror();
        }
    }

    /// <summary>The rectangle in the element's own space (its pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize(parent) * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var shift = value - offsetMin;
            var anchored = anchoredPosition;
            sizeDelta = sizeDeltaValue - shift;
            anchoredPosition = anchored + shift * (Vector2.One - pivotValue);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var shift = value - offsetMax;
            var anchored = anchoredPosition;
            sizeDelta = sizeDeltaValue + shift;
            anchoredPosition = anchored + shift * pivotValue;
        }
    }

    /// <summary>Fills the span with the corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        var m = WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Makes the rectangle this wide (or tall) whatever the anchors stretch it by.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var stretch = ParentSize(parent) * (anchorMaxValue - anchorMinValue);
        var delta = sizeDeltaValue;
        if (axis == RectAxis.Horizontal) delta.X = size - stretch.X;
        else delta.Y = size - stretch.Y;
        sizeDelta = delta;
    }

    /// <summary>Moves the pivot while the rectangle stays where it is on screen.</summary>
    public void SetPivotWithoutMoving(Vector2 newPivot)
    {
        var r = rect;
        var cornerBefore = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        pivot = newPivot;
        r = rect;
        var cornerAfter = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        position += cornerBefore - cornerAfter;
    }

    protected override Matrix4x4 LocalMatrix()
    {
        Absorb(parent);
        Remirror();
        return base.LocalMatrix();
    }

    protected override void OnParentChanged()
    {
        // Measured against the former parent; the new parent places the same anchored values.
        Absorb(placedUnder);
        placedUnder = parent;
        Remirror();
    }

    internal override void OnCopied()
    {
        placedUnder = parent;
        base.OnCopied();
    }

    static Vector2 ParentSize(Transform? p) => p is RectTransform pr ? pr.rect.size : Vector2.Zero;

    /// <summary>Where anchoredPosition zero puts the pivot, in the parent's space.</summary>
    Vector2 AnchorReference(Transform? p)
    {
        if (p is not RectTransform pr) return Vector2.Zero;
        var r = pr.rect;
        return r.min + r.size * (anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue);
    }

    void Absorb(Transform? measuredAgainst)
    {
        var lp = localPosition;
        if (lp == mirrored) return;
        anchoredValue = new Vector2(lp.X, lp.Y) - AnchorReference(measuredAgainst);
        mirrored = lp;
    }

    void Remirror()
    {
        var at = AnchorReference(parent) + anchoredValue;
        var lp = localPosition;
        var wanted = new Vector3(at.X, at.Y, lp.Z);
        mirrored = wanted;
        if (wanted != lp) localPosition = wanted;
    }

    bool Stretches => anchorMinValue != anchorMaxValue;

    void ChangeRect(Vector2 newMin, Vector2 newMax, Vector2 newPivot, Vector2 newSizeDelta)
    {
        if (newMin == anchorMinValue && newMax == anchorMaxValue && newPivot == pivotValue && newSizeDelta == sizeDeltaValue)
            return;
        Absorb(parent);
        AbsorbChildren(this);
        anchorMinValue = newMin;
        anchorMaxValue = newMax;
        pivotValue = newPivot;
        sizeDeltaValue = newSizeDelta;
        Remirror();
        MarkDirty();
        RemirrorChildren(this);
    }

    // Children placed by their anchors move with this rectangle; stretched ones resize and pass it on.
    static void AbsorbChildren(RectTransform rt)
    {
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform c) continue;
            c.Absorb(rt);
            if (c.Stretches) AbsorbChildren(c);
        }
    }

    static void RemirrorChildren(RectTransform rt)
    {
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform c) continue;
            c.Remirror();
            if (c.Stretches) RemirrorChildren(c);
        }
    }
}
