using Jumbly.Engine;
using Orvik;

/// <summary>
/// The chase camera: keeps the police car at 15 % of the view's width from the left edge with a critically
/// damped motion, stops shortly after the catch, and goes home to (0, 0, -10) when the chase ends or is left.
/// </summary>
public class CamFollowChase : Behaviour
{
    public const float StopAfterCatch = 2.2f;
    public static readonly Vector3 Home = new(0f, 0f, -10f);
    /// <summary>Where the followed car sits in the view.</summary>
    public static readonly Vector2 Anchor = new(0.15f, 0.5f);

    public Transform? target;
    public Vector3 velocity;
    public float dampTime = 0.3f;
    public bool canMove = true;

    // Registered on creation: the chase it belongs to sends its start record from its own first frame.
    protected override void Awake()
    {
        EventDispatcher.Instance.RegisterListener<EventKey.OnReturnClick>(ResetTarget);
        EventDispatcher.Instance.RegisterListener<EventKey.OnCompleteSession>(ResetTarget);
        EventDispatcher.Instance.RegisterListener<EventKey.OnSpawnSessionWorld>(SetTarget);
        EventDispatcher.Instance.RegisterListener<EventKey.OnCatchThief>(OnCatchThief);
    }

    protected override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.OnReturnClick>(ResetTarget);
        EventDispatcher.Instance.RemoveListener<EventKey.OnCompleteSession>(ResetTarget);
        EventDispatcher.Instance.RemoveListener<EventKey.OnSpawnSessionWorld>(SetTarget);
        EventDispatcher.Instance.RemoveListener<EventKey.OnCatchThief>(OnCatchThief);
        Tween.KillTweensOf(this);
    }

    protected override void FixedUpdate()
    {
        if (!canMove || !IsAlive(target)) return;
        transform.position = SmoothDamp(transform.position, Desired(target), ref velocity, dampTime, Time.fixedDeltaTime);
    }

    /// <summary>The camera position that puts <paramref name="followed"/> at the anchor, with y at 0.</summary>
    public Vector3 Desired(Transform followed)
    {
        var camera = GetComponent<Camera>() ?? Camera.main;
        var p = followed.position;
        var here = transform.position;
        if (camera == null) return new Vector3(p.X, 0f, here.Z);
        var depth = camera.WorldToViewportPoint(p).Z;
        var anchor = camera.ViewportToWorldPoint(new Vector3(Anchor.X, Anchor.Y, depth));
        return new Vector3(p.X - anchor.X + here.X, 0f, p.Z - anchor.Z + here.Z);
    }

    /// <summary>Puts the camera where following would bring it, so a new chase does not start with a sweep.</summary>
    public void SnapTo(Transform followed)
    {
        transform.position = Desired(followed);
        velocity = Vector3.Zero;
    }

    public void SetTarget(EventKey.OnSpawnSessionWorld record)
    {
        target = record.targetTrans;
        canMove = true;
    }

    public void OnCatchThief() =>
        Tween.DelayedCall(StopAfterCatch, () => canMove = false).SetUpdate(true).SetTarget(this);

    public void ResetTarget()
    {
        transform.position = Home;
        if (target == null) return;
        target = null;
        canMove = false;
    }

    /// <summary>Critically damped smoothing towards <paramref name="to"/>, axis by axis; no speed limit.</summary>
    static Vector3 SmoothDamp(Vector3 from, Vector3 to, ref Vector3 speed, float smoothTime, float dt) =>
        new(Mathf.SmoothDamp(from.X, to.X, ref speed.X, smoothTime, dt),
            Mathf.SmoothDamp(from.Y, to.Y, ref speed.Y, smoothTime, dt),
            Mathf.SmoothDamp(from.Z, to.Z, ref speed.Z, smoothTime, dt));
}
