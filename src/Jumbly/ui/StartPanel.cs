using Jumbly.Engine;

/// <summary>The home screen: start opens the mode screen over it, the gear opens the settings popup.</summary>
public class StartPanel : Behaviour
{
    public ButtonBase? startButton;
    public ButtonBase? settingButton;
    public GameObject? choosePanel;
    /// <summary>The two trucks drawn on the home screen; smaller on wider screens so they keep clear of the buttons.</summary>
    public Transform? truck;
    public Transform? truck2;

    protected override void Start()
    {
        startButton?.onClick.Add(OnClickingStart);
        settingButton?.onClick.Add(OnSettingClick);
    }

    protected override void OnEnable()
    {
        var factor = new Vector3(TruckFactor(Camera.main?.aspect ?? Screen.aspect));
        if (truck != null) truck.localScale = factor;
        if (truck2 != null) truck2.localScale = factor;
    }

    public static float TruckFactor(float aspect) => aspect >= 2f ? 0.7f : aspect > 1.6f ? 0.8f : 1f;

    public void OnClickingStart()
    {
        SoundManager.Instance?.PlaySFXButton();
        choosePanel?.SetActive(true);
    }

    public void OnSettingClick()
    {
        SoundManager.Instance?.PlaySFXButton();
        HUDSystem.Instance.Show<SettingPanel>(null, HUDSystem.ShowType.KeepCurrent);
    }
}
