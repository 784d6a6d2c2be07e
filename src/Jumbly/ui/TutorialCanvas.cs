using Jumbly.Engine;
using Orvik;

/// <summary>
/// The first chase's lesson: a small car changes lanes while a hand shows the swipe, over and over, until
/// the confirm button (shown after 2 s) starts the chase. Timers run in real time.
/// </summary>
public class TutorialCanvas : Behaviour
{
    public const float ConfirmAfter = 2f;
    public const float HandSeconds = 2f;
    public const float CarSeconds = 1.5f;

    static readonly RuntimeLocal<TutorialCanvas> first = new();

    public Transform? handTrans;
    public ButtonBase? confirmButton;
    /// <summary>[0] where the hand starts, [1] and [2] the two lanes the car moves to.</summary>
    public Transform?[] swipePos2 = new Transform?[3];
    public Transform? car;
    public GameObject? session2;
    Tween tween;
    Tween tweenHand;
    Tween tweenDelay;

    /// <summary>The first overlay created in the scene.</summary>
    public static TutorialCanvas? Instance => IsAlive(first.Value) ? first.Value : null;

    protected override void Awake()
    {
        if (!IsAlive(first.Value)) first.Value = this;
    }

    protected override void Start() => confirmButton?.onClick.Add(OnConfirmClick);

    protected override void OnDestroy()
    {
        StopTut();
        if (first.Value == this) first.Value = null;
    }

    public bool IsShowing => IsAlive(session2) && session2.activeSelf;

    /// <summary>Starts the looping demonstration.</summary>
    public void CatchCarTut()
    {
        if (IsAlive(session2)) session2.SetActive(true);
        tweenDelay = Tween.DelayedCall(0.1f, () =>
        {
            PlayHand(1);
            MoveCar(1, 0.25f);
            tweenDelay = Tween.DelayedCall(ConfirmAfter - 0.1f, () =>
            {
                if (IsAlive(confirmButton)) confirmButton.gameObject.SetActive(true);
                StopHand();
                tweenDelay = Tween.DelayedCall(0.1f, () =>
                {
                    PlayHand(2);
                    MoveCar(2, 0.1f);
                    tweenDelay = Tween.DelayedCall(ConfirmAfter, () =>
                    {
                        StopHand();
                        CatchCarTut();
                    }).SetUpdate(true).SetTarget(this);
                }).SetUpdate(true).SetTarget(this);
            }).SetUpdate(true).SetTarget(this);
        }).SetUpdate(true).SetTarget(this);
    }

    void MoveCar(int point, float delay)
    {
        if (!IsAlive(car) || swipePos2[point] is not { } to) return;
        tween.Kill();
        // The car's move is in game time, as in the lesson's design; the chase does not slow time.
        tween = car.TweenMoveY(to.position.Y, CarSeconds).SetDelay(delay).SetTarget(this);
    }

    void PlayHand(int point)
    {
        if (!IsAlive(handTrans) || swipePos2[0] is not { } from || swipePos2[point] is not { } to) return;
        tweenHand.Kill();
        handTrans.position = from.position;
        handTrans.gameObject.SetActive(true);
        tweenHand = handTrans.TweenMove(to.position, HandSeconds).SetEase(Ease.Linear)
            .OnComplete(() => handTrans.gameObject.SetActive(false)).SetUpdate(true).SetTarget(this);
    }

    public void StopHand()
    {
        tweenHand.Kill();
        if (IsAlive(handTrans)) handTrans.gameObject.SetActive(false);
    }

    public void StopTut()
    {
        tween.Kill();
        tweenHand.Kill();
        tweenDelay.Kill();
        if (IsAlive(handTrans)) handTrans.gameObject.SetActive(false);
    }

    public void OnConfirmClick()
    {
        EventDispatcher.Instance.Dispatch(new EventKey.OnCloseTut());
        StopTut();
        if (IsAlive(session2)) session2.SetActive(false);
        if (IsAlive(confirmButton)) confirmButton.gameObject.SetActive(false);
    }
}
