namespace Jumbly.Engine;

/// <summary>
/// Turns the frame's touches into pointer events (one system per runtime, run in the Pointer hook, before
/// Update). Each touch is hit-tested front to back: screen canvases from the highest sorting order, each from
/// what it draws on top; then world canvases and world colliders together, by sorting layer and order, then
/// nearer z. Graphics with raycastTarget off, and those under a canvas group that does not block raycasts,
/// let the touch through. An event goes to the first object up the parent chain from the hit one that
/// handles it, so a click on a button's picture reaches the button.
///
/// Per touch: press (enter, down, potential drag), moves (enter and exit as it slides, begin drag after the
/// threshold, drag), release (up, click when released over what took the press and no drag elsewhere took
/// over, end drag, exit from everything).
/// </summary>
public sealed class EventSystem
{
    const float DoubleClickSeconds = 0.3f;

    readonly Runtime runtime;
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<Collider2D> colliderHits = new(8);

    /// <summary>How far (screen pixels) a pointer moves before a drag begins.</summary>
    public float dragThreshold = 5f;

    /// <summary>Raised for every press and release the system handled, with what took it (for automation tools).</summary>
    public event Action<PointerDelivery>? Delivered;

    public EventSystem(Runtime runtime) => this.runtime = runtime;

    public static EventSystem current => Runtime.Require().EventSystem;

    /// <summary>Whether the pointer is down on (or was released this frame over) a UI graphic.</summary>
    public static bool IsPointerOverUI(int pointerId = 0)
    {
        var system = current;
        return system.pointers.TryGetValue(pointerId, out var data) &&
            data.frame == system.runtime.Clock.frameCount && data.pointerCurrentRaycast.isUI;
    }

    /// <summary>The pointer's state, if it has touched the screen.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>The Pointer hook.</summary>
    public void Process()
    {
        var touches = runtime.Input.touches;
        if (touches.Count == 0) return;
        runtime.UI.PrepareScreenCanvases();
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!pointers.TryGetValue(touch.fingerId, out var data))
                pointers[touch.fingerId] = data = new PointerEventData(touch.fingerId);
            data.frame = runtime.Clock.frameCount;
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    Press(data, touch.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(data, touch.position);
                    break;
                default:
                    Move(data, touch.position);
                    Release(data, touch.phase == TouchPhase.Canceled);
                    break;
            }
        }
    }

    void Press(PointerEventData data, Vector2 position)
    {
        data.position = position;
        data.pressPosition = position;
        data.lastEventPosition = position;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.eligibleForClick = true;
        data.pointerCurrentRaycast = Raycast(position);
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        var target = data.pointerCurrentRaycast.gameObject;
        UpdateHover(data, target);

        var pressed = ExecuteHierarchy(target, data, Down) ?? FindHandler<IPointerClickHandler>(target);
        var now = runtime.Clock.unscaledTime;
        data.clickCount = pressed != null && pressed == data.lastPress && now - data.clickTime < DoubleClickSeconds
            ? data.clickCount + 1
            : 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.lastPress = pressed;
        data.rawPointerPress = target;
        data.pointerDrag = FindHandler<IDragHandler>(target);
        if (data.pointerDrag != null) Execute(data.pointerDrag, data, InitializeDrag);
        Delivered?.Invoke(new PointerDelivery(data.pointerId, true, position, data.frame, target, pressed ?? data.pointerDrag, false));
    }

    void Move(PointerEventData data, Vector2 position)
    {
        data.delta = position - data.position;
        data.position = position;
        data.pointerCurrentRaycast = Raycast(position);
        UpdateHover(data, data.pointerCurrentRaycast.gameObject);

        if (!EngineObject.IsAlive(data.pointerDrag)) return;
        if (!data.dragging &&
            (!data.useDragThreshold || Vector2.Distance(data.pressPosition, position) >= dragThreshold) &&
            position != data.lastEventPosition)
        {
            data.delta = position - data.lastEventPosition;
            Execute(data.pointerDrag, data, BeginDrag);
            data.dragging = true;
        }
        if (!data.dragging || position == data.lastEventPosition) return;
        if (data.pointerPress != data.pointerDrag)
        {
            // A drag handled elsewhere (a scroll view under a button) takes the touch: no click.
            if (EngineObject.IsAlive(data.pointerPress)) Execute(data.pointerPress, data, Up);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        data.delta = position - data.lastEventPosition;
        data.lastEventPosition = position;
        if (EngineObject.IsAlive(data.pointerDrag)) Execute(data.pointerDrag, data, Drag);
    }

    void Release(PointerEventData data, bool canceled)
    {
        var pressed = data.pointerPress;
        var clicked = false;
        if (EngineObject.IsAlive(pressed))
        {
            Execute(pressed, data, Up);
            var clickHandler = FindHandler<IPointerClickHandler>(data.pointerCurrentRaycast.gameObject);
            clicked = !canceled && data.eligibleForClick && clickHandler == pressed;
            if (clicked) Execute(pressed, data, Click);
        }
        Delivered?.Invoke(new PointerDelivery(data.pointerId, false, data.position, data.frame, data.pointerCurrentRaycast.gameObject,
            EngineObject.IsAlive(pressed) ? pressed : data.pointerDrag, clicked));
        if (data.dragging && EngineObject.IsAlive(data.pointerDrag)) Execute(data.pointerDrag, data, EndDrag);
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
        // A lifted finger is over nothing.
        UpdateHover(data, null);
    }

    // ------------------------------------------------------------------ enter and exit

    void UpdateHover(PointerEventData data, GameObject? target)
    {
        if (target == data.pointerEnter && (target == null || !target.IsDestroyed)) return;
        var hovered = data.hovered;
        // Objects the pointer left: every hovered one that is not the target or above it.
        for (var i = 0; i < hovered.Count; i++)
        {
            var go = hovered[i];
            if (target != null && !go.IsDestroyed && target.transform.IsChildOf(go.transform)) continue;
            hovered.RemoveAt(i--);
            if (!go.IsDestroyed) Execute(go, data, Exit);
        }
        data.pointerEnter = target;
        // Objects it entered, from the target up to the first one already hovered.
        var insertAt = 0;
        for (var t = target?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (hovered.Contains(go)) break;
            hovered.Insert(insertAt++, go);
            Execute(go, data, Enter);
        }
    }

    // ------------------------------------------------------------------ hit testing

    /// <summary>The front-most thing under a screen point (UI first, then the world).</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var canvases = runtime.UI.ScreenCanvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.isRootCanvas && c.isActiveAndEnabled && c.Raycast(screen, out var g, out var point))
                return UIHit(g!, point, screen);
        }

        RaycastResult best = default;
        int bestLayer = 0, bestOrder = 0;
        var bestDepth = 0f;
        var drawables = runtime.WorldDrawables;
        for (var i = 0; i < drawables.Count; i++)
        {
            if (drawables[i] is not Canvas c || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            if (!c.Raycast(screen, out var g, out var point)) continue;
            var d = (IWorldDrawable)c;
            if (best.isValid && !InFront(d.SortingLayerIndex, d.SortingOrder, d.Depth, bestLayer, bestOrder, bestDepth)) continue;
            best = UIHit(g!, point, screen);
            (bestLayer, bestOrder, bestDepth) = (d.SortingLayerIndex, d.SortingOrder, d.Depth);
        }

        if (Physics2D.OverlapScreenPointAll(screen, colliderHits, out var worldPoint) > 0)
        {
            var collider = colliderHits[0];
            colliderHits.Clear();
            var drawable = collider.GetComponentInParent<IWorldDrawable>();
            var layer = drawable?.SortingLayerIndex ?? SortingLayers.IndexOf("Default");
            var order = drawable?.SortingOrder ?? 0;
            var depth = collider.transform.position.Z;
            if (!best.isValid || InFront(layer, order, depth, bestLayer, bestOrder, bestDepth))
                best = new RaycastResult
                {
                    gameObject = collider.gameObject, collider = collider,
                    worldPosition = new Vector3(worldPoint.X, worldPoint.Y, depth), screenPosition = screen,
                };
        }
        return best;
    }

    static bool InFront(int layer, int order, float depth, int otherLayer, int otherOrder, float otherDepth)
    {
        if (layer != otherLayer) return layer > otherLayer;
        if (order != otherOrder) return order > otherOrder;
        return depth < otherDepth;
    }

    static RaycastResult UIHit(Graphic g, Vector3 point, Vector2 screen) => new()
    {
        gameObject = g.gameObject, graphic = g, worldPosition = point, screenPosition = screen,
    };

    // ------------------------------------------------------------------ delivery

    static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, d) => h.OnPointerDown(d);
    static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, d) => h.OnPointerUp(d);
    static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, d) => h.OnPointerClick(d);
    static readonly Action<IPointerEnterHandler, PointerEventData> Enter = static (h, d) => h.OnPointerEnter(d);
    static readonly Action<IPointerExitHandler, PointerEventData> Exit = static (h, d) => h.OnPointerExit(d);
    static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializeDrag =
        static (h, d) => h.OnInitializePotentialDrag(d);
    static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);

    static bool Handles<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>The first object from start up its parents with an active handler of the kind.</summary>
    static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            var components = t.gameObject.components;
            for (var i = 0; i < components.Count; i++)
                if (Handles<T>(components[i])) return t.gameObject;
        }
        return null;
    }

    GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var handler = FindHandler<T>(start);
        if (handler != null) Execute(handler, data, call);
        return handler;
    }

    /// <summary>Calls every active handler of the kind on the object; a handler that throws is reported and the rest still run.</summary>
    void Execute<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Handles<T>(c)) continue;
            try { call((T)(object)c, data); }
            catch (Exception e) { runtime.ReportException(e); }
        }
    }
}
