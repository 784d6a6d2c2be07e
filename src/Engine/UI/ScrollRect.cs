namespace Jumbly.Engine;

public enum ScrollMovement
{
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
    /// <summary>No ends.</summary>
    Unrestricted,
}

/// <summary>
/// A view onto content larger than itself: dragging moves the content with the finger, letting go keeps it
/// gliding (slowing by the deceleration rate, the share of speed left after a second), and content pulled
/// past its ends springs back (elastic) or stops there (clamped). A horizontal scrollbar shows and sets the
/// normalised horizontal position (0: left end shown, 1: right end shown).
/// The content is expected to be a child of the viewport (its anchored position moves in viewport units).
/// Motion runs in real time, so it goes on while the game is frozen.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds the spring takes to bring pulled content back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public Scrollbar? horizontalScrollbar;
    public List<Action<Vector2>> onValueChanged = new();

    Vector2 velocityValue;
    bool dragging;
    Vector2 pointerStartLocal;
    Vector2 contentStartPosition;
    Vector2 previousPosition;
    Rect viewBounds, contentBounds, previousViewBounds, previousContentBounds;
    Action<float>? scrollbarListener;

    /// <summary>Content speed in viewport units per second.</summary>
    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    public void StopMovement() => velocityValue = Vector2.Zero;

    RectTransform View => viewport ?? (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOn(0);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOn(1);
        }
        set => SetNormalizedPosition(value, 1);
    }

    float NormalizedOn(int axis)
    {
        var hidden = Axis(contentBounds.size, axis) - Axis(viewBounds.size, axis);
        var shownFrom = Axis(viewBounds.min, axis) - Axis(contentBounds.min, axis);
        if (hidden <= 0f) return shownFrom > 0f ? 1f : 0f;
        return shownFrom / hidden;
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (!EngineObject.IsAlive(content)) return;
        UpdateBounds();
        var hidden = Axis(contentBounds.size, axis) - Axis(viewBounds.size, axis);
        var wantedMin = Axis(viewBounds.min, axis) - value * hidden;
        var shift = wantedMin - Axis(contentBounds.min, axis);
        if (MathF.Abs(shift) <= 0.01f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        content.anchoredPosition = p;
        UpdateBounds();
    }

    static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    protected internal override void OnEnable()
    {
        if (EngineObject.IsAlive(horizontalScrollbar))
        {
            scrollbarListener ??= value => SetNormalizedPosition(value, 0);
            if (!horizontalScrollbar.onValueChanged.Contains(scrollbarListener))
                horizontalScrollbar.onValueChanged.Add(scrollbarListener);
        }
    }

    protected internal override void OnDisable()
    {
        if (EngineObject.IsAlive(horizontalScrollbar) && scrollbarListener != null)
            horizontalScrollbar.onValueChanged.Remove(scrollbarListener);
        dragging = false;
        velocityValue = Vector2.Zero;
    }

    // ------------------------------------------------------------------ dragging

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocityValue = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!EngineObject.IsAlive(content)) return;
        UpdateBounds();
        // From the press point, so the content keeps up with the finger across the drag threshold.
        if (!Canvas.ScreenToLocal(View, eventData.pressPosition, out pointerStartLocal)) return;
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !EngineObject.IsAlive(content)) return;
        if (!Canvas.ScreenToLocal(View, eventData.position, out var local)) return;
        UpdateBounds();
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>How far pulled content goes: less and less the farther it is pulled, never a whole view.</summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    void SetContentPosition(Vector2 position)
    {
        var current = content!.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.anchoredPosition = position;
        UpdateBounds();
        // At once, not in LateUpdate: a reader of the bar later this frame (a carousel on release) sees where the finger left the content.
        UpdateScrollbar(CalculateOffset(Vector2.Zero));
    }

    // ------------------------------------------------------------------ motion

    protected internal override void LateUpdate()
    {
        if (!EngineObject.IsAlive(content)) return;
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0f && (offset != Vector2.Zero || velocityValue != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = Axis(position, axis);
                var v = Axis(velocityValue, axis);
                var o = Axis(offset, axis);
                if (movementType == ScrollMovement.Elastic && o != 0f)
                {
                    p = Mathf.SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; velocityValue.X = v; }
                else { position.Y = p; velocityValue.Y = v; }
            }
            if (movementType == ScrollMovement.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && inertia && dt > 0f)
        {
            var measured = (content.anchoredPosition - previousPosition) / dt;
            velocityValue = Vector2.Lerp(velocityValue, measured, MathF.Min(1f, dt * 10f));
        }
        if (viewBounds != previousViewBounds || contentBounds != previousContentBounds || content.anchoredPosition != previousPosition)
        {
            UpdateScrollbar(offset);
            Notify(normalizedPosition);
            previousPosition = content.anchoredPosition;
            previousViewBounds = viewBounds;
            previousContentBounds = contentBounds;
        }
    }

    void Notify(Vector2 position)
    {
        for (var i = 0; i < onValueChanged.Count; i++)
        {
            try { onValueChanged[i]?.Invoke(position); }
            catch (Exception e) { Runtime.Require().ReportException(e); }
        }
    }

    void UpdateScrollbar(Vector2 offset)
    {
        if (!EngineObject.IsAlive(horizontalScrollbar)) return;
        if (contentBounds.width > 0f)
            horizontalScrollbar.size = Mathf.Clamp01((viewBounds.width - MathF.Abs(offset.X)) / contentBounds.width);
        horizontalScrollbar.SetValueWithoutNotify(NormalizedOn(0));
    }

    /// <summary>The move that brings content shifted by delta back inside the view's ends (zero when inside).</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var offset = Vector2.Zero;
        var min = contentBounds.min + delta;
        var max = contentBounds.max + delta;
        if (horizontal)
        {
            if (viewBounds.xMin - min.X < -0.001f) offset.X = viewBounds.xMin - min.X;
            else if (viewBounds.xMax - max.X > 0.001f) offset.X = viewBounds.xMax - max.X;
        }
        if (vertical)
        {
            if (viewBounds.yMin - min.Y < -0.001f) offset.Y = viewBounds.yMin - min.Y;
            else if (viewBounds.yMax - max.Y > 0.001f) offset.Y = viewBounds.yMax - max.Y;
        }
        return offset;
    }

    /// <summary>
    /// View and content rectangles in the view's space. Content smaller than the view counts as view-sized,
    /// grown around its pivot, so it rests where its pivot puts it.
    /// </summary>
    void UpdateBounds()
    {
        var view = View;
        viewBounds = view.rect;
        if (!EngineObject.IsAlive(content))
        {
            contentBounds = default;
            return;
        }
        Matrix4x4.Invert(view.WorldMatrix, out var worldToView);
        var m = content.WorldMatrix * worldToView;
        var r = content.rect;
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var pivot = content.pivot;
        var excess = viewBounds.size - (max - min);
        if (excess.X > 0f) { min.X -= excess.X * pivot.X; max.X += excess.X * (1f - pivot.X); }
        if (excess.Y > 0f) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1f - pivot.Y); }
        contentBounds = Rect.MinMax(min, max);
    }
}
