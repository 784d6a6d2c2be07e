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
        Tween.DelayedCall(StartDelay, () => SetSpeed(Flee)).SetUpdate(true).SetTarget(this);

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
            MoveTo(middle, null);
        }
        else if (!hasChoose)
        {
            hasChoose = true;
            MoveTo(laneList[Random.Shared.Next(2) == 0 ? 0 : 2], () => hasChoose = false);
        }
    }

    void MoveTo(Transform? lane, Action? done)
    {
        if (lane == null) return;
        tween.Kill();
        tween = transform.TweenMoveY(lane.position.Y, LaneSeconds).OnComplete(() =>
        {
            currentLane = lane;
            done?.Invoke();
        }).SetUpdate(true).SetTarget(this);
    }

    /// <summary>The police car hit an obstacle: the thief slows too, so the gap stays about the same.</summary>
    public void OnHitObstacle()
    {
        if (!canMove) return;
        Tween.To(() => motor2D != null ? motor2D.HorizontalInput : 0f, SetSpeed, Slowed, SlowDownSeconds).SetUpdate(true).SetTarget(this);
        Tween.DelayedCall(RestoreSeconds, () => SetSpeed(Flee)).SetUpdate(true).SetTarget(this);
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
