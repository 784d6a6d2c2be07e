using Jumbly.Engine;

/// <summary>
/// The first-battle hint: freezes the battle with a pointing hand until the child has tapped its truck once.
/// It lives under the in-game screen, so it is created when the first battle starts.
/// </summary>
public class TutorialInteract : Behaviour
{
    /// <summary>Raised by the child's truck on a tap while the save record says the first battle is new.</summary>
    public static Action? OnTapTruck { get => onTapTruck.Value; set => onTapTruck.Value = value; }
    static readonly RuntimeLocal<Action> onTapTruck = new();

    const float PulseScale = 1.08f, PulseSeconds = 0.45f;

    public GameObject? hand;
    /// <summary>The child's truck: it pulses while the hint waits for its tap.</summary>
    public Transform? truck;
    bool subscribed;
    Tween pulse;
    Tween freeze;
    Vector3 truckScale;

    protected override void Awake()
    {
        if (GameManager.Instance is not { IsNew: true })
        {
            gameObject.SetActive(false);
            return;
        }
        OnTapTruck += OnTap;
        subscribed = true;
        // Frozen once the truck has driven in, so the hand points at the truck and not at an empty road.
        if (hand != null) hand.SetActive(false);
        var enter = truck?.GetComponent<CharacterAnimation>()?.GetTimeAnimation(CharacterAnimation.AnimState.Enter) ?? 0f;
        freeze = Tween.DelayedCall(enter, Freeze).SetUpdate(true).SetTarget(this);
    }

    void Freeze()
    {
        Time.timeScale = 0f;
        if (hand != null) hand.SetActive(true);
        if (truck == null) return;
        truckScale = truck.localScale;
        // Real time: the battle stands still meanwhile.
        pulse = truck.TweenScale(truckScale * PulseScale, PulseSeconds).SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    protected override void OnDestroy()
    {
        if (subscribed) OnTapTruck -= OnTap;
    }

    public void OnTap()
    {
        LocalDataManager.Instance.userData.isNew = false;
        if (hand != null) hand.SetActive(false);
        var frozen = !freeze.IsActive;
        freeze.Kill();
        pulse.Kill();
        if (truck != null && frozen) truck.localScale = truckScale;
        gameObject.SetActive(false);
        Time.timeScale = 1f;
    }
}
