using Jumbly.Engine;
using Jumbly.Platform;
using Orvik.Common;

/// <summary>
/// The tap duel: a progress value from 0.5 pushed up by taps on the child's truck and drained every 0.05 s.
/// A tap that brings it to 1 defeats the opponent; 10 s at 0 loses the battle. The trucks slide with the
/// displayed value, and each defeated opponent makes the steps smaller.
/// </summary>
public class GameController : SingletonFreeAlive<GameController>
{
#pragma warning disable IDE1006 // established names of this class, kept
    public const float conditionTime = 0.05f;
#pragma warning restore IDE1006
    const float DecayPerTick = 0.01f;
    const float LoseAfterSeconds = 10f;
    /// <summary>Slider travel per second.</summary>
    const float BarSpeed = 0.25f;
    const float ValueSeconds = 0.25f;
    const float TruckMoveSeconds = 0.1f;
    const float ReopenSeconds = 0.75f;
    /// <summary>World units the trucks travel for the whole bar.</summary>
    const float TravelPerBar = 2.5f;

    public Slider? progressBar;
    public PlayerController? player;
    public EnemyController? enemy;

    float currentValue = 0.5f;
    bool isWin;
    bool canTap;
    float cTime;
    float waitTime;
    float stepLowValue = 0.2f;
    float stepHighValue = 0.1f;
    int currentTruck;
    float playerPos;
    float enemyPos;
    Tween tweenProgress;
    Tween tweenProgressValue;
    /// <summary>Where the running value animation ends: the next tap adds its step to this, not to the value mid-way.</summary>
    float tapTarget;
    // Made once: a tap then starts its tweens without allocating.
    Action<float>? setCurrentValue;
    Action? onTapBarDone;
    bool isInscrease;

    public float CurrentValue { get => currentValue; set => currentValue = value; }
    public bool CanTap { get => canTap; set => canTap = value; }

    public bool IsWin => isWin;
    public float WaitTime => waitTime;
    public float StepLowValue => stepLowValue;
    public float StepHighValue => stepHighValue;
    public float PlayerPos => playerPos;
    public float EnemyPos => enemyPos;

    // Its own creation and destruction: the controller belongs to the game scene and is not kept across loads.
    protected override void Awake()
    {
        GameManager.OnStartGameplay += OnStartGame;
        GameManager.OnDefeatEnemy += ChangeProgressValue;
        GameManager.OnChangeEnemy += OnChangeEnemy;
        GameManager.OnBoostWatch += OnBoost;
        GameManager.OnWin += OnWin;
        var aspect = CameraAspect();
        Log.Info("Aspect: " + aspect.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The camera keeps the whole width of the scene on narrow screens (see WholeSceneView), so the trucks keep
        // their distance there too; closer, the longest opponent would lunge into the child's truck.
        (playerPos, enemyPos) = (4f, 3.6f);
    }

    protected override void OnDestroy()
    {
        GameManager.OnStartGameplay -= OnStartGame;
        GameManager.OnDefeatEnemy -= ChangeProgressValue;
        GameManager.OnChangeEnemy -= OnChangeEnemy;
        GameManager.OnBoostWatch -= OnBoost;
        GameManager.OnWin -= OnWin;
    }

    static float CameraAspect() => Camera.main is { } cam ? cam.aspect : Screen.aspect;

    static bool IsPaused => GameManager.Instance is { IsPause: true };

    /// <summary>One tap on the child's truck.</summary>
    public void OnTap()
    {
        if (!canTap || isWin || IsPaused) return;
        isInscrease = true;
        enemy?.characterAnimation?.PlayDefendAnim();
        cTime = 0f;
        waitTime = 0f;
        // Every tap adds its whole step, so quick taps count as much as slow ones.
        var from = currentValue;
        var reached = tweenProgressValue.IsActive ? tapTarget : from;
        tweenProgressValue.Kill();
        tapTarget = currentValue = reached + (reached < 0.4f ? stepLowValue : stepHighValue);
        tweenProgressValue = Tween.Float(from, currentValue, ValueSeconds, setCurrentValue ??= v => currentValue = v).SetTarget(this);
        tweenProgress.Kill();
        tweenProgress = AnimateBar(currentValue).OnComplete(onTapBarDone ??= OnTapBarDone);
        if (currentValue < 1f) return;
        // The deciding tap: the opponent falls when the bar has filled.
        canTap = false;
        tweenProgress.Kill();
        AnimateBar(currentValue).OnComplete(OnBarFilled);
    }

    void OnTapBarDone()
    {
        player?.characterAnimation?.PlayDefendAnim();
        enemy?.characterAnimation?.PlayAttack();
        isInscrease = false;
    }

    void OnBarFilled()
    {
        GameManager.OnDefeatEnemy?.Invoke();
        Vibration.Vibrate(250);
        canTap = false;
    }

    /// <summary>Linear, at a fixed speed: a longer way takes longer.</summary>
    Tween AnimateBar(float to)
    {
        if (progressBar == null) return default;
        return Tween.To(progressBar, static s => ((Slider)s).value, static (s, v) => ((Slider)s).value = v, to, BarSpeed)
            .SetSpeedBased().SetEase(Ease.Linear);
    }

    protected override void Update()
    {
        if (GameManager.Instance is not { IsEndgame: false } || isWin || !canTap || IsPaused) return;
        cTime += Time.deltaTime;
        // Ticks counted in game time, the remainder kept: the same drain at every frame rate.
        var ticks = 0;
        for (; cTime >= conditionTime; cTime -= conditionTime) ticks++;
        if (ticks > 0)
        {
            currentValue -= DecayPerTick * ticks;
            MoveTrucks();
            RefreshBar();
            if (currentValue <= 0f) currentValue = 0f;
        }
        if (currentValue > 0f) return;
        waitTime += Time.deltaTime;
        if (waitTime < LoseAfterSeconds) return;
        waitTime = LoseAfterSeconds;
        GameManager.OnLose?.Invoke();
    }

    void RefreshBar()
    {
        if (isInscrease || !canTap || IsPaused) return;
        tweenProgress.Kill();
        tweenProgress = AnimateBar(currentValue);
    }

    /// <summary>Both trucks follow the displayed value around the camera; wide screens set them further apart.</summary>
    void MoveTrucks()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var shown = progressBar != null ? progressBar.value : currentValue;
        var c = cam.transform.position.X;
        var a = WideScreenOffset(cam.aspect);
        if (player != null)
            player.transform.TweenMoveX(c - a + shown * TravelPerBar - playerPos, TruckMoveSeconds).SetEase(Ease.Linear);
        if (enemy != null)
            enemy.transform.TweenMoveX(enemyPos + c + a + shown * TravelPerBar, TruckMoveSeconds).SetEase(Ease.Linear);
    }

    public static float WideScreenOffset(float aspect) => aspect <= 1.9f ? 0f : aspect <= 2.3f ? 0.5f : 1.2f;

    void ChangeProgressValue()
    {
        currentTruck++;
        stepLowValue = 0.2f - 0.01f * currentTruck;
        stepHighValue = 0.1f - 0.005f * currentTruck;
    }

    void OnChangeEnemy()
    {
        ResetBar();
        StartRoutine(DelayCallMaster.WaitAndDoIE(ReopenSeconds, () =>
        {
            CanTap = true;
            isInscrease = false;
        }, false));
    }

    void OnStartGame()
    {
        waitTime = 0f;
        ResetBar();
        currentTruck = 0;
        isWin = false;
        canTap = false;
        stepLowValue = 0.2f;
        stepHighValue = 0.1f;
    }

    void ResetBar()
    {
        tweenProgress.Kill();
        tweenProgressValue.Kill();
        currentValue = 0.5f;
        if (progressBar != null) progressBar.value = 0.5f;
    }

    void OnBoost() => currentTruck = 0;

    void OnWin()
    {
        isWin = true;
        canTap = false;
    }
}
