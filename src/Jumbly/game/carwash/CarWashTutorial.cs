using Jumbly.Engine;
using Orvik;
using Orvik.Tutorial;

/// <summary>
/// Guides the first wash of an install: for each stage the hand shows which tool to take and where to drag
/// it, and in the wax stage which spot to touch. The wash's end clears the first-wash flag for good.
/// </summary>
public class CarWashTutorial : Behaviour
{
    public const float NextHintDelay = 0.1f;
    public const float DryHintDelay = 0.15f;

    /// <summary>Invoked by a tool when the child lets go of it (while the first wash runs).</summary>
    public static Action<Transform>? OnRemove { get => onRemove.Value; set => onRemove.Value = value; }
    static readonly RuntimeLocal<Action<Transform>> onRemove = new();

    public Transform? sprayPos;
    public Transform? rollerPos;
    public Transform? waterTapPos;
    public Transform? dryerPos;
    public Transform? clothPos;
    /// <summary>Where each drag hint ends: [0] spray and dryer, [1] roller, [2] water tap, [3] cloth.</summary>
    public Transform[] posToMove = [];
    /// <summary>The polish spots, by spot id.</summary>
    public List<Transform> posWax = new();
    /// <summary>Ids of the spots not yet waxed.</summary>
    public List<int> waxId = new();

    Transform? posMove;
    /// <summary>The hint waiting to start; the wash's end cancels it, so no hand comes back over the battle.</summary>
    Tween nextHint;
    int count;
    int countStep;
    bool guiding;

    public int CountStep => countStep;

    protected override void Awake()
    {
        if (GameManager.Instance is not { IsNewWash: true })
        {
            gameObject.SetActive(false);
            return;
        }
        guiding = true;
        GameManager.OnCompleteBubble += RollTut;
        GameManager.OnSwipeBubble += WaterTut;
        GameManager.OnTurnOnTap += DryTut;
        GameManager.OnSwipeWater += StartWaxTut;
        GameManager.OnWaxCar += PolishTut;
        GameManager.OnCompleteWash += OnCompleteTut;
        EventDispatcher.Instance.RegisterListener<EventKey.WaxTut>(WaxTut);
        OnRemove += Pos;
        SprayBubbleTut();
    }

    protected override void OnDestroy()
    {
        if (!guiding) return;
        GameManager.OnCompleteBubble -= RollTut;
        GameManager.OnSwipeBubble -= WaterTut;
        GameManager.OnTurnOnTap -= DryTut;
        GameManager.OnSwipeWater -= StartWaxTut;
        GameManager.OnWaxCar -= PolishTut;
        GameManager.OnCompleteWash -= OnCompleteTut;
        EventDispatcher.Instance.RemoveListener<EventKey.WaxTut>(WaxTut);
        OnRemove -= Pos;
    }

    void SprayBubbleTut()
    {
        countStep = 0;
        Slide(sprayPos, Target(0));
    }

    void RollTut()
    {
        posMove = rollerPos;
        countStep = 1;
        Next(NextHintDelay, () => Slide(posMove, Target(1)));
    }

    void WaterTut()
    {
        posMove = waterTapPos;
        countStep = 2;
        Next(NextHintDelay, () => Slide(posMove, Target(2)));
    }

    void DryTut()
    {
        countStep = 0;
        Next(DryHintDelay, () => Slide(dryerPos, Target(0)));
    }

    void StartWaxTut()
    {
        if (posWax.Count == 0) return;
        var k = Random.Shared.Next(posWax.Count);
        Next(NextHintDelay, () => Tap(posWax[k]));
    }

    void WaxTut(EventKey.WaxTut record)
    {
        waxId.Remove(record.id);
        if (waxId.Count == 0) return;
        var k = waxId[Random.Shared.Next(waxId.Count)];
        Log.Info("Index: " + k);
        if (k >= 0 && k < posWax.Count) Next(NextHintDelay, () => Tap(posWax[k]));
    }

    void PolishTut()
    {
        count++;
        if (count < CarWashSession.WaxGoal) return;
        posMove = clothPos;
        countStep = 3;
        Next(NextHintDelay, () => Slide(clothPos, Target(3)));
    }

    /// <summary>A tool let go before its stage ended: the hint starts again from where it was left.</summary>
    void Pos(Transform tool)
    {
        posMove = tool;
        Next(NextHintDelay, () => Slide(posMove, Target(countStep)));
    }

    void OnCompleteTut()
    {
        nextHint.Kill();
        TutorialManager.Instance.Stop();
        if (GameManager.Instance is { } manager) manager.IsNewWash = false;
        LocalDataManager.Instance.userData.isNewWash = false;
    }

    Transform? Target(int step) => step >= 0 && step < posToMove.Length ? posToMove[step] : null;

    /// <summary>The current hint stops at the end of this frame; the next one starts a moment later.</summary>
    void Next(float delay, Action start)
    {
        TutorialManager.Instance.Stop();
        // One hint at a time: a later stage's hint replaces one still waiting.
        nextHint.Kill();
        nextHint = Tween.DelayedCall(delay, start).SetUpdate(true).SetTarget(this);
    }

    static void Slide(Transform? from, Transform? to)
    {
        if (!IsAlive(from) || !IsAlive(to)) return;
        TutorialManager.Instance.StartPointer(from.position, to.position, false);
    }

    static void Tap(Transform spot)
    {
        if (IsAlive(spot)) TutorialManager.Instance.StartPointer(spot.position, true);
    }
}
