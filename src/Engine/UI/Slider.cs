namespace Jumbly.Engine;

/// <summary>
/// A bar from 0 to 1, left to right: the fill rectangle stretches to the value and the handle sits at it.
/// When interactable a press or drag on it sets the value from the touch; when not, it only shows the value.
/// </summary>
public sealed class Slider : ValueControl, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;

    protected override void UpdateVisuals()
    {
        if (EngineObject.IsAlive(fillRect))
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(value, fillRect.anchorMax.Y);
        }
        if (EngineObject.IsAlive(handleRect))
        {
            handleRect.anchorMin = new Vector2(value, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(value, handleRect.anchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        FollowPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    /// <summary>The value under the touch, along the area the fill (or handle) moves in.</summary>
    void FollowPointer(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var track = (fillRect?.parent ?? handleRect?.parent) as RectTransform ?? transform as RectTransform;
        if (track == null || !Canvas.ScreenToLocal(track, eventData.position, out var local)) return;
        var r = track.rect;
        if (r.width > 0) value = (local.X - r.xMin) / r.width;
    }
}
