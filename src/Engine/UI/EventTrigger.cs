/*
 * Each pointer event that EventSystem delivers to the object goes through one shared method, which
 * runs the callbacks of the entries registered for that kind, in list order.
 */
namespace Jumbly.Engine;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>
/// Pointer events handed to callbacks configured per event kind, for objects that want them without a
/// component of their own.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public Action<PointerEventData>? callback;
    }

    public List<Entry> triggers = new();

    /// <summary>
    /// An exception from a callback skips the entries after it; EventSystem catches and reports it.
    /// </summary>
    void Raise(EventTriggerType type, PointerEventData data)
    {
        // Count is read again on each pass, so a callback may add entries, while removing an
        // earlier or current one makes the loop skip the next.
        for (var i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback?.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    /// <summary>
    /// Implementing the drag interface claims drags even with no Drag entry, so a scroll view
    /// higher up does not get them.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
}
