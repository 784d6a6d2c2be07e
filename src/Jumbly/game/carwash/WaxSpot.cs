/*
 * Waxes a spot when the pointer enters it during the waxing stage, reports that through
 * GameManager.OnWaxCar, and hides the spot once CleanCar is called.
 */
using Jumbly.Engine;
using Orvik;

/// <summary>A polish spot: sliding a finger over it in the wax stage waxes it, once.</summary>
public class WaxSpot : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const int WaxSfx = 8;
    const float GrowScale = 1.35f, GrowSeconds = 0.5f;

    public int id;
    public Image? image;
    public Sprite? waxedSprite;

    bool hasFilled;
    bool hasCleaned;

    public bool HasFilled => hasFilled;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (GameManager.Instance is { IsWaxing: true }) WaxCar();
    }

    public void OnPointerExit(PointerEventData eventData) { }

    /// <summary>
    /// The flag is set before any listener runs, so a repeated slide does nothing. OnWaxCar goes
    /// out before the WaxTut event, so the tutorial counts the spot before choosing its next hint.
    /// </summary>
    public void WaxCar()
    {
        if (hasFilled) return;
        hasFilled = true;
        SoundManager.Instance?.PlaySFXCarWash(WaxSfx);
        transform.localScale = Vector3.Zero;
        if (image != null)
        {
            image.sprite = waxedSprite;
            image.SetNativeSize();
        }
        transform.TweenScale(GrowScale, GrowSeconds);
        GameManager.OnWaxCar?.Invoke();
        if (LocalDataManager.Instance.userData.isNewWash)
            EventDispatcher.Instance.Dispatch(new EventKey.WaxTut { id = id });
    }

    /// <summary>
    /// OnCleanWax is raised on the first call only; hiding is simply repeated.
    /// </summary>
    public void CleanCar()
    {
        if (!hasCleaned)
        {
            hasCleaned = true;
            GameManager.OnCleanWax?.Invoke();
        }
        gameObject.SetActive(false);
    }
}
