using Jumbly.Engine;
using Orvik;

/// <summary>
/// One chase: starts the two cars (at once, or after the first chase's lesson), keeps the road going by
/// moving segments from behind the camera to the front, counts the obstacles passed on the progress bar and,
/// when enough are passed, plays the catch and reports the end of the session.
/// </summary>
public class CatchCarSession : Behaviour
{
    public const float CatchDelay = 0.1f;
    public const float CatchLaneSeconds = 1.75f;
    public const float CatchOvertakeSeconds = 3f;
    /// <summary>How far ahead of the thief the police car stops.</summary>
    public const float OvertakeBy = 6f;
    public const float WinEffectSeconds = 5f;
    public const float ProgressSeconds = 1f;

    public Slider? progress;
    public int countPass;
    public int obstacle = 8;
    /// <summary>The road segments, ordered along x.</summary>
    public List<Transform> listMaps = new();
    public List<GameObject> obstacleList = new();
    public Vector3 center;
    public float length = 28f;
    public int currentCenterIndex = 2;
    public PlayerControllerCar? cops;
    public AIController? thief;
    /// <summary>The camera of this chase.</summary>
    public CamFollowChase? chaseCamera;
    Tween progressTween;
    bool left;

    public bool IsCatching => countPass >= obstacle;

    protected override void Start()
    {
        if (listMaps.Count > currentCenterIndex) center = listMaps[currentCenterIndex].position;
        progress = UICanvas.Instance?.ProgressSlider;
        var manager = GameManager.Instance;
        if (manager != null)
        {
            cops?.characterAnimation?.ChangeSkin(manager.AllyTruckID);
            var thieves = manager.EnemyTruckData?.listTruck.Count ?? 0;
            if (thieves > 0) thief?.characterAnimation?.ChangeSkin(Random.Shared.Next(thieves));
        }
        if (IsAlive(chaseCamera) && IsAlive(cops)) chaseCamera.SnapTo(cops.transform);
        EventDispatcher.Instance.RegisterListener<EventKey.OnDodgeObstacle>(OnDodgeObstacle);
        EventDispatcher.Instance.RegisterListener<EventKey.OnCloseTut>(OnCloseTut);
        EventDispatcher.Instance.RegisterListener<EventKey.OnReturnClick>(OnReturnClick);
        if (LocalDataManager.Instance.userData.isNewChase && TutorialCanvas.Instance is { } lesson) lesson.CatchCarTut();
        else StartChase();
    }

    protected override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.OnDodgeObstacle>(OnDodgeObstacle);
        EventDispatcher.Instance.RemoveListener<EventKey.OnCloseTut>(OnCloseTut);
        EventDispatcher.Instance.RemoveListener<EventKey.OnReturnClick>(OnReturnClick);
        // The catch's moves and the win effect's end must not act once the chase has been left.
        Tween.KillTweensOf(this);
    }

    /// <summary>
    /// Left by the return button: the session stays until the advert offered on the way out has closed, and
    /// its catch must neither report nor count meanwhile.
    /// </summary>
    void OnReturnClick()
    {
        left = true;
        Tween.KillTweensOf(this);
    }

    void StartChase() => EventDispatcher.Instance.Dispatch(new EventKey.OnSpawnSessionWorld { targetTrans = cops?.transform });

    void OnCloseTut()
    {
        StartChase();
        LocalDataManager.Instance.userData.isNewChase = false;
        if (GameManager.Instance is { } manager) manager.IsNewChase = false;
    }

    /// <summary>
    /// Checked every frame rather than every few seconds, and as often as needed, so no speed of the
    /// camera ever reaches the road's end.
    /// </summary>
    protected override void LateUpdate() => CheckCamPos();

    public void CheckCamPos()
    {
        var camera = IsAlive(chaseCamera) ? chaseCamera.transform : Camera.main?.transform;
        if (camera == null || listMaps.Count <= currentCenterIndex) return;
        for (var guard = 0; camera.position.X >= center.X && guard < listMaps.Count; guard++) PoolMap();
    }

    /// <summary>The segments behind the one at the centre index go to the front, in order.</summary>
    void PoolMap()
    {
        for (var i = 0; i < currentCenterIndex; i++)
        {
            var moved = listMaps[0];
            var last = listMaps[^1].position;
            listMaps.RemoveAt(0);
            moved.position = new Vector3(last.X + length, last.Y, last.Z);
            listMaps.Add(moved);
            RearmObstacles(moved);
        }
        center = listMaps[currentCenterIndex].position;
    }

    /// <summary>A segment's obstacles come round again as they were (a hit one may have been knocked aside).</summary>
    static void RearmObstacles(Transform segment)
    {
        // By index: the list's enumerator through its interface would be garbage each time a segment comes round.
        for (var i = 0; i < segment.childCount; i++)
            if (segment.GetChild(i).GetComponent<ChaseObstacle>() is { } o) o.Rearm();
    }

    public void OnDodgeObstacle()
    {
        if (IsCatching) return;
        countPass++;
        if (progress != null)
        {
            // Towards the count's share, not a step from wherever the bar is, so quick dodges still fill it.
            progressTween.Kill();
            progressTween = progress.TweenValue((float)countPass / obstacle, ProgressSeconds).SetUpdate(true).SetTarget(this);
        }
        if (countPass < obstacle) return;
        Catch();
    }

    void Catch()
    {
        if (!IsAlive(cops) || !IsAlive(thief)) return;
        Log.Info("[Chase] Thief caught");
        thief.OnCompleteSession();
        cops.OnCompleteSession();
        EventDispatcher.Instance.Dispatch(new EventKey.OnCatchThief());
        var caught = thief.transform.position;
        var car = cops.transform;
        car.TweenMoveY(caught.Y, CatchLaneSeconds).SetDelay(CatchDelay).SetUpdate(true).SetTarget(this);
        car.TweenMoveX(caught.X + OvertakeBy, CatchOvertakeSeconds).SetEase(Ease.Linear).SetDelay(CatchDelay).SetUpdate(true)
            .SetTarget(this).OnComplete(Celebrate);
        foreach (var o in obstacleList)
            if (IsAlive(o)) o.SetActive(false);
    }

    void Celebrate()
    {
        if (!IsAlive(cops) || !IsAlive(thief)) return;
        cops.transform.eulerAngles = new Vector3(0f, 180f, 0f); // faces back at the thief
        cops.characterAnimation?.PlayHappyAnim();
        thief.characterAnimation?.PlaySadAnim();
        SoundManager.Instance?.PlaySFXWin();
        var camera = IsAlive(chaseCamera) ? chaseCamera.transform : Camera.main?.transform;
        if (EffectManager.Instance is { } effects && camera != null) effects.PlayEffectWin(WinEffectSeconds, Complete, camera);
        else Tween.DelayedCall(WinEffectSeconds, Complete).SetUpdate(true).SetTarget(this);
    }

    /// <summary>The end of the celebration; nothing once the chase has been left meanwhile.</summary>
    void Complete()
    {
        if (left || !IsAlive(this)) return;
        Log.Info("[Chase] Celebrated");
        GameManager.Instance?.GetSessionAnalytic("Catch_Car_Session");
        EventDispatcher.Instance.Dispatch(new EventKey.OnCompleteSession { name = null, id = 0 });
    }
}
