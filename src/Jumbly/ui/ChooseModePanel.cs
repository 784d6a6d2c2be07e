/*
 * Records the chosen mode in GameManager's two flags, then replaces this screen and the start
 * screen with the garage, whose confirm button reads the flags to start the mode.
 */
using Jumbly.Engine;

/// <summary>The choice between battle, car wash and chase; each leads to the garage.</summary>
public class ChooseModePanel : Behaviour
{
    public ButtonBase? fightButton;
    public ButtonBase? washButton;
    public ButtonBase? chaseButton;
    public GameObject? garagePanel;
    public GameObject? startPanel;

    protected override void Start()
    {
        fightButton?.onClick.Add(OnFightClick);
        washButton?.onClick.Add(OnWashClick);
        chaseButton?.onClick.Add(OnChaseClick);
    }

    public void OnFightClick() => Choose(fighting: true, chasing: false);

    /// <summary>
    /// The wash is the case with both flags false: GaragePanel.OnConfirmClick matches (false,
    /// false) to SpawnCarWash.
    /// </summary>
    public void OnWashClick() => Choose(fighting: false, chasing: false);

    public void OnChaseClick() => Choose(fighting: false, chasing: true);

    void Choose(bool fighting, bool chasing)
    {
        var manager = GameManager.Instance;
        // With no manager the garage still opens, but no mode is recorded.
        if (manager != null)
        {
            manager.IsFighting = fighting;
            manager.IsChasing = chasing;
        }
        garagePanel?.SetActive(true);
        gameObject.SetActive(false);
        startPanel?.SetActive(false);
    }
}
