using Jumbly.Engine;
using Orvik;

/// <summary>
/// The child's police car: it drives to the right by itself and changes between three lanes by vertical
/// swipes anywhere on the screen (on the desktop also the Up/Down and W/S keys). Its trigger contacts tell
/// the session about obstacles passed ("Dodge") and hit ("Obstacle").
/// </summary>
public class PlayerControllerCar : Behaviour
{
    public const float StartDelay = 3f;
    public const float Cruise = 0.5f;
    public const float Slowed = 0.255f;
    public const float SlowDownSeconds = 0.5f;
    public const float RestoreSeconds = 1f;
    public const float LaneSeconds = 0.5f;
    public const float SwipeDelay = 0.05f;
    /// <summary>Vertical travel a swipe must exceed, and sideways travel it must stay under, in screen pixels.</summary>
    public const float MinSwipe = 100f, MaxSideways = 300f;

    public CharacterAnimationWorld? characterAnimation;
    public CharacterMotor2D? motor2D;
    public Vector3 startTouch;
    public Vector3 endTouch;
    /// <summary>The lanes, top to bottom; only their world y is used.</summary>
    public Transform?[] laneList = new Transform?[3];
    public Transform? currentLane;
    public int currentIndex = 1;
    /// <summary>Plays while the car drives.</summary>
    public AudioSource? siren;
    Tween tween;
    Tween speedTween;
    bool canMove;
    // Made once: a bump happens every few seconds of a chase, and a new closure each time is garbage on
    // every one of them.
    readonly Func<float> speed;
    readonly Action<float> setSpeed;
    readonly Action cruise;

    public PlayerControllerCar()
    {
        speed = () => Speed;
        setSpeed = SetSpeed;
        cruise = () => SetSpeed(Cruise);
    }

    public bool CanMove => canMove;

    protected override void Awake() => EventDispatcher.Instance.RegisterListener<EventKey.OnSpawnSessionWorld>(StartGameplay);

    protected override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.OnSpawnSessionWorld>(StartGameplay);
        Tween.KillTweensOf(this);
    }

    public void StartGameplay()
    {
        Log.Info("Run");
        Tween.DelayedCall(StartDelay, () =>
        {
            SetSpeed(Cruise);
            canMove = true;
            if (siren != null) siren.Play();
        }).SetUpdate(true).SetTarget(this);
    }

    protected override void Update()
    {
        if (!canMove) return;
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Began) startTouch = new Vector3(touch.position.X, touch.position.Y, 0f);
            else if (touch.phase == TouchPhase.Ended)
            {
                endTouch = new Vector3(touch.position.X, touch.position.Y, 0f);
                Tween.DelayedCall(SwipeDelay, CheckSwipeCar).SetUpdate(true).SetTarget(this);
            }
        }
        // A child at a keyboard: the arrows or W and S are swipes too.
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W)) ChangeLane(-1);
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S)) ChangeLane(1);
    }

    /// <summary>Up one lane for a swipe up, down one for a swipe down; taps and sideways swipes do nothing.</summary>
    public void CheckSwipeCar()
    {
        if (!canMove) return;
        var dy = endTouch.Y - startTouch.Y;
        var dx = endTouch.X - startTouch.X;
        if (dx <= -MaxSideways || dx >= MaxSideways) return;
        if (dy > MinSwipe) ChangeLane(-1);
        else if (dy < -MinSwipe) ChangeLane(1);
    }

    void ChangeLane(int step)
    {
        var target = currentIndex + step;
        if (target < 0 || target >= laneList.Length || laneList[target] is not { } lane) return;
        currentIndex = target;
        Log.Info($"[Chase] Lane {currentIndex}");
        tween.Kill();
        tween = transform.TweenMoveY(lane.position.Y, LaneSeconds).OnComplete(() => currentLane = lane).SetUpdate(true).SetTarget(this);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!canMove) return;
        if (other.CompareTag("Obstacle"))
        {
            Log.Info(HitLine(other.gameObject.Name));
            EffectManager.Instance?.PlaySpawnEffect(other.transform);
            EventDispatcher.Instance.Dispatch(new EventKey.OnHitObstacle());
            speedTween.Kill();
            speedTween = Tween.To(speed, setSpeed, Slowed, SlowDownSeconds).SetUpdate(true).SetTarget(this);
            // Each hit restores its own second later, even when a later hit is slowing the car again.
            Tween.DelayedCall(RestoreSeconds, cruise).SetUpdate(true).SetTarget(this);
            SoundManager.Instance?.PlaySFXHit();
        }
        else if (other.CompareTag("Dodge"))
        {
            EventDispatcher.Instance.Dispatch(new EventKey.OnDodgeObstacle());
            Log.Info("Dodged");
        }
    }

    /// <summary>The thief is caught: the car stops and takes no more swipes or contacts.</summary>
    public void OnCompleteSession()
    {
        canMove = false;
        // Every pending lane move, slow-down and restore goes, not only the latest.
        Tween.KillTweensOf(this);
        SetSpeed(0f);
        if (siren != null) siren.Stop();
    }

    /// <summary>The log line of a hit, made once per kind of obstacle rather than at every bump.</summary>
    string HitLine(string obstacle)
    {
        if (!hitLines.TryGetValue(obstacle, out var line)) hitLines[obstacle] = line = "[Chase] Hit " + obstacle;
        return line;
    }

    readonly Dictionary<string, string> hitLines = new();

    float Speed => motor2D != null ? motor2D.HorizontalInput : 0f;

    void SetSpeed(float value)
    {
        if (motor2D != null) motor2D.HorizontalInput = value;
    }
}
