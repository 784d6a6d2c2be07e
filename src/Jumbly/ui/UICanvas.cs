using Jumbly.Engine;
using Orvik.Common;
using Orvik;

/// <summary>
/// The canvas that frames the sessions: the session return button, the chase's progress slider and the
/// ready-and-go intro that opens a battle or a chase.
/// </summary>
public class UICanvas : SingletonFreeAlive<UICanvas>
{
    public const float ReadySeconds = 1.25f;
    public const float GapSeconds = 0.25f;
    public const float GoSeconds = 1.25f;

    static readonly RuntimeLocal<UICanvas> first = new();

    public ButtonBase? returnButton;
    public GameObject? uiHolder;
    public GameObject? gameplayUI;
    public Slider? progressSlider;
    public GameObject? intro;
    public Transform? readyTrans;
    public Transform? goTrans;

    Tween introTween;

    /// <summary>The first canvas created in the scene.</summary>
    public static new UICanvas? Instance => IsAlive(first.Value) ? first.Value : null;

    public Slider? ProgressSlider => progressSlider;

    // Replaces the singleton's own step: the canvas lives with the game scene and checks for no duplicate.
    protected override void Awake()
    {
        if (Instance == null) first.Value = this;
        returnButton?.onClick.Add(OnReturnClick);
        EventDispatcher.Instance.RegisterListener<EventKey.OnSpawnSession>(OnSpawnSession);
        EventDispatcher.Instance.RegisterListener<EventKey.OnSpawnSessionWorld>(PlayIntro);
        EventDispatcher.Instance.RegisterListener<EventKey.OnCompleteSession>(OnCompleteSession);
    }

    protected override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.OnSpawnSession>(OnSpawnSession);
        EventDispatcher.Instance.RemoveListener<EventKey.OnSpawnSessionWorld>(PlayIntro);
        EventDispatcher.Instance.RemoveListener<EventKey.OnCompleteSession>(OnCompleteSession);
        if (first.Value == this) first.Value = null;
    }

    /// <summary>The start of a chase: the session interface and the intro.</summary>
    public void PlayIntro()
    {
        SetActive(intro, true);
        SetActive(uiHolder, true);
        SetActive(gameplayUI, true);
        ReadyAndGo(null);
    }

    /// <summary>The intro of a battle; <paramref name="callback"/> runs when it has ended.</summary>
    public void PlayIntro(Action? callback)
    {
        SetActive(intro, true);
        ReadyAndGo(callback);
    }

    /// <summary>"Ready" grows in, then after a breath "go" does, 2.75 s of game time in all.</summary>
    void ReadyAndGo(Action? callback)
    {
        introTween.Kill();
        var sequence = Tween.Sequence();
        if (readyTrans != null) sequence.Append(readyTrans.TweenScale(1f, ReadySeconds));
        else sequence.AppendInterval(ReadySeconds);
        sequence.AppendCallback(() => Shrink(readyTrans)).AppendInterval(GapSeconds);
        if (goTrans != null) sequence.Append(goTrans.TweenScale(1f, GoSeconds));
        else sequence.AppendInterval(GoSeconds);
        introTween = sequence.AppendCallback(() =>
        {
            Shrink(goTrans);
            SetActive(intro, false);
            callback?.Invoke();
        }).SetTarget(this);
    }

    static void Shrink(Transform? t)
    {
        if (IsAlive(t)) t.localScale = Vector3.Zero;
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (IsAlive(go)) go.SetActive(on);
    }

    public void OnReturnClick()
    {
        EventDispatcher.Instance.Dispatch<EventKey.OnReturnClick>();
        SoundManager.Instance?.PlaySFXButton();
        HideSessionUI();
    }

    void OnCompleteSession() => HideSessionUI();

    void HideSessionUI()
    {
        SetActive(uiHolder, false);
        if (progressSlider != null) progressSlider.value = 0f;
        if (IsAlive(gameplayUI) && gameplayUI.activeSelf) gameplayUI.SetActive(false);
    }

    void OnSpawnSession()
    {
        SetActive(uiHolder, true);
        SetActive(gameplayUI, true);
        if (progressSlider != null) progressSlider.value = 0f;
    }

    public void EnableCarGameUI()
    {
        SetActive(gameplayUI, true);
        if (progressSlider != null) progressSlider.value = 0f;
    }
}
