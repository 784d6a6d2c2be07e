namespace Jumbly.Engine;

/// <summary>
/// A horizontal bar whose handle shows the visible part (size, 0..1) and the position (value, 0 at the left
/// end, 1 at the right end). Dragging the handle moves the value; a scroll view listens to it.
/// </summary>
public sealed class Scrollbar : ValueControl, IDragHandler, IInitializePotentialDragHandler
{
    [Configured] float sizeStored = 0.2f;
    public RectTransform? handleRect;

    public float size
    {
        get => sizeStored;
        set
        {
            var s = Mathf.Clamp01(value);
            if (s == sizeStored) return;
            sizeStored = s;
            UpdateVisuals();
        }
    }

    protected override void UpdateVisuals()
    {
        if (!EngineObject.IsAlive(handleRect)) return;
        var start = (1f - sizeStored) * value;
        handleRect.anchorMin = new Vector2(start, 0f);
        handleRect.anchorMax = new Vector2(start + sizeStored, 1f);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>The handle follows the finger: the movement over the free part of the track is the change of value.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var track = handleRect?.parent as RectTransform ?? transform as RectTransform;
        if (track == null) return;
        if (!Canvas.ScreenToLocal(track, eventData.position, out var now) ||
            !Canvas.ScreenToLocal(track, eventData.position - eventData.delta, out var before)) return;
        var free = track.rect.width * (1f - sizeStored);
        if (free > 0) value = value + (now.X - before.X) / free;
    }
}
