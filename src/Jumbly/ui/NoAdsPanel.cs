using Jumbly.Engine;

/// <summary>The notice that no advert is available: grows in, and on close shrinks away and unfreezes the game.</summary>
public class NoAdsPanel : Panel
{
    public const float GrowSeconds = 0.5f;

    public ButtonBase? closeButton;
    /// <summary>What grows and shrinks: the notice itself, so the dim layer under it covers the screen at once.</summary>
    public Transform? content;

    Transform Notice => content ?? transform;

    protected override void Awake() => closeButton?.onClick.Add(OnCloseClick);

    protected override void OnEnable() =>
        Notice.TweenScale(1f, GrowSeconds).SetEase(Ease.OutBack).SetUpdate(true);

    public void OnCloseClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        Notice.TweenScale(0f, GrowSeconds).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            Time.timeScale = 1f;
            Hide(null);
        });
    }
}
