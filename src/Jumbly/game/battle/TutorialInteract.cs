using Jumbly.Engine;

/// <summary>
/// The first-battle hint: freezes the battle with a pointing hand until the child has tapped its truck once.
/// It lives under the in-game screen, so it is created when the first battle starts.
/// </summary>
public class TutorialInteract : Behaviour
{
    /// <summary>Raised by the child's truck on a tap while the save record says the first battle is new.</summary>
    public static Action? OnTapTruck { get => onTapTruck.Value; set => onTapTruck.Value = value; }
    static readonly RuntimeLocal<Action> onTapTruck = new();

    public GameObject? hand;
    bool subscribed;

    protected override void Awake()
    {
        if (GameManager.Instance is not { IsNew: true })
        {
            gameObject.SetActive(false);
            return;
        }
        OnTapTruck += OnTap;
        subscribed = true;
        Time.timeScale = 0f;
    }

    protected override void OnDestroy()
    {
        if (subscribed) OnTapTruck -= OnTap;
    }

    public void OnTap()
    {
        LocalDataManager.Instance.userData.isNew = false;
        if (hand != null) hand.SetActive(false);
        gameObject.SetActive(false);
        Time.timeScale = 1f;
    }
}
