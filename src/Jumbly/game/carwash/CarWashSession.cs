using Jumbly.Engine;
using Orvik;
using Orvik.Common;
using Orvik.Tutorial;

/// <summary>
/// The car wash: reacts to the tools' wash events by swapping tools and the layers over the truck, so the
/// wash moves through its six stages (foam, scrub, rinse, dry, wax, polish). The stage is which tool shows.
/// </summary>
public class CarWashSession : Behaviour
{
    public const int BubblePoolSize = 30;
    public const float RinseSeconds = 2.5f;
    public const int WaxGoal = 5;
    public const int WaxDoneSfx = 9;
    const float BubbleFallY = -10f, BubbleFallSeconds = 2f;
    const float BubbleSpreadX = 2.5f, BubbleSpreadY = 2.15f;
    const float DryFadeStep = 0.2f, DryFadeSeconds = 0.5f;

    public ButtonBase? returnButton;
    public Bubble? bubble;
    public Transform? bubbleSpawnTrans;
    public GameObject? waterLayer;
    public GameObject? dirtLayer;
    public GameObject? roller;
    public GameObject? bubbleSpray;
    public GameObject? dryer;
    public GameObject? waxBottle;
    public GameObject? cleaningCloth;
    public GameObject? waterTap;
    public GameObject[] polishSpot = [];
    public GameObject? sparkleEffect;
    public GameObject? effect;

    int countWax;

    public int CountWax => countWax;

    protected override void Awake()
    {
        GameManager.OnSprayBubble += SpawnBubble;
        GameManager.OnCompleteBubble += OnCompleteBubble;
        GameManager.OnSwipeBubble += CompleteCleanBubble;
        GameManager.OnTurnOnTap += OnTurnOnTap;
        GameManager.OnDryCar += OnDryCar;
        GameManager.OnSwipeWater += OnCompleteRoll;
        GameManager.OnWaxCar += OnWaxingCar;
        GameManager.OnCompleteWash += OnCleaningCar;
        GameManager.OnCleanWax += OnCleaningCar;
        GameManager.OnEndDragItem += OnEndDragDryer;
        returnButton?.onClick.Add(OnReturnClick);
    }

    protected override void Start()
    {
        SoundManager.Instance?.PlayBGMCarWash();
        InitItem();
        Stage("1 foam: the bubble spray is out");
    }

    // Pending calls are tweens aimed at this session or at its bubbles: they die with them.
    protected override void OnDestroy()
    {
        GameManager.OnSprayBubble -= SpawnBubble;
        GameManager.OnCompleteBubble -= OnCompleteBubble;
        GameManager.OnSwipeBubble -= CompleteCleanBubble;
        GameManager.OnTurnOnTap -= OnTurnOnTap;
        GameManager.OnDryCar -= OnDryCar;
        GameManager.OnSwipeWater -= OnCompleteRoll;
        GameManager.OnWaxCar -= OnWaxingCar;
        GameManager.OnCompleteWash -= OnCleaningCar;
        GameManager.OnCleanWax -= OnCleaningCar;
        GameManager.OnEndDragItem -= OnEndDragDryer;
        // The pool's idle bubbles belong to this session's template: they go with it.
        if (bubble != null) PoolManager.DestroyAll(bubble);
    }

    void InitItem() => PoolManager.CreatePool(bubble, BubblePoolSize);

    /// <summary>One spray stroke: a bubble somewhere on the truck, while the pool has one to give.</summary>
    void SpawnBubble(Vector3 position)
    {
        if (bubble == null || bubbleSpawnTrans == null || PoolManager.CountPooled(bubble) == 0) return;
        var at = position + new Vector3(Spread(BubbleSpreadX), Spread(BubbleSpreadY), 0f);
        var made = PoolManager.Spawn(bubble, bubbleSpawnTrans, bubbleSpawnTrans.InverseTransformPoint(at));
        made.transform.position = at;
        made.transform.localScale = new Vector3(0.75f);
    }

    static float Spread(float half) => (float)(Random.Shared.NextDouble() * 2.0 - 1.0) * half;

    void OnCompleteBubble()
    {
        SetShown(roller, true);
        SetShown(bubbleSpray, false);
        Stage("2 scrub: the roller is out");
    }

    void CompleteCleanBubble()
    {
        SetShown(dirtLayer, false);
        SetShown(roller, false);
        SetShown(waterTap, true);
        Stage("3 rinse: the water tap is out");
    }

    /// <summary>The water runs: the foam slides off, the water film shows, and the dryer comes after the rinse.</summary>
    void OnTurnOnTap()
    {
        if (bubbleSpawnTrans != null)
        {
            var children = bubbleSpawnTrans.Children;
            for (var i = 0; i < children.Count; i++)
                if (children[i].gameObject.GetComponent<Bubble>() is { } b && IsAlive(b)) b.Fall(BubbleFallY, BubbleFallSeconds);
        }
        SetShown(waterLayer, true);
        Tween.DelayedCall(RinseSeconds, OnCompleteWater).SetUpdate(true).SetTarget(this);
    }

    void OnCompleteWater()
    {
        SetShown(waterTap, false);
        SetShown(dryer, true);
        Stage("4 dry: the dryer is out");
    }

    void OnDryCar()
    {
        SetShown(effect, true);
        if (waterLayer?.GetComponent<Image>() is { } film)
            film.TweenFade(film.color.a - DryFadeStep, DryFadeSeconds);
    }

    void OnEndDragDryer()
    {
        if (IsAlive(effect) && effect.activeSelf) effect.SetActive(false);
    }

    void OnCompleteRoll()
    {
        SetShown(waterLayer, false);
        SetShown(dryer, false);
        SetShown(waxBottle, true);
        foreach (var spot in polishSpot) SetShown(spot, true);
        if (GameManager.Instance is { } manager) manager.IsWaxing = true;
        OnEndDragDryer();
        Stage("5 wax: the polish spots are out");
    }

    void OnWaxingCar()
    {
        countWax++;
        Log.Info("CountWax  " + countWax);
        if (countWax < WaxGoal) return;
        SetShown(cleaningCloth, true);
        SoundManager.Instance?.PlaySFXCarWash(WaxDoneSfx);
        SetShown(waxBottle, false);
        if (GameManager.Instance is { } manager) manager.IsWaxing = false;
        Stage("6 polish: the cloth is out");
    }

    /// <summary>The wash is done: the sparkle, and no way back but the game manager's.</summary>
    void OnCleaningCar()
    {
        SetShown(cleaningCloth, false);
        SetShown(sparkleEffect, true);
        if (returnButton != null) SetShown(returnButton.gameObject, false);
        Log.Info("[CarWash] Complete");
    }

    void OnReturnClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        if (bubble != null) PoolManager.RecycleAll(bubble);
        TutorialManager.Instance.Stop();
        GameManager.Instance?.OnReturnWash();
    }

    static void Stage(string what) => Log.Info("[CarWash] Stage " + what);

    static void SetShown(GameObject? go, bool on)
    {
        if (IsAlive(go)) go.SetActive(on);
    }
}
