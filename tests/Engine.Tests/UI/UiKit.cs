/*
 * Builds canvases, elements and images for the UI tests and measures where they end up on screen.
 * ImageAt goes through Element, which places a new UI object under its parent, and the result can
 * serve as the parent of further elements. CenterOnScreen turns a finished element into a point to
 * tap, and AssertClose compares such points within a tolerance. PointerLog is added to an element
 * to record which pointer events reach it.
 */
namespace Jumbly.Engine.Tests.UI;

/// <summary>Small builders for UI under test: canvases and elements placed in reference pixels.</summary>
static class UiKit
{
    public static Canvas ScreenCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = GameObject.CreateUI(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element anchored at its parent's centre, its pivot centred.</summary>
    public static RectTransform Element(string name, Component parent, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent.transform).rectTransform!;
        // Position and size can be set in either order, because the pivot is centred and the size
        // grows evenly around it.
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image ImageAt(string name, Component parent, Vector2 anchoredPosition, Vector2 size) =>
        Element(name, parent, anchoredPosition, size).gameObject.AddComponent<Image>();

    /// <summary>Screen point of an element's centre.</summary>
    public static Vector2 CenterOnScreen(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // Opposite corners are averaged, so the result is the middle of the rectangle wherever its
        // pivot lies, and also when it is rotated.
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>
    /// The tolerance is a distance and is inclusive: an error of 0.006 in both X and Y counts as
    /// about 0.0085 and passes at 0.01.
    /// </summary>
    public static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Writes down every pointer event it gets, with the drag deltas.</summary>
sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Events are kept in order of arrival, so a test can check the sequence as well as the
    /// presence of an event.
    /// </summary>
    public readonly List<string> events = new();
    /// <summary>
    /// Gets one entry for each "drag" event, in the same order.
    /// </summary>
    public readonly List<Vector2> dragDeltas = new();
    /// <summary>
    /// Holds the hit of the latest click only, and keeps its default value until the first one.
    /// </summary>
    public RaycastResult clickHit;

    void Note(string what) => events.Add(what);

    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e)
    {
        Note("click");
        clickHit = e.pointerCurrentRaycast;
    }
    public void OnPointerEnter(PointerEventData e) => Note($"enter {Name}");
    public void OnPointerExit(PointerEventData e) => Note($"exit {Name}");
    public void OnBeginDrag(PointerEventData e) => Note("begin");
    public void OnDrag(PointerEventData e)
    {
        Note("drag");
        dragDeltas.Add(e.delta);
    }
    public void OnEndDrag(PointerEventData e) => Note("end");
}
