namespace Jumbly.Engine;

// Components that want pointer events implement these; the event system calls the first object up the
// parent chain from the touched one that has a handler of the kind (every such component on that object).

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Called on the drag target at pointer down, before any drag (a chance to stop inertia or skip the threshold).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

public enum PointerButton { Left, Right, Middle }

/// <summary>What lies under a screen point: a UI graphic or a world collider, and where it was hit.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    /// <summary>The hit graphic; null for world colliders.</summary>
    public Graphic? graphic;
    /// <summary>The hit collider; null for UI.</summary>
    public Collider2D? collider;
    /// <summary>The point hit: world units for world objects and world canvases, screen pixels for screen canvases.</summary>
    public Vector3 worldPosition;
    public Vector2 screenPosition;

    public readonly bool isValid => gameObject != null;
    public readonly bool isUI => graphic != null;
}

/// <summary>
/// A press or release as the event system handled it, in the frame it came: what was under the pointer, the
/// object that took it (the press's handler, or the drag's), and for a release whether it made a click.
/// </summary>
public readonly record struct PointerDelivery(int PointerId, bool Down, Vector2 Position, int Frame, GameObject? Hit, GameObject? Taker, bool Clicked);

/// <summary>
/// One pointer (a finger, or the mouse as finger 0) as the event system tracks it; handed to every handler.
/// Positions are screen pixels, origin lower left. <see cref="delta"/> is the movement since the previous
/// event of the drag (the first drag event measures from the press), so drag deltas add up to the whole move.
/// </summary>
public sealed class PointerEventData
{
    public int pointerId;
    public PointerButton button;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>The object that took the press (down or click handler), null once a drag elsewhere took over.</summary>
    public GameObject? pointerPress;
    /// <summary>The object that was under the pointer at the press.</summary>
    public GameObject? rawPointerPress;
    public GameObject? lastPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    /// <summary>The objects the pointer is over, from the deepest up.</summary>
    public readonly List<GameObject> hovered = new(8);
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Drags begin after the pointer moved the system's threshold; a handler may clear this at initialisation.</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;

    internal Vector2 lastEventPosition;
    internal int frame;

    public PointerEventData(int pointerId) => this.pointerId = pointerId;

    public bool IsPointerMoving() => delta != Vector2.Zero;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (delta {delta}, pressed at {pressPosition}), over {pointerEnter?.Name ?? "nothing"}";
}
