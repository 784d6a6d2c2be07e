using Jumbly.Engine;

/// <summary>
/// The card a tap on a lock shows first: the locked truck, a video picture on the watch button and a cancel,
/// so no advert starts before the child (or the adult beside them) has asked for it.
/// </summary>
public class UnlockTruckPanel : Panel
{
    public const float GrowSeconds = 0.3f;

    public Image? truckImage;
    public ButtonBase? watchButton;
    public ButtonBase? cancelButton;
    /// <summary>What grows in; the dim layer under it covers the screen at once.</summary>
    public Transform? content;

    LockButton? offered;

    protected override void Awake()
    {
        watchButton?.onClick.Add(OnWatchClick);
        cancelButton?.onClick.Add(OnCancelClick);
    }

    protected override void OnEnable()
    {
        if (content == null) return;
        content.localScale = Vector3.Zero;
        content.TweenScale(1f, GrowSeconds).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Shows the truck behind this lock on the card.</summary>
    public void Offer(LockButton lockButton)
    {
        offered = lockButton;
        var trucks = GameManager.Instance?.AllyTruckData?.listTruck;
        if (truckImage != null && trucks != null && lockButton.id >= 0 && lockButton.id < trucks.Count)
            truckImage.sprite = trucks[lockButton.id].spriteCatch;
    }

    public void OnWatchClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        var lockButton = offered;
        offered = null;
        gameObject.SetActive(false);
        lockButton?.WatchAdvert();
    }

    public void OnCancelClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        offered = null;
        gameObject.SetActive(false);
    }
}
