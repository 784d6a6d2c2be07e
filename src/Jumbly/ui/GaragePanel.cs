using Jumbly.Engine;

/// <summary>
/// The garage: one carousel item per truck of the child's catalogue, a lock over each locked one, and the
/// confirm button that starts the chosen mode (or, opened from a battle, changes the truck and goes back).
/// </summary>
public class GaragePanel : Behaviour
{
    public const float BattleCloseDelay = 1.1f;
    /// <summary>"sfx/fanfare" in the sound list.</summary>
    public const int UnlockSfx = 11;
    const int ConfettiPieces = 28;
    const float ConfettiSeconds = 1.4f;
    static readonly string[] ConfettiArt =
        ["effects/confetti-red", "effects/confetti-yellow", "effects/confetti-green", "effects/confetti-blue", "effects/confetti-pink", "effects/confetti-purple"];

    public TruckData? data;
    /// <summary>The carousel's content object: the items are its children, in catalogue order.</summary>
    public Transform? truckHolder;
    public ButtonBase? confirmButton;
    public LockButton? adsLock;
    public GameObject? truck;
    /// <summary>Switched on when a battle is confirmed: the story picture that leads into the battle.</summary>
    public GameObject? image;
    public ButtonBase? backButton;
    /// <summary>Where the back button returns to: the mode screen over the home screen.</summary>
    public GameObject? modePanel;
    public GameObject? homePanel;

    protected override void Awake() => data = GameManager.Instance?.AllyTruckData;

    /// <summary>The truck when the garage opened: going back without confirming keeps it.</summary>
    int openedWith;

    protected override void OnEnable()
    {
        GameManager.OnUnlockItem += OnUnlockTruck;
        openedWith = GameManager.Instance?.AllyTruckID ?? 0;
        Log.Info($"[Garage] Open on truck {openedWith}");
        // Opens on the chosen truck.
        truckHolder?.GetComponent<Swipe>()?.JumpTo(openedWith);
    }

    protected override void OnDisable() => GameManager.OnUnlockItem -= OnUnlockTruck;

    protected override void Start()
    {
        confirmButton?.onClick.Add(OnConfirmClick);
        backButton?.onClick.Add(OnBackClick);
        SpawnTruck();
    }

    void SpawnTruck()
    {
        var manager = GameManager.Instance;
        if (data == null || truckHolder == null || truck == null || manager == null) return;
        var locks = manager.TruckLock;
        for (var i = 0; i < data.listTruck.Count; i++)
        {
            var item = Instantiate(truck, truckHolder);
            item.SetActive(true);
            var picture = item.GetComponent<Image>();
            if (picture != null) picture.sprite = data.listTruck[i].spriteCatch;
            if (i < locks.Length && locks[i] == 1 && adsLock != null)
            {
                var lockButton = Instantiate(adsLock, item.transform);
                lockButton.gameObject.SetActive(true);
                lockButton.SetId(i);
            }
        }
        // The row takes the new items' width at once, and they take their sizes and tints on the next frame.
        truckHolder.GetComponent<HorizontalLayoutGroup>()?.Arrange();
        var carousel = truckHolder.GetComponent<Swipe>();
        carousel?.Restyle();
        carousel?.JumpTo(manager.AllyTruckID);
    }

    /// <summary>After a rewarded unlock: the items again, the unlocked one without its lock, and confirm shown.</summary>
    public void OnUnlockTruck()
    {
        if (truckHolder == null) return;
        // Taken out of the row at once, so the carousel counts only the new items this frame.
        while (truckHolder.childCount > 0)
        {
            var old = truckHolder.GetChild(truckHolder.childCount - 1).gameObject;
            old.transform.SetParent(null, false);
            Destroy(old);
        }
        SpawnTruck();
        if (confirmButton != null && !confirmButton.gameObject.activeSelf) confirmButton.gameObject.SetActive(true);
        if (GameManager.Instance is { } manager && manager.AllyTruckID < truckHolder.childCount)
            Celebrate(truckHolder.GetChild(manager.AllyTruckID));
    }

    /// <summary>The truck just unlocked: a fanfare, confetti bursting from it, and the truck bouncing.</summary>
    void Celebrate(Transform item)
    {
        SoundManager.Instance?.PlaySFXCarWash(UnlockSfx);
        // After the carousel has restyled the new items, which would stop the bounce.
        Tween.DelayedCall(Swipe.ScaleSeconds * 2f, () => item.TweenPunchScale(new Vector3(0.3f), 0.8f, 6).SetUpdate(true))
            .SetUpdate(true).SetTarget(this);
        if (transform is not RectTransform root || item is not RectTransform from) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        from.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        var random = new Random();
        for (var i = 0; i < ConfettiPieces; i++)
        {
            var piece = GameObject.CreateUI("Confetti", root).rectTransform!;
            piece.sizeDelta = new Vector2(46f, 46f);
            piece.position = centre;
            var image = piece.gameObject.AddComponent<Image>();
            image.sprite = Resources.Load<Sprite>(ConfettiArt[i % ConfettiArt.Length]);
            image.preserveAspect = true;
            image.raycastTarget = false;
            var angle = random.NextSingle() * MathF.Tau;
            var reach = 260f + random.NextSingle() * 320f;
            var to = piece.localPosition + new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach * 0.7f - 120f, 0f);
            piece.TweenLocalJump(to, 160f, 1, ConfettiSeconds).SetUpdate(true);
            piece.TweenLocalRotate(new Vector3(0f, 0f, random.Next(-540, 540)), ConfettiSeconds, RotateMode.FastBeyond360).SetUpdate(true);
            piece.TweenScale(0f, ConfettiSeconds).SetEase(Ease.InQuad).SetUpdate(true);
            // Real time: the garage may lie over a frozen battle.
            Tween.DelayedCall(ConfettiSeconds + 0.1f, () => Destroy(piece.gameObject)).SetUpdate(true);
        }
    }

    /// <summary>Back where the garage was opened from: the paused battle goes on with its truck, else the mode screen.</summary>
    public void OnBackClick()
    {
        var manager = GameManager.Instance;
        gameObject.SetActive(false);
        if (manager != null) manager.AllyTruckID = openedWith;
        if (manager is { IsPause: true })
        {
            manager.IsPause = false;
            return;
        }
        homePanel?.SetActive(true);
        modePanel?.SetActive(true);
    }

    public void OnConfirmClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        var manager = GameManager.Instance;
        if (manager == null) return;
        if (manager.IsPause)
        {
            GameManager.OnChooseTruck?.Invoke();
            gameObject.SetActive(false);
            manager.IsPause = false;
            return;
        }
        switch (manager.IsFighting, manager.IsChasing)
        {
            case (false, false):
                GameManager.OnChooseTruck?.Invoke();
                manager.GetSessionAnalytic("Wash");
                manager.SpawnCarWash();
                gameObject.SetActive(false);
                break;
            case (false, true):
                GameManager.OnChooseTruck?.Invoke();
                manager.GetSessionAnalytic("Car_Chase");
                manager.SpawnChaseMode();
                gameObject.SetActive(false);
                break;
            case (true, false):
                GameManager.OnChooseTruck?.Invoke();
                manager.GetSessionAnalytic("Fight");
                image?.SetActive(true);
                // Real time: the story picture's fade covers the garage as it goes.
                Tween.DelayedCall(BattleCloseDelay, () => gameObject.SetActive(false)).SetUpdate(true).SetTarget(this);
                break;
        }
    }
}
