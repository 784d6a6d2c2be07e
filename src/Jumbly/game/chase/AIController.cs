using Jumbly.Engine;
using Orvik;

/// <summary>
/// The fleeing thief: drives to the right through the character motor and avoids obstacles it sees ahead,
/// by changing lane (car mode) or by jumping and dashing (runner mode). It slows with the police car.
/// </summary>
public class AIController : Behaviour
{
    public const float StartDelay = 3f;
    public const float Flee = 0.5f;
    public const float Slowed = 0.25f;
    public const float SlowDownSeconds = 0.35f;
    public const float RestoreSeconds = 1f;
    public const float LaneSeconds = 0.5f;

    public CharacterAnimationWorld? characterAnimation;
    public CharacterMotor2D? motor2D;
    /// <summary>How far ahead the car looks for obstacles.</summary>
    public float distanceToJump = 5f;
    public bool isCarMode = true;
    /// <summary>The lanes, top to bottom; only their world y is used.</summary>
    public Transform?[] laneList = new Transform?[3];
    public Transform? currentLane;
    public bool hasChoose;
    public bool canMove = true;
    Tween tween;
    /// <summary>Where the lane change under way ends, and whether it ends a free choice of lane.</summary>
    Transform? movingTo;
    bool choosing;
    // Made once: a lane change or a bump happens every few seconds of a chase, and a new closure each time
    // is garbage on every one of them.
    readonly Action arrived, flee;
    readonly Func<float> speed;
    readonly Action<float> setSpeed;

    public AIController()
    {
        arrived = Arrived;
        flee = () => SetSpeed(Flee);
        speed = () => motor2D != null ? motor2D.HorizontalInput : 0f;
        setSpeed = SetSpeed;
    }

    protected override void Awake()
    {
        if (isCarMode && laneList.Length > 1) currentLane = laneList[1];
        EventDispatcher.Instance.RegisterListener<EventKey.OnSpawnSessionWorld>(StartGameplay);
        EventDispatcher.Instance.RegisterListener<EventKey.OnHitObstacle>(OnHitObstacle);
    }

    protected override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.OnSpawnSessionWorld>(StartGameplay);
        EventDispatcher.Instance.RemoveListener<EventKey.OnHitObstacle>(OnHitObstacle);
        Tween.KillTweensOf(this);
    }

    public void StartGameplay() =>
        Tween.DelayedCall(StartDelay, flee).SetUpdate(true).SetTarget(this);

    protected override void FixedUpdate()
    {
        if (!canMove) return;
        if (isCarMode) AvoidByLane();
        else AvoidByJump();
    }

    void AvoidByJump()
    {
        if (motor2D == null || !motor2D.IsGrounded) return;
        var p = transform.position;
        var hit = Physics2D.Raycast(new Vector2(p.X + 1.5f, p.Y + 0.25f), new Vector2(1f, -0.25f), 1f);
        if (!hit || !hit.collider!.CompareTag("Obstacle")) return;
        Log.Info("Hit" + hit.collider.gameObject.Name);
        motor2D.Jump();
        motor2D.Dash();
    }

    void AvoidByLane()
    {
        var p = transform.position;
        var hit = Physics2D.Raycast(new Vector2(p.X, p.Y), Vector2.UnitX, distanceToJump);
        if (!hit || !hit.collider!.CompareTag("Obstacle") || laneList.Length < 3) return;
        var middle = laneList[1];
        if (currentLane != middle)
        {
            MoveTo(middle, choice: false);
        }
        else if (!hasChoose)
        {
            hasChoose = true;
            MoveTo(laneList[Random.Shared.Next(2) == 0 ? 0 : 2], choice: true);
        }
    }

    /// <param name="choice">whether the lane was chosen freely: another choice may follow once it is reached</param>
    void MoveTo(Transform? lane, bool choice)
    {
        if (lane == null) return;
        tween.Kill();
        movingTo = lane;
        choosing = choice;
        tween = transform.TweenMoveY(lane.position.Y, LaneSeconds).OnComplete(arrived).SetUpdate(true).SetTarget(this);
    }

    void Arrived()
    {
        currentLane = movingTo;
        if (choosing) hasChoose = false;
    }

    /// <summary>The police car hit an obstacle: the thief slows too, so the gap stays about the same.</summary>
    public void OnHitObstacle()
    {
        if (!canMove) return;
        Tween.To(speed, setSpeed, Slowed, SlowDownSeconds).SetUpdate(true).SetTarget(this);
        Tween.DelayedCall(RestoreSeconds, flee).SetUpdate(true).SetTarget(this);
    }

    /// <summary>Caught: standing still, no more avoiding.</summary>
    public void OnCompleteSession()
    {
        Tween.KillTweensOf(this);
        SetSpeed(0f);
        canMove = false;
    }

    void SetSpeed(float value)
    {
        if (motor2D != null) motor2D.HorizontalInput = value;
    }
}
