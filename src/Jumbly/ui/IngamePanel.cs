using Jumbly.Engine;

/// <summary>
/// The screen over a truck battle: one slot per opponent, filled with the card of each beaten truck; the boost
/// and garage buttons; the ready-and-go intro that opens the battle; the slow-motion win flourish and the
/// switch to the win or lose screen.
/// </summary>
public class IngamePanel : Behaviour
{
    public const int MaxEnemyTrucks = 14;
    public const float BeatPause = 3f, BeatSeconds = 0.5f, BeatScale = 1.1f;
    public const float CardShrinkSeconds = 1.5f, CardScaleX = 0.22f, CardScaleY = 0.28f, CardFlyDelay = 0.75f;
    /// <summary>10 world units a second, a world unit being 100 reference pixels.</summary>
    public const float CardFlySpeed = 1000f;
    public const float WinTimeScale = 0.2f, WinZoomDelay = 0.5f, WinZoomSeconds = 0.75f, WinZoomScale = 1.5f;
    public const float BoostImageSeconds = 0.5f, BoostImageScale = 0.9f, BoostEffectSeconds = 12f;

    public HorizontalLayoutGroup? horizontalLayout;
    public GameObject? holderPre;
    public Transform? boostSpawnTrans;
    public Transform? weatherEffectHolder;
    public GameObject? winPanel;
    public GameObject? losePanel;
    public GameObject? garagePanel;
    public GameObject? boostPanel;
    public Transform? boostImage;
    public ParticleSystem? winEffect;
    public GameObject[] boostEffect = [];
    public GameObject[] weatherEffect = [];
    public ButtonBase? boostButton;
    public ButtonBase? garageButton;
    public GameObject? imageCautch;

    public TruckData? data;
    public Sprite?[] cautchSprite = new Sprite?[MaxEnemyTrucks];
    public List<Transform> listTransHolder = new();
    public GameObject? holder;
    public int truckNumber;
    public int idImageHolder;
    public Tween tween;

    /// <summary>Made once: the beat starts itself again every second or so for as long as the battle shows.</summary>
    readonly Action beatAgain;

    public IngamePanel() => beatAgain = BeatBoostButton;

    protected override void Awake()
    {
        data = GameManager.Instance?.EnemyTruckData;
        GameManager.OnDefeatEnemy += SpawnImageCautch;
        GameManager.OnWin += OnWin;
        GameManager.OnLose += OnLose;
        GameManager.OnBoostWatch += OnBoost;
    }

    protected override void OnDestroy()
    {
        GameManager.OnDefeatEnemy -= SpawnImageCautch;
        GameManager.OnWin -= OnWin;
        GameManager.OnLose -= OnLose;
        GameManager.OnBoostWatch -= OnBoost;
    }

    protected override void Start()
    {
        boostButton?.onClick.Add(OnBoostClick);
        garageButton?.onClick.Add(OnGarageClick);
        if (data == null) return;
        if (data.listTruck.Count > MaxEnemyTrucks)
            Log.Error($"The opponent catalogue holds {data.listTruck.Count} trucks; the in-game screen shows at most {MaxEnemyTrucks}");
        for (var i = 0; i < data.listTruck.Count && i < MaxEnemyTrucks; i++) cautchSprite[i] = data.listTruck[i].spriteCatch;
    }

    /// <summary>Each battle: the boost button's beat, the weather, a fresh row of slots, then the intro.</summary>
    protected override void OnEnable()
    {
        BeatBoostButton();
        SpawnWeather();
        if (horizontalLayout != null && horizontalLayout.transform.childCount > 0)
        {
            var row = horizontalLayout.transform;
            for (var i = 0; i < truckNumber && i < row.childCount; i++) Destroy(row.GetChild(i).gameObject);
            listTransHolder.Clear();
            idImageHolder = 0;
        }
        GameManager.Instance?.GetLevel();
        truckNumber = GameManager.Instance?.TruckNumber ?? 0;
        if (horizontalLayout != null && holderPre != null)
            for (var i = 0; i < truckNumber; i++)
            {
                holder = Instantiate(holderPre, horizontalLayout.transform);
                listTransHolder.Add(holder.transform);
            }
        UICanvas.Instance?.PlayIntro(() => GameController.Instance.CanTap = true);
    }

    void BeatBoostButton()
    {
        tween.Kill();
        if (boostButton == null) return;
        var button = boostButton.transform;
        tween = Tween.Sequence()
            .AppendInterval(BeatPause)
            .Append(button.TweenScale(BeatScale, BeatSeconds))
            .Append(button.TweenScale(1f, BeatSeconds))
            .OnComplete(beatAgain)
            .SetTarget(this);
    }

    void SpawnWeather()
    {
        if (weatherEffectHolder == null || weatherEffect.Length == 0) return;
        if (weatherEffectHolder.childCount > 0) Destroy(weatherEffectHolder.GetChild(0).gameObject);
        var weather = Instantiate(weatherEffect[Random.Shared.Next(weatherEffect.Length)], weatherEffectHolder);
        weather.SetActive(true);
    }

    /// <summary>A card of the beaten truck appears big, shrinks and flies into the next free slot.</summary>
    public void SpawnImageCautch()
    {
        SoundManager.Instance?.PlaySFXDefeatTruck();
        if (imageCautch == null) return;
        var card = Instantiate(imageCautch, transform);
        card.SetActive(true);
        var t = card.transform;
        t.TweenScaleX(CardScaleX, CardShrinkSeconds).SetUpdate(true);
        t.TweenScaleY(CardScaleY, CardShrinkSeconds).SetUpdate(true);
        var id = GameManager.Instance?.TruckID ?? 0;
        if (t.childCount > 0 && t.GetChild(0).GetComponent<Image>() is { } picture && id >= 0 && id < cautchSprite.Length)
            picture.sprite = cautchSprite[id];
        idImageHolder++;
        if (idImageHolder - 1 >= listTransHolder.Count) return;
        var slot = listTransHolder[idImageHolder - 1];
        // Into the slot where it is on screen, then on to the slot's centre.
        var onScreen = t.position;
        t.SetParent(slot, false);
        t.position = onScreen;
        Tween.DelayedCall(CardFlyDelay, () =>
        {
            if (!IsAlive(t)) return;
            t.TweenLocalMove(Vector3.Zero, t.localPosition.Length() / CardFlySpeed).SetEase(Ease.Linear).SetUpdate(true);
        }).SetUpdate(true).SetTarget(t);
    }

    /// <summary>Slow motion, a zoom into the battle, then the win screen: 6.25 s of real time at a fifth of the speed.</summary>
    public void OnWin()
    {
        Time.timeScale = WinTimeScale;
        winEffect?.Play();
        Tween.Sequence()
            .AppendInterval(WinZoomDelay)
            .Append(transform.TweenScale(WinZoomScale, WinZoomSeconds))
            .AppendCallback(() =>
            {
                gameObject.SetActive(false);
                transform.localScale = Vector3.One;
                Time.timeScale = 1f;
                winPanel?.SetActive(true);
            })
            .SetTarget(transform);
    }

    public void OnLose()
    {
        gameObject.SetActive(false);
        losePanel?.SetActive(true);
    }

    public void OnBoostClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        boostPanel?.SetActive(true);
        boostImage?.TweenScale(BoostImageScale, BoostImageSeconds).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
    }

    /// <summary>Flames behind the boosted truck for 12 s of real time, even if the game is frozen meanwhile.</summary>
    public void OnBoost()
    {
        if (boostSpawnTrans == null || boostEffect.Length == 0) return;
        var effect = Instantiate(boostEffect[Random.Shared.Next(boostEffect.Length)], boostSpawnTrans);
        effect.SetActive(true);
        Tween.DelayedCall(BoostEffectSeconds, () => Destroy(effect)).SetUpdate(true);
    }

    public void OnGarageClick()
    {
        if (GameManager.Instance != null) GameManager.Instance.IsPause = true;
        garagePanel?.SetActive(true);
    }
}
