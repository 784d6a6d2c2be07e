using System.Globalization;
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Firebase;
using Orvik;
using Orvik.Ads;

/// <summary>
/// The game scene's central state: level and opponents per level, defeats and wins, the first-time flags and
/// the lock array kept in step with the save record, the game's analytics, and the static game events.
/// </summary>
public class GameManager : Behaviour
{
    static readonly RuntimeLocal<GameManager> instance = new();

    /// <summary>Opponent trucks per level 1..10.</summary>
    public static readonly int[] LevelOpponents = [2, 4, 6, 8, 4, 6, 8, 4, 6, 8];

    public const int MaxLevel = 10;
    /// <summary>After the last level the game goes on here (level 1 is played once).</summary>
    public const int WrapLevel = 2;

    public static GameManager? Instance => instance.Value is { } gm && IsAlive(gm) ? gm : null;

    // ---- the twenty game events: raised with ?.Invoke(), handled in subscription order. Each running game
    // keeps its own handlers, so two games in one process (tests side by side) never hear each other.
    public static Action? OnDefeatEnemy { get => defeatEnemy.Value; set => defeatEnemy.Value = value; }
    public static Action? OnReadyGame { get => readyGame.Value; set => readyGame.Value = value; }
    public static Action? OnStartGameplay { get => startGameplay.Value; set => startGameplay.Value = value; }
    public static Action? OnWin { get => win.Value; set => win.Value = value; }
    public static Action? OnLose { get => lose.Value; set => lose.Value = value; }
    public static Action? OnResetGameplay { get => resetGameplay.Value; set => resetGameplay.Value = value; }
    public static Action? OnChangeEnemy { get => changeEnemy.Value; set => changeEnemy.Value = value; }
    public static Action? OnBoostWatch { get => boostWatch.Value; set => boostWatch.Value = value; }
    public static Action? OnChooseTruck { get => chooseTruck.Value; set => chooseTruck.Value = value; }
    public static Action? OnUnlockItem { get => unlockItem.Value; set => unlockItem.Value = value; }
    public static Action? OnTurnOnTap { get => turnOnTap.Value; set => turnOnTap.Value = value; }
    public static Action? OnSwipeWater { get => swipeWater.Value; set => swipeWater.Value = value; }
    public static Action? OnSwipeBubble { get => swipeBubble.Value; set => swipeBubble.Value = value; }
    public static Action? OnDryCar { get => dryCar.Value; set => dryCar.Value = value; }
    public static Action<Vector3>? OnSprayBubble { get => sprayBubble.Value; set => sprayBubble.Value = value; }
    public static Action? OnCompleteBubble { get => completeBubble.Value; set => completeBubble.Value = value; }
    public static Action? OnWaxCar { get => waxCar.Value; set => waxCar.Value = value; }
    public static Action? OnCleanWax { get => cleanWax.Value; set => cleanWax.Value = value; }
    public static Action? OnCompleteWash { get => completeWash.Value; set => completeWash.Value = value; }
    public static Action? OnEndDragItem { get => endDragItem.Value; set => endDragItem.Value = value; }
    static readonly RuntimeLocal<Action>
        defeatEnemy = new(), readyGame = new(), startGameplay = new(), win = new(), lose = new(), resetGameplay = new(),
        changeEnemy = new(), boostWatch = new(), chooseTruck = new(), unlockItem = new(), turnOnTap = new(), swipeWater = new(),
        swipeBubble = new(), dryCar = new(), completeBubble = new(), waxCar = new(), cleanWax = new(), completeWash = new(),
        endDragItem = new();
    static readonly RuntimeLocal<Action<Vector3>> sprayBubble = new();

    bool isFighting;
    bool isChasing;
    bool hasReward;
    bool isEndgame = true;
    int level;
    bool isNew = true;
    bool isNewWash = true;
    bool isNewChase = true;
    int truckNumber;
    int count;
    int truckID;
    /// <summary>Preference key of the truck last confirmed in the garage; stored on players' devices, never rename.</summary>
    public const string ChosenTruckKey = "ChosenTruck";
    int allyTruckID;
    bool isPause;
    TruckData? enemyTruckData;
    TruckData? allyTruckData;
    bool isWaxing;
    bool isCleaning;
    int[] truckLock = [0, 0, 1, 0, 0, 1, 0, 0, 1, 1];

    /// <summary>The battle background; gets a random sprite of <see cref="backgroundList"/> at each battle start.</summary>
    public SpriteRenderer? background;
    public Sprite[] backgroundList = [];

    // ---- session switching: the screens and templates the side sessions start from and lead back to
    public const float WashCloseDelay = 5f;
    public GameObject? ingamePanel;
    public GameObject? startPanel;
    public CarWashSession? washSession;
    /// <summary>Parent of the car wash session; the live session is its first child.</summary>
    public Transform? sessionSpawnTrans;
    /// <summary>The chase template; while it is absent the chase cannot start.</summary>
    public GameObject? catchCarSession;
    /// <summary>Parent of the chase session; the live session is its first child.</summary>
    public Transform? chaseSessionSpawnTrans;
    /// <summary>What draws the battle (its camera and canvases): switched off while a side session runs.</summary>
    public Behaviour[] battleView = [];

    // The session whose leave path has begun: a second way out of it while the advert shows does nothing.
    GameObject? leavingSession;

    public bool IsFighting { get => isFighting; set => isFighting = value; }
    public bool IsChasing { get => isChasing; set => isChasing = value; }
    public bool HasReward { get => hasReward; set => hasReward = value; }
    public bool IsEndgame { get => isEndgame; set => isEndgame = value; }
    public int Level { get => level; set => level = value; }
    public bool IsNew { get => isNew; set => isNew = value; }
    public bool IsNewWash { get => isNewWash; set => isNewWash = value; }
    public bool IsNewChase { get => isNewChase; set => isNewChase = value; }
    public int TruckNumber { get => truckNumber; set => truckNumber = value; }
    public int Count { get => count; set => count = value; }
    public int TruckID { get => truckID; set => truckID = value; }
    public int AllyTruckID { get => allyTruckID; set => allyTruckID = value; }
    public bool IsPause { get => isPause; set => isPause = value; }
    public TruckData? EnemyTruckData { get => enemyTruckData; set => enemyTruckData = value; }
    public TruckData? AllyTruckData { get => allyTruckData; set => allyTruckData = value; }
    public bool IsWaxing { get => isWaxing; set => isWaxing = value; }
    public bool IsCleaning { get => isCleaning; set => isCleaning = value; }
    public int[] TruckLock { get => truckLock; set => truckLock = value; }

    protected override void Awake()
    {
        if (Instance == null) instance.Value = this;
        Screen.sleepTimeout = Screen.NeverSleep;
        Application.targetFrameRate = 120;
        enemyTruckData = TruckData.LoadChecked("Truck", 1, 10);
        allyTruckData = TruckData.LoadChecked("AllyTruck", truckLock.Length, truckLock.Length);
        OnDefeatEnemy += OnDefeatOpponent;
        OnWin += AddLevel;
        OnLose += Lose;
        OnStartGameplay += StartGameplay;
        OnChooseTruck += ChooseTruck;
        OnCompleteWash += OnCompleteWashCar;
        // Kept for the life of the scene, like the manager itself.
        EventDispatcher.Instance.RegisterListener<EventKey.OnCompleteSession>(OnCompleteChaseCar);
        EventDispatcher.Instance.RegisterListener<EventKey.OnReturnClick>(OnCompleteChaseCar);
        LoadData();
        allyTruckID = RememberedTruck();
        Vibration.Init();
        MediationSettings.SetMetaData("is_deviceid_optout", "true");
        MediationSettings.SetMetaData("is_child_directed", "true");
    }

    protected override void OnDestroy()
    {
        OnDefeatEnemy -= OnDefeatOpponent;
        OnWin -= AddLevel;
        OnLose -= Lose;
        OnStartGameplay -= StartGameplay;
        OnChooseTruck -= ChooseTruck;
        OnCompleteWash -= OnCompleteWashCar;
        // The bus outlives the scene: a later scene's manager registers afresh.
        EventDispatcher.Instance.RemoveListener<EventKey.OnCompleteSession>(OnCompleteChaseCar);
        EventDispatcher.Instance.RemoveListener<EventKey.OnReturnClick>(OnCompleteChaseCar);
        if (instance.Value == this) instance.Value = null;
    }

    /// <summary>Brings the manager and the save record into step (fresh, current or older save).</summary>
    void LoadData()
    {
        var record = LocalDataManager.Instance.userData;
        if (record.level == 0)
        {
            Log.Info("New Data"); // tests and tools look for these log lines by their text: "New Data", "Load Data"
            record.level = 1;
            record.isNew = isNew;
            record.isNewWash = isNewWash;
            record.isNewChase = isNewChase;
            record.truckLock = truckLock;
            return;
        }
        KeepLevelInTable(record);
        level = record.level;
        isNew = record.isNew;
        isNewWash = record.isNewWash;
        isNewChase = record.isNewChase;
        var lockState = record.truckLock ?? [];
        if (lockState.Length >= truckLock.Length)
        {
            Log.Info("Load Data");
            truckLock = lockState;
            return;
        }
        Log.Info("Update Data");
        var extended = new int[truckLock.Length];
        Array.Copy(lockState, extended, lockState.Length);
        for (var k = lockState.Length; k < truckLock.Length; k++)
        {
            Log.Info("truckLock[lockState.Length - i] " + truckLock[k]);
            extended[k] = truckLock[k];
        }
        record.truckLock = extended;
        truckLock = extended;
    }

    /// <summary>The opponent count of the saved level.</summary>
    public int GetLevel()
    {
        var record = LocalDataManager.Instance.userData;
        if (record.level == 0) record.level = 1;
        KeepLevelInTable(record);
        level = record.level;
        truckNumber = LevelOpponents[level - 1];
        return truckNumber;
    }

    /// <summary>
    /// A saved level the table does not have (an edited save, or one from a build with more levels) would leave
    /// the battle without opponents to beat: the nearest level is played instead, so a save from a later build
    /// keeps as much of its progress as this build can give.
    /// </summary>
    static void KeepLevelInTable(UserData record)
    {
        if (record.level is >= 1 and <= MaxLevel) return;
        var nearest = Math.Clamp(record.level, 1, MaxLevel);
        Log.Warning($"Saved level {record.level} is outside 1 to {MaxLevel}; level {nearest} is played");
        record.level = nearest;
    }

    public void OnCatchingReward()
    {
        hasReward = true;
        count = 0;
        Log.Info(0);
    }

    void OnDefeatOpponent()
    {
        count++;
        if (count == truckNumber) OnWin?.Invoke();
        Log.Info(count);
    }

    void AddLevel()
    {
        GetLevelAnalytic(level);
        isEndgame = true;
        level++;
        if (level > MaxLevel) level = WrapLevel;
        LocalDataManager.Instance.userData.level = level;
        Log.Info("called");
    }

    void Lose() => isEndgame = true;

    void StartGameplay()
    {
        isEndgame = false;
        if (background != null && backgroundList.Length > 0)
            background.sprite = backgroundList[Random.Shared.Next(backgroundList.Length)];
        count = 0;
    }

    void ChooseTruck()
    {
        GetTruckIdAnalytic(allyTruckID);
        Prefs.SetInt(ChosenTruckKey, allyTruckID);
    }

    /// <summary>The truck chosen last time, while it is still a free truck of the catalogue; else the first.</summary>
    int RememberedTruck()
    {
        var id = Prefs.GetInt(ChosenTruckKey, 0);
        return id >= 0 && id < truckLock.Length && truckLock[id] == 0 && id < (allyTruckData?.listTruck.Count ?? 0) ? id : 0;
    }

    // ---- session switching

    /// <summary>A car wash with the chosen truck, over the battle, which is hidden until the wash ends.</summary>
    public void SpawnCarWash()
    {
        if (washSession == null || sessionSpawnTrans == null)
        {
            Log.Error("[Session] No car wash template in the scene; the wash cannot start");
            return;
        }
        ShowBattle(false);
        var session = Instantiate(washSession, sessionSpawnTrans);
        session.gameObject.SetActive(true);
    }

    /// <summary>A chase, made from the chase template when the scene has one.</summary>
    public void SpawnChaseMode()
    {
        if (catchCarSession == null || chaseSessionSpawnTrans == null)
        {
            Log.Error("[Session] No chase template in the scene; the chase cannot start");
            return;
        }
        ShowBattle(false);
        Instantiate(catchCarSession, chaseSessionSpawnTrans).SetActive(true);
    }

    /// <summary>The wash's return button: the start screen, after an interstitial when one is ready.</summary>
    public void OnReturnWash() => Leave(sessionSpawnTrans, "CarWash_Home", () =>
    {
        Log.Info("[Session] Car wash left: the start screen");
        // The wash's own music would otherwise go on playing over the home screen.
        SoundManager.Instance?.PlayBGM();
        startPanel?.SetActive(true);
    });

    /// <summary>The end of a chase, caught or left: the start screen, after an interstitial when one is ready.</summary>
    public void OnCompleteChaseCar() => Leave(chaseSessionSpawnTrans, "Catch_Car", () =>
    {
        Log.Info("[Session] Chase over: the start screen");
        startPanel?.SetActive(true);
        OnStartGameplay?.Invoke();
    });

    /// <summary>A completed wash stays on screen for 5 s of real time, then leads straight into a battle.</summary>
    void OnCompleteWashCar()
    {
        var session = LiveSession(sessionSpawnTrans);
        if (session == null) return;
        Tween.DelayedCall(WashCloseDelay, () =>
        {
            // The session may have gone another way meanwhile.
            if (LiveSession(sessionSpawnTrans) != session) return;
            Leave(sessionSpawnTrans, "CarWash", () =>
            {
                Log.Info("[Session] Car wash done: into a battle");
                ingamePanel?.SetActive(true);
                OnStartGameplay?.Invoke();
            });
        }).SetUpdate(true).SetTarget(this);
    }

    /// <summary>
    /// Offers an interstitial and continues in its callback (at once, with no analytics, when none is ready):
    /// the battle is shown again, <paramref name="then"/> runs and the session goes. Nothing without a live
    /// session, or when that session is already on its way out.
    /// </summary>
    void Leave(Transform? parent, string advertName, Action then)
    {
        var session = LiveSession(parent);
        if (session == null || session == leavingSession) return;
        leavingSession = session;
        var ads = AdsManager.Instance;
        if (ads.HasInters)
            ads.ShowInterstitial("", _ =>
            {
                GetAdsInterAnalytic(advertName);
                Finish();
            });
        else Finish();

        void Finish()
        {
            if (leavingSession == session) leavingSession = null;
            if (!IsAlive(session) || !IsAlive(this)) return;
            ShowBattle(true);
            then();
            Destroy(session);
        }
    }

    static GameObject? LiveSession(Transform? parent)
    {
        if (!IsAlive(parent)) return null;
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
            if (IsAlive(children[i].gameObject)) return children[i].gameObject;
        return null;
    }

    void ShowBattle(bool on)
    {
        foreach (var view in battleView)
            if (IsAlive(view)) view.enabled = on;
    }

    // ---- analytics: sent only while the network is reachable, never queued
    static void Send(string eventName)
    {
        if (Network.IsReachable) FirebaseAnalytics.LogEvent(eventName);
    }

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void GetLevelAnalytic(int level) => Send("Complete_Level_" + Number(level));
    public void GetTruckIdAnalytic(int idTruck) => Send("Truck_Chose_" + Number(idTruck));
    public void GetSessionAnalytic(string name) => Send("Session_Play_" + name);
    public void GetAdsRewardAnalytic(string id) => Send("Ads_Reward_" + id);
    public void GetRewardAnalytic(int id) => Send("Ads_Reward_Truck" + Number(id));
    public void GetAdsInterAnalytic(string name) => Send("Ads_Inter_" + name);
}
