using Jumbly.Engine;

/// <summary>
/// A wash tool the child drags over the truck. It follows the finger inside its permitted area, snaps home
/// when dragged out of it, and counts strokes: a drag event near the truck while armed, after which the tool
/// rests a moment. Enough strokes raise the tool's wash event and the session moves on.
/// </summary>
public class CarWashInteract : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ToolType { Roller = 0, Wax = 1, WaterSpray = 2, WaterTap = 3, BubbleSpray = 4, CleanCloth = 5, Dryer = 6 }

    /// <summary>What one tool needs from the tool table: its bounds, strokes, rests and goal.</summary>
    public readonly record struct ToolRule(float ReturnSeconds, float StrokeDistance, float RearmSeconds, int Goal, int Sfx);

    public const float SprayLeftOfCar = 2.5f;
    public const float RollerTravel = 12f;
    public const int FinishSfx = 11;
    const float TapFrameSeconds = 0.1f;
    const float PulseScale = 1.05f, PulseSeconds = 0.5f;
    const float ClothFadeStep = 0.2f, ClothFadeSeconds = 0.5f;
    public const int TapSfx = 6;

    public Transform? limitRight;
    public Transform? limitLeft;
    public Transform? limitUp;
    public Transform? limitDown;
    public GameObject? lines;
    public Image? image;
    public Sprite[] waterTapSpriteList = [];
    public Image[] waxedTrans = [];
    public Transform? carTrans;
    public ToolType toolType;

    Vector3 startPos;
    int swipeCount;
    bool canClean = true;
    bool canMove = true;
    Tween tween;
    // Made once: strokes come many times a second and must not allocate.
    Action? rearm;

    public int SwipeCount => swipeCount;
    public bool CanClean => canClean;
    public bool CanMove => canMove;
    public Vector3 StartPos => startPos;

    /// <summary>The tool table: return time, stroke distance, re-arm time, goal and stroke sound of each dragged tool.</summary>
    public static ToolRule RuleOf(ToolType type) => type switch
    {
        ToolType.BubbleSpray => new(0.25f, 6f, 0.25f, 30, 3),
        ToolType.Roller => new(0.25f, 2f, 0.5f, 5, 5),
        ToolType.Dryer => new(0.2f, 6f, 0.5f, 5, 7),
        ToolType.CleanCloth => new(0.25f, 7.5f, 0.5f, 5, 10),
        ToolType.WaterTap => new(0.25f, 0f, 0f, 1, TapSfx),
        _ => new(0f, 0f, 0f, 0, -1),
    };

    protected override void Awake() => rearm = Rearm;

    protected override void Start()
    {
        startPos = transform.position;
        if (toolType == ToolType.Roller)
            tween = transform.TweenScale(PulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => tween.Kill();

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        switch (toolType)
        {
            case ToolType.Roller: MoveRoller(eventData); break;
            case ToolType.WaterTap: MoveWaterTap(eventData); break;
            case ToolType.BubbleSpray: MoveBubbleSpray(eventData); break;
            case ToolType.CleanCloth: MoveCleanCloth(eventData); break;
            case ToolType.Dryer: MoveDryer(eventData); break;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        GameManager.OnEndDragItem?.Invoke();
        canClean = true;
        if (toolType == ToolType.WaterTap) ShowTapFrame(0);
        else if (toolType is ToolType.BubbleSpray or ToolType.Dryer) SetLines(false);
        var manager = GameManager.Instance;
        if (manager != null) manager.IsCleaning = false;
        if (manager is { IsNewWash: true } && toolType != ToolType.WaterTap) CarWashTutorial.OnRemove?.Invoke(transform);
    }

    void MoveBubbleSpray(PointerEventData e)
    {
        if (!canMove) return;
        SetLines(true);
        Follow(e, bothAxes: true);
        KeepInside(SprayOutside());
        if (!Stroke()) return;
        GameManager.OnSprayBubble?.Invoke(CarPosition);
        CountTowards(GameManager.OnCompleteBubble);
    }

    void MoveDryer(PointerEventData e)
    {
        if (!canMove) return;
        SetLines(true);
        Follow(e, bothAxes: true);
        KeepInside(SprayOutside());
        if (!Stroke()) return;
        GameManager.OnDryCar?.Invoke();
        CountTowards(GameManager.OnSwipeWater);
    }

    void MoveRoller(PointerEventData e)
    {
        if (!canMove) return;
        Follow(e, bothAxes: false);
        KeepInside(OutsideX());
        var anchored = transform is RectTransform rt ? rt.anchoredPosition : new Vector2(transform.localPosition.X, transform.localPosition.Y);
        if (Vector2.Distance(new Vector2(startPos.X, startPos.Y), anchored) <= RollerTravel) return;
        if (!Stroke(atMost: true)) return;
        Log.Info("Cleaned");
        CountTowards(GameManager.OnSwipeBubble);
    }

    void MoveCleanCloth(PointerEventData e)
    {
        if (!canMove) return;
        Follow(e, bothAxes: true);
        KeepInside(OutsideX() || OutsideY());
        var near = DistanceToCar() < RuleOf(toolType).StrokeDistance;
        if (near && !canClean) return;
        if (Stroke())
        {
            foreach (var coat in waxedTrans)
                if (IsAlive(coat)) coat.TweenFade(coat.color.a - ClothFadeStep, ClothFadeSeconds);
            if (swipeCount >= RuleOf(toolType).Goal) SoundManager.Instance?.PlaySFXCarWash(FinishSfx);
            CountTowards(GameManager.OnCompleteWash);
        }
        if (GameManager.Instance is { } manager) manager.IsCleaning = true;
    }

    /// <summary>Any sideways movement turns the tap on, once per drag; outside its rail it also goes home.</summary>
    void MoveWaterTap(PointerEventData e)
    {
        if (!canMove) return;
        Follow(e, bothAxes: false);
        KeepInside(OutsideX());
        TurnOnWaterTap();
    }

    void TurnOnWaterTap()
    {
        if (!canClean) return;
        SoundManager.Instance?.PlaySFXCarWash(TapSfx);
        canClean = false;
        Tween.DelayedCall(TapFrameSeconds, () => ShowTapFrame(1)).SetUpdate(true).SetTarget(this);
        Tween.DelayedCall(2f * TapFrameSeconds, () => ShowTapFrame(2)).SetUpdate(true).SetTarget(this);
        Tween.DelayedCall(3f * TapFrameSeconds, () =>
        {
            ShowTapFrame(3);
            GameManager.OnTurnOnTap?.Invoke();
        }).SetUpdate(true).SetTarget(this);
    }

    // ------------------------------------------------------------------ the common drag step

    Vector3 CarPosition => carTrans != null ? carTrans.position : Vector3.Zero;

    float DistanceToCar()
    {
        var car = CarPosition;
        var at = transform.position;
        return Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(car.X, car.Y));
    }

    /// <summary>Moves by the finger's movement, measured in the tool's own canvas so it stays under the finger.</summary>
    void Follow(PointerEventData e, bool bothAxes)
    {
        if (transform is not RectTransform rt) return;
        var parent = rt.parent as RectTransform;
        var move = e.delta;
        if (parent != null && Canvas.ScreenToLocal(parent, e.position, out var now) &&
            Canvas.ScreenToLocal(parent, e.position - e.delta, out var before))
            move = now - before;
        if (!bothAxes) move.Y = 0f;
        rt.anchoredPosition += move;
    }

    bool SprayOutside()
    {
        var at = transform.position;
        return at.X < CarPosition.X - SprayLeftOfCar || (limitRight != null && at.X > limitRight.position.X) || OutsideY();
    }

    bool OutsideX()
    {
        var x = transform.position.X;
        return (limitLeft != null && x < limitLeft.position.X) || (limitRight != null && x > limitRight.position.X);
    }

    bool OutsideY()
    {
        var y = transform.position.Y;
        return (limitUp != null && y > limitUp.position.Y) || (limitDown != null && y < limitDown.position.Y);
    }

    /// <summary>Outside its area the tool stops following and glides home; the rest of the drag step still runs.</summary>
    void KeepInside(bool outside)
    {
        if (!outside) return;
        canMove = false;
        transform.TweenMove(startPos, RuleOf(toolType).ReturnSeconds).OnComplete(() => canMove = true);
    }

    /// <summary>A stroke when armed and near the truck: disarms, counts, sounds and re-arms later.</summary>
    bool Stroke(bool atMost = false)
    {
        var rule = RuleOf(toolType);
        var distance = DistanceToCar();
        var near = atMost ? distance <= rule.StrokeDistance : distance < rule.StrokeDistance;
        if (!canClean || !near) return false;
        canClean = false;
        swipeCount++;
        SoundManager.Instance?.PlaySFXCarWash(rule.Sfx);
        Tween.DelayedCall(rule.RearmSeconds, rearm!).SetUpdate(true).SetTarget(this);
        return true;
    }

    /// <summary>Armed again; the roller also takes where it stands now as the place its next stroke is measured from.</summary>
    void Rearm()
    {
        canClean = true;
        if (toolType == ToolType.Roller) startPos = transform.position;
    }

    void CountTowards(Action? completion)
    {
        if (swipeCount < RuleOf(toolType).Goal) return;
        swipeCount = 0;
        completion?.Invoke();
    }

    void SetLines(bool on)
    {
        if (IsAlive(lines) && lines.activeSelf != on) lines.SetActive(on);
    }

    void ShowTapFrame(int frame)
    {
        if (image == null || frame >= waterTapSpriteList.Length) return;
        image.sprite = waterTapSpriteList[frame];
        image.SetNativeSize();
    }
}
